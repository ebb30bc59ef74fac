using System.Numerics;

namespace Quorvex;

/// <summary>
/// Watching a kept play: the real scene runs it as the replay does (<see cref="PlayReplay"/>): the
/// clock resumed at the record's start, the field renewed from its seed, each press posted to the
/// world's pointer stream for the step it was made in, the additional play started in its step. A
/// watched play's presses are scaled from the record's screen to this one (the same screen, the
/// same play); the window lets no press of the player's own reach the field meanwhile, and runs
/// its steps 1, 2 or 4 times as fast (<see cref="WatchSpeed"/>). It shows no end panel, so no ad
/// and no analytics event, and it submits nothing: its record has no ticket.
/// </summary>
public sealed partial class Global
{
    /// <summary>The speeds a watched play runs at, in steps per step of real time.</summary>
    public static readonly int[] WatchSpeeds = [1, 2, 4];

    /// <summary>How long a press's mark stays on a watched play, seconds of game time.</summary>
    public const float MARK_SECONDS = 0.6f;

    /// <summary>A play being watched.</summary>
    public sealed class PlayWatch(PlayRecord record, string nickname, int boardScore, string? day)
    {
        /// <summary>Most marks on screen at once: older ones give way.</summary>
        public const int MaxMarks = 16;

        public PlayRecord Record { get; } = record;
        public string Nickname { get; } = nickname;
        /// <summary>The score the board gives this play.</summary>
        public int BoardScore { get; } = boardScore;
        /// <summary>The day of its board; null for the all-time board.</summary>
        public string? Day { get; } = day;
        public int Speed { get; internal set; } = 1;
        /// <summary>The play ran to its end (the additional play's, when it has one).</summary>
        public bool Ended { get; internal set; }
        /// <summary>The score shown at the end.</summary>
        public int EndScore { get; internal set; }
        /// <summary>The world step the watched play's first step is; 0 before it starts.</summary>
        internal long StartFrame;
        /// <summary>The game's clock in the step before the watched play's first.</summary>
        internal double ClockBefore;
        internal int NextPress;
        internal int NextSize;

        private readonly Vector2[] _marks = new Vector2[MaxMarks];
        private readonly double[] _markTimes = new double[MaxMarks];
        private int _markCount;

        /// <summary>Marks made so far (the last <see cref="MaxMarks"/> are kept).</summary>
        public int MarkCount => _markCount;

        /// <summary>The i-th most recent mark: where a press landed, in this screen's pixels, and the game time it was made at.</summary>
        public (Vector2 At, double Time) Mark(int i)
        {
            var k = (_markCount - 1 - i) % MaxMarks;
            return (_marks[k], _markTimes[k]);
        }

        internal void AddMark(Vector2 at, double time)
        {
            var k = _markCount % MaxMarks;
            _marks[k] = at;
            _markTimes[k] = time;
            _markCount++;
        }
    }

    private PlayWatch? _watch;

    /// <summary>The play being watched; null when none is.</summary>
    public PlayWatch? Watching => _watch;

    public bool IsWatching => _watch != null;

    /// <summary>How many world steps the window runs for each step of real time: the watched play's speed, else 1.</summary>
    public int WatchSpeed => _watch?.Speed ?? 1;

    /// <summary>Starts watching a record: the screens give way to the watched play, which begins in the next step.</summary>
    public void Watch(PlayRecord record, string nickname, int boardScore, string? day)
    {
        if (IsGaming || _watch != null) return;
        _watch = new PlayWatch(record, nickname, boardScore, day);
        KeloUIManager.Inst.CloseAll();
        Log.Info("Watching the play of {0} ({1}): {2} presses, {3} on the board", nickname, day ?? "all time", record.PressCount, boardScore);
        KeloEventManager.Inst.SendEvent(Events.OnWatchChanged);
    }

