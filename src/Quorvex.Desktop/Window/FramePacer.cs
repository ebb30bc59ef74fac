using System.Diagnostics;
using Raylib_cs;

namespace Quorvex.Desktop.Window;

/// <summary>What a held game (paused, minimised, under an ad) shows; a new picture is drawn only when it changes.</summary>
internal readonly record struct HeldView(
    bool Paused, bool Visible, object? AdCard, int AdSecondsLeft, bool AdCanClose, bool AdCanSkip, int Width, int Height, bool SoundOn = true);

/// <summary>
/// When the window draws, and how it waits in between. A running game draws at the display's
/// rate: with VSync the driver holds each frame until the display's refresh and the pacer does not
/// wait at all; where the driver does not (a virtual screen: frames come back much faster than the
/// refresh), or without VSync, it sleeps (never spinning) until each frame's moment. A held game draws its picture once
/// and then only when what it shows changes (the veil, the ad's countdown or buttons, the size,
/// a press or a key), plus a repaint every <see cref="RepaintSeconds"/> for a desktop that lost
/// the window's pixels; in between it sleeps a slice and polls the window's events, so no press
/// or key is missed and the ad SDK's notifications and countdown still get a look. Minimised,
/// it draws nothing and looks less often. Runs counted in frames and the bench never wait.
/// </summary>
internal sealed class FramePacer
{
    public const int DefaultRate = 60;
    /// <summary>How often a held, visible game looks at its events.</summary>
    public const double HeldSliceSeconds = 1.0 / 30;
    /// <summary>How often a minimised game looks at its events.</summary>
    public const double HiddenSliceSeconds = 0.1;
    public const double RepaintSeconds = 2;
    /// <summary>Running frames looked at before the driver's VSync is trusted or given up.</summary>
    public const int VSyncCheckFrames = 30;

    private readonly bool _neverWait;
    private readonly Func<double> _now;
    private readonly Action<double> _sleep;
    private readonly double _period;
    private double _nextFrame;
    private double _lastIteration = double.NaN;
    private double _lastDrawn = double.NegativeInfinity;
    private HeldView? _drawnView;
    private bool _vsync;
    private double _lastShown = double.NaN;
    private int _checked, _early;

    /// <param name="rate">Frames per second while the game runs; 0 for as fast as it can (the bench, tests).</param>
    /// <param name="neverWait">Every iteration draws, none sleeps: runs counted in frames, the bench.</param>
    /// <param name="vsync">The driver was asked to show frames on the display's refresh.</param>
    public FramePacer(int rate, bool neverWait, Func<double>? now = null, Action<double>? sleep = null, bool vsync = false)
    {
        _period = rate > 0 ? 1.0 / rate : 0;
        _neverWait = neverWait;
        _vsync = vsync && !neverWait && _period > 0;
        _now = now ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        _sleep = sleep ?? (s => Thread.Sleep(TimeSpan.FromSeconds(s)));
    }

    /// <summary>Whether the frames are held to the display by the driver's VSync (else by the pacer's sleep).</summary>
    public bool WaitsForDisplay => _vsync;

    /// <summary>Told once when the driver turns out not to wait for the display.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>The display's refresh rate, or <see cref="DefaultRate"/> where it does not say (a virtual screen).</summary>
    public static int DisplayRate()
    {
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate is >= 24 and <= 360 ? rate : DefaultRate;
    }

    /// <summary>Real seconds since the last iteration: the frame's time (after a wait, no more than a slice).</summary>
    public float FrameSeconds { get; private set; }

    /// <summary>Iterations that drew, and that only waited; the bench and tests read them.</summary>
    public long Drawn { get; private set; }
    public long Waited { get; private set; }

    /// <summary>At the top of every iteration: measures the frame's time.</summary>
    public void BeginIteration()
    {
        double now = _now();
        FrameSeconds = double.IsNaN(_lastIteration) ? 0f : (float)(now - _lastIteration);
        _lastIteration = now;
    }

    /// <summary>
    /// Whether this iteration draws. <paramref name="held"/>: the game does not run;
    /// <paramref name="view"/> is what it shows then; <paramref name="inputSeen"/>: a press, a key or
    /// the wheel came in since the last look.
    /// </summary>
    public bool ShouldDraw(bool held, in HeldView view, bool inputSeen, bool mustDraw = false)
    {
        if (_neverWait || !held || mustDraw)
            return true;
        if (!view.Visible)
            return false;
        return inputSeen || _drawnView != view || _now() - _lastDrawn >= RepaintSeconds;
    }

    /// <summary>After a drawn frame: what it showed; then sleeps until the next frame's moment at the running rate.</summary>
    public void Drew(bool held, in HeldView view)
    {
        Drawn++;
        double now = _now();
        _lastDrawn = now;
        _drawnView = held ? view : null;
        if (_neverWait || _period <= 0 || held)
        {
            _lastShown = double.NaN;
            return;
        }
        if (_vsync && DriverWaits(now))
        {
            // The swap waited for the refresh: the next frame starts now.
            _nextFrame = now;
            return;
        }
        // Frames keep their rhythm. After one that ran late the next starts at once and the rhythm
        // goes on from there: waiting for the next whole period would halve the rate, and hurrying
        // to catch up the missed ones would crowd the frames after a stall.
        _nextFrame = Math.Max(_nextFrame + _period, now);
        double wait = _nextFrame - now;
        if (wait > 0)
            _sleep(wait);
    }

    /// <summary>
    /// Whether the driver still looks as if it waits for the display: running frames shown much
    /// faster than the refresh, for most of a check's frames, say it does not (Xvfb, a dummy or
    /// remote display, a driver that ignores the request), and the pacer's sleep takes over.
    /// </summary>
    private bool DriverWaits(double now)
    {
        if (!double.IsNaN(_lastShown))
        {
            _checked++;
            if (now - _lastShown < 0.7 * _period)
                _early++;
        }
        _lastShown = now;
        if (_checked < VSyncCheckFrames)
            return true;
        bool waits = _early * 3 < _checked * 2;
        _checked = _early = 0;
        if (!waits)
        {
            _vsync = false;
            Log?.Invoke($"vsync: the display's driver does not wait for its refresh; frames are paced at {Math.Round(1 / _period)} a second by sleeping");
        }
        return waits;
    }

    /// <summary>Instead of a frame: sleeps a slice, then takes in the window's events (raylib's EndDrawing would have).</summary>
    public void Wait(in HeldView view)
    {
        Waited++;
        _sleep(view.Visible ? HeldSliceSeconds : HiddenSliceSeconds);
        PollEvents?.Invoke();
    }

    /// <summary>Takes in the window's events; raylib's PollInputEvents in the window, nothing in tests.</summary>
    public Action? PollEvents { get; init; } = Raylib.PollInputEvents;
}
