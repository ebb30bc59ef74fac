namespace Quorvex.Platform;

/// <summary>
/// Where the game finds one of the platform's SDKs: the one the host (or a test) set, else one
/// made on first use by <see cref="DefaultFactory"/> or, without it, by the desktop default. Any
/// thread may read it; two first reads at once keep one SDK and dispose the other.
/// </summary>
public sealed class SdkSlot<T> where T : class
{
    private readonly Func<T> _desktopDefault;
    private T? _current;

    public SdkSlot(Func<T> desktopDefault) => _desktopDefault = desktopDefault;

    /// <summary>Makes the default when none is set; a test assembly can swap in one without threads or files.</summary>
    public Func<T>? DefaultFactory { get; set; }

    public T Current
    {
        get
        {
            var c = Volatile.Read(ref _current);
            if (c != null) return c;
            var made = DefaultFactory?.Invoke() ?? _desktopDefault();
            if (Interlocked.CompareExchange(ref _current, made, null) != null) (made as IDisposable)?.Dispose();
            return _current!;
        }
        set => Volatile.Write(ref _current, value);
    }
}
