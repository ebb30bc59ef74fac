using System.Diagnostics;
using System.Numerics;
using Quorvex.Desktop.Input;
using Quorvex.Desktop.Screen;
using Quorvex.Platform;

namespace Quorvex.Desktop.Host;

/// <summary>
/// The hand of the demo: the automatic player only taps creatures, so in autoplay mode this
/// presses the panels' buttons the way a person would, through the same pointer the mouse
/// drives: a moment after a panel shows, it moves to the button, presses and lets go. It looks at
/// the options once (and closes them, changing nothing), starts a play, asks for the ad after it, closes the ad when it has paid, starts the additional play,
/// looks at the rank list after it and plays again. With a <see cref="ShotWriter"/> it takes a
/// picture of each panel just before it presses, and of the play in both modes.
/// </summary>
internal sealed class DemoDriver(IRealClock clock, ShotWriter? shots)
{
    /// <summary>How long a panel is looked at before its button is pressed (seconds of the demo's clock).</summary>
    public const double LookSeconds = 1.5;
    /// <summary>Longest wait for an answer from the rank server before pressing on, in real seconds
    /// (the server answers in real time however fast the game runs).</summary>
    public const double AnswerSeconds = 5;
    /// <summary>When a press changed nothing (an ad was not ready), it is tried again after this.</summary>
    public const double RetrySeconds = 3;

    private object? _seen;
    private int _seenState;
    private double _seenSince;
    private long _seenAt; // real time, for the server's answers
    private Vector2 _target;
    private int _pressFrames; // 2: press this frame, 1: let go this frame
    private bool _rankSeen;
    private bool _optionsSeen;

    /// <summary>Whole plays finished: the game-over panel's play-again button pressed.</summary>
    public int LoopsDone { get; private set; }

    /// <summary>Whether the driver holds the pointer now (a press under way).</summary>
    public bool IsPressing => _pressFrames > 0;

    /// <summary>
    /// Once per frame, before the world steps: the pointer for this frame, the driver's own while
    /// it presses, otherwise the mouse's.
    /// </summary>
    public PointerFrame Update(PointerFrame mouse, World world, AdScreen ads)
    {
        if (_pressFrames > 0)
        {
            bool down = _pressFrames == 2;
            _pressFrames--;
            return new PointerFrame(_target, down, down, 0);
        }
        double now = clock.Now;
        if (ads.Card is { } card)
        {
            Look(card, 0, now);
            if (now - _seenSince >= 1)
                shots?.Request("ad");
            // The rewarded ad pays when its countdown runs out and then waits to be closed; a video closes itself.
            if (card.Completed && card.Closable && now - _seenSince >= 1.5)
            {
                var r = Overlays.CloseButton(world.ScreenWidth, world.ScreenHeight);
                Press(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), now);
            }
            return mouse;
        }

        var global = Global.Inst;
        var panels = KeloUIManager.Inst.OpenPanels;
        var top = panels.Count > 0 ? panels[^1] : null;
        switch (top)
        {
            case UIMainPanel main:
                Look(main, _optionsSeen ? 1 : 0, now);
                // A person reads the best score and rank first; the nickname and rank come from the server.
                if (Looked(now, LookSeconds) && (global.NickName != null || WaitedForAnswer))
                {
                    if (!_optionsSeen && main.R_Options_Button != null)
                        _optionsSeen = TryPress(world, main.R_Options_Button, "main", now);
                    else
                        TryPress(world, main.startButton, "main", now);
                }
                break;
            case UIOptionsPanel options:
                Look(options, 0, now);
                // A short look: the planet is back before the first timed picture (3 s in).
                if (Looked(now, 1))
                    TryPress(world, options.R_Close_Button, "options", now);
                break;
            case UIPlayPanel:
                Look(top, 0, now);
                PlayShots(global);
                break;
            case UIAdditionalPanel additional:
                Look(additional, additional.ToContinue ? 1 : 0, now);
                if (additional.ToContinue)
                {
                    if (Looked(now, 1))
                        TryPress(world, additional.additionBtn, "additional-rewarded", now);
                }
                else if (Looked(now, LookSeconds) && (additional.rankText.text != "..." || WaitedForAnswer))
                {
                    TryPress(world, additional.additionBtn, "additional", now);
                }
                break;
            case UIGameOverPanel over:
                Look(over, _rankSeen ? 1 : 0, now);
                if (!_rankSeen)
                {
                    if (Looked(now, LookSeconds) && (over.rankText.text != "..." || WaitedForAnswer) && TryPress(world, over.rankBtn, "gameover", now))
                        _rankSeen = true;
                }
                else if (Looked(now, 1) && TryPress(world, over.additionBtn, null, now))
                {
                    _rankSeen = false;
                    LoopsDone++;
                }
                break;
            case UIRankPanel rank:
                Look(rank, 0, now);
                if (Looked(now, LookSeconds) && (!rank.R_Loading.ActiveSelf || WaitedForAnswer))
                    TryPress(world, rank.R_Close_Button, "rank", now);
                break;
            default:
                Look(top, 0, now);
                break;
        }
        return mouse;
    }

    private void PlayShots(Global global)
    {
        if (shots == null || !global.IsGaming)
            return;
        if (global.PrevStep == Global.GameStep.Gaming)
        {
            if (global.dataMode == GameDataMode.Normal && global.ticker < LevelDataConfig.oneTurnGameTime - 8)
                shots.Request("play-normal");
            else if (global.dataMode == GameDataMode.Crazy && global.ticker < 22)
                shots.Request("play-crazy");
        }
        else if (global.PrevStep == Global.GameStep.NormalEnd && global.ticker < LevelDataConfig.additionalGameTime - 6)
        {
            shots.Request("play-additional");
        }
    }

    /// <summary>Notes what is on screen; the look starts over when it changes.</summary>
    private void Look(object? what, int state, double now)
    {
        if (ReferenceEquals(what, _seen) && state == _seenState)
            return;
        _seen = what;
        _seenState = state;
        _seenSince = now;
        _seenAt = Stopwatch.GetTimestamp();
    }

    private bool Looked(double now, double seconds) => now - _seenSince >= seconds;

    private bool WaitedForAnswer => Stopwatch.GetElapsedTime(_seenAt).TotalSeconds >= AnswerSeconds;

    /// <summary>
    /// Presses the button where it shows, once it is laid out, clickable and on top at its centre:
    /// the named picture first (this frame), the press in the next. A press that changed nothing is
    /// repeated after <see cref="RetrySeconds"/>. True on the frame the press starts.
    /// </summary>
    private bool TryPress(World world, Button button, string? picture, double now)
    {
        var rect = button.GetComponent<RectTransform>();
        if (rect == null || !rect.IsLaidOut || !button.IsClickable)
            return false;
        var r = rect.ScreenRect;
        var centre = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        if (world.UI.HitTest(centre).Button != button)
            return false;
        if (picture != null && shots != null && shots.Request(picture))
            return false; // the picture is taken in this frame's drawing; press in the next
        Press(centre, now);
        return true;
    }

    private void Press(Vector2 at, double now)
    {
        _target = at;
        _pressFrames = 2;
        // Looking again from now: a press that opened nothing is tried once more later.
        _seenSince = now + RetrySeconds - LookSeconds;
    }
}
