using System.Diagnostics;
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Desktop.Host;

/// <summary>
/// The hand of the demo: the automatic player only taps creatures, so in autoplay mode this
/// presses the panels' buttons the way a person would, through the same pointer the mouse
/// drives: a moment after a panel shows, it clicks the button, a press and a release in one
/// frame as a touchpad tap makes them, added to the window's events of the frame. It looks at
/// the options once (and closes them, changing nothing), starts a play, asks for the ad after it,
/// closes the ad when it has paid, starts the additional play,
/// looks at the rank list after it and plays again. With a <see cref="ShotWriter"/> it takes a
/// picture of each panel just before it presses, and of the play in both modes. With
/// <paramref name="daily"/> it plays today's challenge instead, and after it shows today's board
/// and stays there (a hand may watch a play from it); a watched play gets its picture too.
/// </summary>
internal sealed class DemoDriver(IRealClock clock, ShotWriter? shots, bool daily = false)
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
    private bool _rankSeen;
    private bool _optionsSeen;

    /// <summary>Whole plays finished: the game-over panel's play-again button pressed.</summary>
    public int LoopsDone { get; private set; }

    /// <summary>Once per frame, before the frame's events are routed: adds the driver's click, if it makes one now.</summary>
    public void Update(List<PointerEvent> events, World world, AdScreen ads)
    {
        double now = clock.Now;
        if (ads.Card is { } card)
        {
            Look(card, 0, now);
            if (now - _seenSince >= 1)
                shots?.Request("ad");
            // The rewarded ad pays when its countdown runs out and then waits to be closed; a video closes itself.
            if (card.Completed && card.Closable && now - _seenSince >= 1.5)
            {
                Click(events, AdCardLayout.CloseButton(world.ScreenWidth, world.ScreenHeight).center, now);
            }
            return;
        }

        var global = Global.Inst;
        var panels = KeloUIManager.Inst.OpenPanels;
        var top = panels.Count > 0 ? panels[^1] : null;
        switch (top)
        {
            case UIMainPanel main:
                Look(main, _optionsSeen ? 1 : 0, now);
                // A person reads the best score and rank first; the nickname, the rank and the next play's
                // ticket come from the server (without one the play is ranked only by its score).
                if (Looked(now, LookSeconds) && (global.NickName != null && global.HasTicket || WaitedForAnswer))
                {
                    if (!_optionsSeen && main.R_Options_Button != null)
                        _optionsSeen = TryClick(events, world, main.R_Options_Button, "main", now);
                    else if (daily && main.R_Daily_Button != null)
                    {
                        // Today's planet only on the day's ticket: a press without one would only say it needs the board.
                        if (global.HasDailyTicket)
                            TryClick(events, world, main.R_Daily_Button, "main-daily", now);
                    }
                    else
                        TryClick(events, world, main.startButton, "main", now);
                }
                break;
            case UIOptionsPanel options:
                Look(options, 0, now);
                // A short look: the planet is back before the first timed picture (3 s in).
                if (Looked(now, 1))
                    TryClick(events, world, options.R_Close_Button, "options", now);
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
                        TryClick(events, world, additional.additionBtn, "additional-rewarded", now);
                }
                else if (Looked(now, LookSeconds) && (additional.rankText.text != "..." || WaitedForAnswer))
                {
                    TryClick(events, world, additional.additionBtn, "additional", now);
                }
                break;
            case UIGameOverPanel over:
                Look(over, _rankSeen ? 1 : 0, now);
                if (!_rankSeen)
                {
                    if (Looked(now, LookSeconds) && (over.rankText.text != "..." || WaitedForAnswer) && TryClick(events, world, over.rankBtn, "gameover", now))
                        _rankSeen = true;
                }
                else if (Looked(now, 1) && TryClick(events, world, over.additionBtn, null, now))
                {
                    _rankSeen = false;
                    LoopsDone++;
                }
                break;
            case UIRankPanel rank when daily:
                Look(rank, rank.Daily ? 1 : 0, now);
                if (!rank.Daily)
                {
                    if (Looked(now, LookSeconds) && (!rank.R_Loading.ActiveSelf || WaitedForAnswer) && rank.R_Today_Button != null)
                        TryClick(events, world, rank.R_Today_Button, "rank", now);
                }
                else if (Looked(now, LookSeconds) && !rank.R_Loading.ActiveSelf)
                {
                    shots?.Request("rank-today");
                }
                break;
            case UIRankPanel rank:
                Look(rank, 0, now);
                if (Looked(now, LookSeconds) && (!rank.R_Loading.ActiveSelf || WaitedForAnswer))
                    TryClick(events, world, rank.R_Close_Button, "rank", now);
                break;
            case UIWatchPanel:
                // The hand leaves a watched play alone: a picture of it as it runs.
                Look(top, 0, now);
                if (Looked(now, 3))
                    shots?.Request("watch");
                break;
            default:
                Look(top, 0, now);
                break;
        }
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
    /// Clicks the button where it shows, once it is laid out, clickable and on top at its centre:
    /// the named picture first (this frame), the click in the next. A click that changed nothing is
    /// repeated after <see cref="RetrySeconds"/>. True on the frame of the click.
    /// </summary>
    private bool TryClick(List<PointerEvent> events, World world, Button button, string? picture, double now)
    {
        var rect = button.GetComponent<RectTransform>();
        if (rect == null || !rect.IsLaidOut || !button.IsClickable)
            return false;
        var r = rect.ScreenRect;
        var centre = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        if (world.UI.HitTest(centre).Button != button)
            return false;
        if (picture != null && shots != null && shots.Request(picture))
            return false; // the picture is taken in this frame's drawing; click in the next
        Click(events, centre, now);
        // Which button the hand meant, and where: a click that lands elsewhere can be told from the log.
        var panel = button.Transform;
        while (panel.Parent != null)
            panel = panel.Parent;
        Log.Info($"demo: {panel.SceneObject.Name}/{button.SceneObject.Name} clicked at ({centre.X:F0}, {centre.Y:F0})");
        return true;
    }

    private void Click(List<PointerEvent> events, Vector2 at, double now)
    {
        events.Add(PointerEvent.Down(0, at));
        events.Add(PointerEvent.Up(0, at));
        // Looking again from now: a click that opened nothing is tried once more later.
        _seenSince = now + RetrySeconds - LookSeconds;
    }
}
