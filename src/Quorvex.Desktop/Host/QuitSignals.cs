using System.Runtime.InteropServices;

namespace Quorvex.Desktop.Host;

/// <summary>
/// Ctrl+C and SIGTERM, taken while it lives so that the frame loop can end on them and the game
/// closes as it does with the window's close button (the last analytics events written, the server
/// stopped); the embedded server's host would otherwise take these signals for itself and leave
/// the game running. A second signal while closing is not held back.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private volatile bool _received;

    public QuitSignals()
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>Whether one has come (read from the frame loop; set on the runtime's signal thread).</summary>
    public bool Received => _received;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = !_received;
        _received = true;
    }

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
    }
}
