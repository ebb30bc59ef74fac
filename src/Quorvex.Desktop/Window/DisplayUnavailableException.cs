namespace Quorvex.Desktop.Window;

/// <summary>No window can be opened here; the message says why.</summary>
internal sealed class DisplayUnavailableException(string reason) : Exception(reason);
