namespace Quorvex.Desktop;

/// <summary>
/// Where the window's own messages go (device fallbacks, asset trouble). The game's log
/// is the engine's; this one only serves the host until the two are joined.
/// </summary>
internal sealed class DesktopLog(TextWriter info, TextWriter error)
{
    public static DesktopLog Console { get; } = new(System.Console.Out, System.Console.Error);

    public void Info(string message) => info.WriteLine(message);

    public void Error(string message) => error.WriteLine(message);
}
