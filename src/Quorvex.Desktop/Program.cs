namespace Quorvex.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quorvex");
        return 0;
    }
}
