using System.Runtime.InteropServices;

namespace Quorvex.Desktop.Host;

/// <summary>
/// Ctrl+C and SIGTERM, taken while it lives so that the frame loop can end on them and the game
/// closes as it does with the window's close button (the last analytics events written, the server
/// stopped); the embedded server's host would otherwise take these signals for itself and leave
/// the game running. A second signal while closing is not held back. A desktop's logout sends
/// SIGTERM and kills what is left a few seconds later, so a game that has not ended within
/// <see cref="Deadline"/> (its window still opening, or stuck in a driver) stops its embedded
/// server and ends there: what is unsent is in the settings already.
/// </summary>
internal sealed partial class QuitSignals : IDisposable
{
    /// <summary>From the signal to the end of the process at the latest.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromMilliseconds(900);
    // Of the deadline, what the last words may take.
    private static readonly TimeSpan LastWords = TimeSpan.FromMilliseconds(300);

    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private readonly Action? _lastWords;
    private volatile bool _received;

    /// <param name="lastWords">Best-effort work before a forced end, such as stopping the embedded rank server.</param>
    public QuitSignals(Action? lastWords = null)
    {
        _lastWords = lastWords;
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>Whether one has come (read from the frame loop; set on the runtime's signal thread).</summary>
    public bool Received => _received;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = !_received;
        if (_received)
            return;
        _received = true;
        new Thread(Watch) { IsBackground = true, Name = "quit deadline" }.Start();
    }

    private void Watch()
    {
        Thread.Sleep(Deadline - LastWords);
        Console.Error.WriteLine("quorvex: asked to quit and still not closed: ending now");
        try
        {
            if (_lastWords is { } last)
                Task.Run(last).Wait(LastWords);
        }
        catch (AggregateException)
        {
            // Whatever fails here, the end below must come.
        }
        Console.Error.Flush();
        Console.Out.Flush();
        if (OperatingSystem.IsWindows())
            Environment.Exit(0);
        else
            _exit(0);
    }

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void _exit(int status);
}
