using System.Runtime.InteropServices;

namespace Quorvex.Desktop.Window;

/// <summary>
/// What happens when the X server goes away under the window (closed between our display check
/// and raylib's own connection, or later): Xlib's default handler calls exit(1) from whatever
/// thread noticed, and the code still running on the dead connection (GLFW's, Mesa's) may crash
/// first. Ours says so in the words of the display check and ends the process with the no-display
/// exit code at once; nothing can be drawn or read from the window after this anyway.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    private static int s_installed;
    private static volatile Action? s_beforeExit;

    /// <summary>How long the last words (<see cref="BeforeExit"/>) may take before the process ends regardless.</summary>
    public static readonly TimeSpan LastWordsDeadline = TimeSpan.FromSeconds(1);

    /// <summary>Best-effort work before the exit, such as stopping the embedded rank server; it gets <see cref="LastWordsDeadline"/>.</summary>
    public static Action? BeforeExit
    {
        get => s_beforeExit;
        set => s_beforeExit = value;
    }

    /// <summary>The message for the player when the display named by <paramref name="display"/> has gone.</summary>
    public static string Message(string? display) =>
        $"lost the X display '{display}' (it closed or stopped answering)";

    /// <summary>Takes over Xlib's fatal-error handler for the whole process; before the window library's first connection.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_installed, 1) == 1)
            return;
        try
        {
            XSetIOErrorHandler(&OnConnectionLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libX11: the display check has said so already.
        }
    }

    [UnmanagedCallersOnly]
    private static int OnConnectionLost(nint display)
    {
        try
        {
            Console.Error.WriteLine("quorvex: " + Message(Environment.GetEnvironmentVariable("DISPLAY")));
            Console.Error.Flush();
            if (s_beforeExit is { } last)
                Task.Run(last).Wait(LastWordsDeadline);
        }
        catch
        {
            // Whatever fails here, the exit below must happen: Xlib would end the process with 1 otherwise.
        }
        _exit(Program.ExitNoDisplay);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged<nint, int> handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void _exit(int status);
}