    /// <summary>Sets the watched play's speed (one of <see cref="WatchSpeeds"/>).</summary>
    public void SetWatchSpeed(int speed)
    {
        if (_watch == null || Array.IndexOf(WatchSpeeds, speed) < 0) return;
        _watch.Speed = speed;
        Log.Info("Watching at {0}x", speed);
        KeloEventManager.Inst.SendEvent(Events.OnWatchChanged);
    }

    /// <summary>Leaves the watched play (Esc, Close): the field stops and the rank panel shows again, on the watched play's board.</summary>
    public void StopWatching()
    {
        if (_watch == null) return;
        var daily = _watch.Day != null;
        // The game's clock goes on as if no play had been watched: what waited before it waits no longer for it.
        if (_watch.StartFrame > 0) World.ResumeClockAt(_watch.ClockBefore + (World.FrameCount + 1 - _watch.StartFrame) * (double)PlayRecord.StepSeconds);
        _watch = null;
        IsGaming = false;
        _recording = false;
        if (dataMode != GameDataMode.Normal) dataMode = GameDataMode.Normal;
        LevelDataConfig.Reset();
        Log.Info("Stopped watching");
        KeloUIManager.Inst.CloseAll();
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIMainPanel);
        GameData.rankListDaily = daily;
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIRankPanel);
        KeloEventManager.Inst.SendEvent(Events.OnWatchChanged);
    }

    /// <summary>
    /// Once a step, in the controller's update: hands the next step what the record did in it. Work
    /// posted now runs in the next step's input phase, before its pointer events, as the replay's
    /// start and presses do.
    /// </summary>
    private void FeedWatch()
    {
        var watch = _watch;
        if (watch == null || watch.Ended) return;
        var record = watch.Record;
        long next = World.FrameCount + 1;
        if (watch.StartFrame == 0)
        {
            watch.StartFrame = next;
            // The play's clock is the record's; the game's own goes on from where it was when the watching ends.
            watch.ClockBefore = World.Time + World.DeltaTime;
            World.ResumeClockAt(record.T0);
            // Waits timed on the clock set back would keep the last play's heads and flashes into this one.
            World.DestroyDelayedNow();
            World.MainThread.Post(StartWatchedPlay);
        }
        var step = (int)(next - watch.StartFrame);
        while (watch.NextSize < record.SizeCount && record.SizeStep(watch.NextSize) <= step) watch.NextSize++;
        var (rw, rh) = watch.NextSize > 0 ? record.SizeAt(watch.NextSize - 1) : (record.Width, record.Height);
        float sx = (float)World.ScreenWidth / rw, sy = (float)World.ScreenHeight / rh;
        while (watch.NextPress < record.PressCount && record.PressStep(watch.NextPress) == step)
        {
            var p = record.PressAt(watch.NextPress++);
            var at = new Vector2(p.X * sx, p.Y * sy);
            World.Pointers.Post(PointerEvent.Down(0, at));
            World.Pointers.Post(PointerEvent.Up(0, at));
            watch.AddMark(at, World.Time + World.DeltaTime);
        }
        if (step == record.Extra) World.MainThread.Post(StartWatchedAdditionalPlay);
    }

    private void StartWatchedPlay()
    {
        if (_watch == null) return;
        NormalStartGame();
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIPlayPanel);
        KeloUIManager.Inst.OpenUI(UIPanelConfig.UIWatchPanel);
        MainCameraController.Inst?.StartGame();
    }

    private void StartWatchedAdditionalPlay()
    {
        if (_watch == null || prevStep != GameStep.NormalEnd) return;
        AdditionalStartGame();
    }

    /// <summary>The watched play reached an end: the last one, or the normal play's of a record without an additional play.</summary>
    private void WatchedPlayEnded(bool last)
    {
        var watch = _watch!;
        if (!last && watch.Record.Extra != null) return;
        watch.Ended = true;
        watch.EndScore = GameData.Score;
        Log.Info("Watched the play of {0}: score {1}, the board's {2}", watch.Nickname, watch.EndScore, watch.BoardScore);
        KeloEventManager.Inst.SendEvent(Events.OnWatchChanged);
    }
}
