namespace Quorvex.Platform;

/// <summary>
/// One simulated ad on screen. The window draws it as an "advertisement" card with the provider,
/// the countdown and the buttons that are available now; its clicks come back through
/// <see cref="AdScreen.Close"/> and <see cref="AdScreen.Skip"/>.
/// </summary>
public sealed class AdCard
{
    private volatile bool _completed;

    internal AdCard(string provider, string placement, double started, double duration, bool closable, double skipAfter)
    {
        Provider = provider;
        Placement = placement;
        StartedAt = started;
        Duration = duration;
        Closable = closable;
        SkipAfter = skipAfter;
    }

    /// <summary>Who serves the ad ("Pexa", "Orvo"), for the card's caption.</summary>
    public string Provider { get; }
    /// <summary>The ad unit or placement being shown.</summary>
    public string Placement { get; }
    public double StartedAt { get; }
    public double Duration { get; }
    /// <summary>Whether the card has a close button (the rewarded ad: always; the video: never).</summary>
    public bool Closable { get; }
    /// <summary>Seconds after which the skip button appears; infinity for no skip button.</summary>
    public double SkipAfter { get; }
    /// <summary>The countdown ran out while the card was up (the rewarded ad then waits to be closed).</summary>
    public bool Completed => _completed;

    internal Action? Closed;
    internal Action? Skipped;

    internal void MarkCompleted() => _completed = true;
}

/// <summary>
/// The full-screen slot that simulated ads are shown in, one at a time. The ad SDKs put cards here
/// from any thread; the window reads it every frame on the main thread, draws the card over the game,
/// and pauses the game clock while <see cref="IsShowing"/> is true.
/// </summary>
public sealed class AdScreen
{
    private static AdScreen? _shared;
    private readonly object _gate = new();
    private volatile AdCard? _card;

    public AdScreen(IRealClock clock) => Clock = clock;

    /// <summary>The screen the desktop SDKs use and the window draws.</summary>
    public static AdScreen Shared
    {
        get
        {
            var s = _shared;
            if (s != null) return s;
            Interlocked.CompareExchange(ref _shared, new AdScreen(new StopwatchClock()), null);
            return _shared!;
        }
        set => _shared = value;
    }

    public IRealClock Clock { get; }

    public AdCard? Card => _card;
    public bool IsShowing => _card != null;

    /// <summary>Whole seconds left on the countdown, rounded up (0 when it has run out or nothing shows).</summary>
    public int SecondsLeft
    {
        get
        {
            var c = _card;
            if (c == null) return 0;
            var left = c.StartedAt + c.Duration - Clock.Now;
            return left <= 0 ? 0 : (int)Math.Ceiling(left - 1e-9);
        }
    }

    /// <summary>Whether the close button is there: on a closable card once its countdown has run out, so a
    /// tap never throws the reward away.</summary>
    public bool CanClose => _card is { Closable: true, Completed: true };

    public bool CanSkip
    {
        get
        {
            var c = _card;
            return c != null && !c.Completed && Clock.Now - c.StartedAt >= c.SkipAfter - 1e-9;
        }
    }

    /// <summary>The player clicked the close button; nothing happens when the card has none (yet).</summary>
    public void Close()
    {
        AdCard? c;
        lock (_gate)
        {
            c = _card;
            if (c == null || !c.Closable || !c.Completed) return;
            _card = null;
        }
        c.Closed?.Invoke();
    }

    /// <summary>The player clicked the skip button; nothing happens before it is available.</summary>
    public void Skip()
    {
        AdCard? c;
        lock (_gate)
        {
            if (!CanSkip) return;
            c = _card!;
            _card = null;
        }
        c.Skipped?.Invoke();
    }

    /// <summary>Puts a card up; false when another ad is on screen.</summary>
    internal bool TryShow(AdCard card)
    {
        lock (_gate)
        {
            if (_card != null) return false;
            _card = card;
            return true;
        }
    }

    /// <summary>The countdown of this card ran out: true once, if the card is still up.</summary>
    internal bool TryComplete(AdCard card)
    {
        lock (_gate)
        {
            if (_card != card || card.Completed) return false;
            card.MarkCompleted();
            return true;
        }
    }

    /// <summary>Takes this card down if it is still up; true when it was.</summary>
    internal bool TryRemove(AdCard card)
    {
        lock (_gate)
        {
            if (_card != card) return false;
            _card = null;
            return true;
        }
    }

    internal AdCard NewCard(string provider, string placement, double duration, bool closable, double skipAfter) =>
        new(provider, placement, Clock.Now, duration, closable, skipAfter);
}
