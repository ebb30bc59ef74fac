/*
 * Drives a whole play through Global: the countdown, the switch from Normal to Crazy, the normal
 * end, the additional play and its end. Each test starts a play or writes the ticker, steps the
 * rig by a chosen frame time, and reads the mode, the step, the open panels and the events of that
 * frame. Frames of half a second are used because halves are exact in a float, so the ticker lands
 * on its limits without rounding. A second class checks that GameStarter ends up with a single
 * Global.
 */
namespace Quorvex.Tests.Game;

public class GlobalFlowTests : IDisposable
{
    private readonly GameRig _game = new(new RigOptions { DeviceId = "1a2b" });
    private readonly SoundSource _music;
    private readonly Global _global;
    private readonly EventRecorder _events;

    public GlobalFlowTests()
    {
        _music = _game.AddMusic();
        // The music exists before the launch, and the recorder is made after it, so the counts in
        // the tests start from a launched game.
        _global = _game.Launch();
        _events = new EventRecorder();
    }

    public void Dispose() => _game.Dispose();

    private int ModeEvents => _events.Count(Events.OnDataModeChange);
    private static int OpenOfType(UIPanel type) => KeloUIManager.Inst.PanelsOfType((int)type).Count;

    /// <summary>
    /// Leaves a play with 60.0 seconds to go and the mode already Normal. The half second frame
    /// uses up the switch from None to Normal, and clearing the recorder keeps its event out of the
    /// counts that follow.
    /// </summary>
    private void StartPlayAndSettle()
    {
        _global.NormalStartGame();
        _game.Step(0.5f);
        _events.Clear();
    }

    [Fact]
    public void Before_the_first_play_nothing_runs()
    {
        Assert.False(_global.IsGaming);
        // PrevStep is Gaming even before a play. An additional start made now is therefore treated
        // as a normal play.
        Assert.Equal(Global.GameStep.Gaming, _global.PrevStep);
        Assert.Equal(GameDataMode.None, _global.dataMode);
        Assert.Equal(0f, _global.ticker);
        _game.Step(5f);
        Assert.Equal(0f, _global.ticker);
        Assert.Equal(0, ModeEvents);
    }

    [Fact]
    public void NormalStartGame_resets_tuning_and_score_and_sets_the_timer_but_leaves_the_mode()
    {
        LevelDataConfig.SetCrazyMode();
        GameData.Score = 17;
        // A step of no time delivers the event of the score write above without moving the timer,
        // so that only the event of the start is counted later.
        _game.Step(0);
        _events.Clear();

        _global.NormalStartGame();
        Assert.Equal(1.0f, LevelDataConfig.maxStayTime); // normal preset again
        Assert.Equal(0, GameData.Score);
        Assert.True(_global.IsGaming);
        Assert.Equal(Global.GameStep.Gaming, _global.prevStep);
        Assert.Equal(60.5f, _global.ticker);
        Assert.Equal(GameDataMode.None, _global.dataMode);
        _game.Step(0);
        Assert.Equal(1, _events.Count(Events.OnScoreChanged));
    }

    [Fact]
    public void The_hosts_hook_runs_as_each_normal_play_starts_before_anything_of_it_and_not_for_the_additional_play()
    {
        var seen = new List<(bool gaming, int score)>();
        // The hook notes what it sees when called. The pair (false, 9) shows that neither the
        // gaming flag nor the score has been touched by then.
        new HostOptions { PlayStarting = () => seen.Add((_global.IsGaming, GameData.Score)) }.GiveTo(_game.World);
        GameData.Score = 9;
        _global.NormalStartGame();
        Assert.Equal([(false, 9)], seen);

        // 122 frames of 0.5 are 61 seconds, more than the 60.5 on the timer; the 62 frames further
        // down are 31 seconds against 30.5.
        _game.Step(0.5f, frames: 122); // past the normal play's end
        Assert.Equal(Global.GameStep.NormalEnd, _global.PrevStep);
        _global.AdditionalStartGame();
        _game.Step(0.5f, frames: 62);
        Assert.Single(seen);

        _global.NormalStartGame();
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void The_first_timer_step_turns_None_into_Normal_with_one_event()
    {
        _global.NormalStartGame();
        _game.Step(1f / 60f);
        Assert.Equal(GameDataMode.Normal, _global.dataMode);
        Assert.Equal(1, ModeEvents);
        Assert.Equal(1.0f, _music.pitch);

        // Ten more frames find the mode already Normal, and writing the same mode again queues no
        // event.
        _game.Step(1f / 60f, frames: 10);
        Assert.Equal(1, ModeEvents);
    }

    [Fact]
    public void A_normal_play_is_Normal_down_to_exactly_30_seconds_then_Crazy_and_ends_in_the_frame_that_reaches_0()
    {
        var ball = new SceneObject("Ball").AddComponent<Ball>();
        _global.NormalStartGame();
        // 61 frames take off 30.5 seconds. Crazy needs less than 30 left, so exactly 30.0 is still
        // Normal and the next frame, at 29.5, switches.
        _game.Step(0.5f, frames: 61); // 60.5 -> exactly 30.0
        Assert.Same(ball, _global.ball);
        Assert.Equal(30f, _global.ticker);
        Assert.Equal(GameDataMode.Normal, _global.dataMode);
        Assert.Equal(10f, ball.rotateSpeed);
        Assert.Equal(1, ModeEvents);

        _game.Step(0.5f);
        Assert.Equal(GameDataMode.Crazy, _global.dataMode);
        Assert.Equal(2, ModeEvents);
        Assert.Equal(0.5f, LevelDataConfig.maxStayTime);
        Assert.Equal(0.3f, LevelDataConfig.bombProportion);
        Assert.Equal(1.15f, _music.pitch);
        Assert.Equal(20f, ball.rotateSpeed);

        // 58 frames take off 29 of the 29.5 seconds left.
        _game.Step(0.5f, frames: 58); // 0.5 left
        Assert.True(_global.IsGaming);
        Assert.Equal(0, OpenOfType(UIPanel.UIAdditionEndPanel));
        Assert.Equal(2, ModeEvents);

        _game.Step(0.5f); // reaches 0: the play is over in this frame
        Assert.False(_global.IsGaming);
        Assert.Equal(Global.GameStep.NormalEnd, _global.PrevStep);
        Assert.Equal(GameDataMode.Normal, _global.dataMode);
        // The three events of a full play are None to Normal, Normal to Crazy, and back to Normal
        // at the end.
        Assert.Equal(3, ModeEvents);
        Assert.Equal(1.0f, _music.pitch);
        Assert.Equal(10f, ball.rotateSpeed);
        Assert.Equal(1, OpenOfType(UIPanel.UIAdditionEndPanel));

        _game.Step(0.5f, frames: 10); // nothing more happens
        Assert.Equal(0f, _global.ticker);
        Assert.Equal(3, ModeEvents);
        Assert.Equal(1, OpenOfType(UIPanel.UIAdditionEndPanel));
    }

    [Theory]
    [InlineData(30.2f, 2)] // still Normal: Crazy for the time left, then Normal for the end
    [InlineData(10f, 1)]   // already Crazy: only the end step changes the mode
    public void The_last_frame_of_a_normal_play_queues_two_mode_events_only_if_the_mode_was_not_yet_Crazy(float left, int expected)
    {
        StartPlayAndSettle();
        _global.ticker = left;
        // With 10 seconds left this step already switches to Crazy, and that event is cleared
        // below. With 30.2 left the mode stays Normal.
        _game.Step(0); // the mode follows the time left
        _events.Clear();

        // Runs one second past the end in a single frame. The mode is chosen from the time left
        // before the end is handled, so from 30.2 the frame goes to Crazy and then to Normal,
        // which makes two events.
        _game.Step(left + 1f);
        Assert.Equal(expected, ModeEvents);
        Assert.Equal(GameDataMode.Normal, _global.dataMode);
        Assert.Equal(1.0f, LevelDataConfig.maxStayTime);
        Assert.Equal(Global.GameStep.NormalEnd, _global.PrevStep);
    }

    [Fact]
    public void The_additional_play_keeps_the_score_and_is_Normal_down_to_10_seconds()
    {
        StartPlayAndSettle();
        GameData.Score = 25;
        // A quarter of a second is less than one frame, so the next step ends the normal play
        // without running it down.
        _global.ticker = 0.25f;
        _game.Step(0.5f);
        Assert.Equal(Global.GameStep.NormalEnd, _global.PrevStep);
        _events.Clear();

        _global.AdditionalStartGame();
        Assert.True(_global.IsGaming);
        Assert.Equal(30.5f, _global.ticker);
        // PrevStep keeps the last end that was reached, not the play now running. NormalEnd here
        // is what gives this play its limit of 10 seconds and the additional end.
        Assert.Equal(Global.GameStep.NormalEnd, _global.PrevStep);
        GameData.AddScore(1);
        GameData.AddScore(1);
        GameData.AddScore(1);

        // 41 frames take off 20.5 of the 30.5 seconds. The mode was left Normal by the normal end,
        // so no event comes until the time drops below 10.
        _game.Step(0.5f, frames: 41); // exactly 10.0 left
        Assert.Equal(10f, _global.ticker);
        Assert.Equal(GameDataMode.Normal, _global.dataMode);
        Assert.Equal(0, ModeEvents);
        _game.Step(0.5f);
        Assert.Equal(GameDataMode.Crazy, _global.dataMode);
        Assert.Equal(1, ModeEvents);

        // 19 frames take the 9.5 seconds left to exactly 0.
        _game.Step(0.5f, frames: 19);
        Assert.False(_global.IsGaming);
        Assert.Equal(Global.GameStep.AdditionalEnd, _global.PrevStep);
        Assert.Equal(GameDataMode.Normal, _global.dataMode);
        Assert.Equal(2, ModeEvents);
        Assert.Equal(1, OpenOfType(UIPanel.UIGameOverPanel));
        Assert.Equal(28, GameData.Score);
        Assert.Equal(3, _events.Count(Events.OnScoreChanged)); // the additional start wrote no score
    }

    [Fact]
    public void An_additional_start_before_any_play_runs_as_a_normal_step_and_ends_through_the_normal_end()
    {
        // Fills in the length of the additional play, which is 0 until a reset; the 30.5 below
        // depends on it.
        LevelDataConfig.Reset();
        _global.AdditionalStartGame();
        Assert.Equal(30.5f, _global.ticker);
        _game.Step(0.5f);
        Assert.Equal(GameDataMode.Normal, _global.dataMode); // 30.0 is not below 30
        _game.Step(0.5f);
        Assert.Equal(GameDataMode.Crazy, _global.dataMode);
        // From 29.5 left, 59 frames reach 0. PrevStep was still Gaming, so the normal end runs and
        // its panel opens.
        _game.Step(0.5f, frames: 59);
        Assert.Equal(Global.GameStep.NormalEnd, _global.PrevStep);
        Assert.Equal(1, OpenOfType(UIPanel.UIAdditionEndPanel));
    }

    [Fact]
    public void An_additional_start_after_the_end_only_counts_down_and_stops()
    {
        // Both plays are brought to their end first, each by cutting the ticker to 0.1, so that
        // PrevStep is AdditionalEnd for the start under test.
        StartPlayAndSettle();
        _global.ticker = 0.1f;
        _game.Step(0.5f);
        _global.AdditionalStartGame();
        _global.ticker = 0.1f;
        _game.Step(0.5f);
        Assert.Equal(Global.GameStep.AdditionalEnd, _global.PrevStep);
        var panels = KeloUIManager.Inst.OpenPanels.Count;
        _events.Clear();

        _global.AdditionalStartGame();
        // 61 frames use up the full 30.5 seconds. On the way the time passes below both 30 and 10,
        // yet the mode never changes and no panel opens.
        _game.Step(0.5f, frames: 61);
        Assert.False(_global.IsGaming);
        Assert.Equal(Global.GameStep.AdditionalEnd, _global.PrevStep);
        Assert.Equal(GameDataMode.Normal, _global.dataMode);
        Assert.Equal(0, ModeEvents);
        Assert.Equal(panels, KeloUIManager.Inst.OpenPanels.Count);
    }

    [Fact]
    public void SetGameStart_and_SetGameEnd_only_switch_the_flag()
    {
        StartPlayAndSettle();
        _global.SetGameEnd();
        var left = _global.ticker;
        // With the flag off the timer stands still and no end is handled, so PrevStep stays Gaming
        // and the play can go on from the same ticker.
        _game.Step(1f);
        Assert.Equal(left, _global.ticker);
        Assert.Equal(Global.GameStep.Gaming, _global.PrevStep);

        _global.SetGameStart();
        Assert.True(_global.IsGaming);
        Assert.Equal(left, _global.ticker);
        _game.Step(1f);
        Assert.Equal(left - 1f, _global.ticker);
    }

    [Fact]
    public void Writing_the_current_mode_does_nothing_and_writing_None_only_queues_the_event()
    {
        StartPlayAndSettle();
        LevelDataConfig.SetCrazyMode(); // a marker: neither write below may touch the tuning
        _global.dataMode = GameDataMode.Normal;
        _game.Step(0);
        Assert.Equal(0, ModeEvents);

        // A pitch that neither mode sets (they use 1.0 and 1.15), so a write to it would show.
        _music.pitch = 0.7f;
        _global.dataMode = GameDataMode.None;
        Assert.Equal(GameDataMode.None, _global.dataMode);
        Assert.Equal(0.5f, LevelDataConfig.maxStayTime);
        Assert.Equal(0.7f, _music.pitch);
        // The queue is counted without a step, because in a running play the next timer step would
        // turn None into Normal and queue a second event.
        Assert.Equal(1, KeloEventManager.Inst.QueuedCount);
    }

    [Fact]
    public void A_mode_change_without_music_is_reported_and_the_rest_still_happens()
    {
        // The object is destroyed and the static reference emptied as well, so the mode change
        // finds no music controller by either way.
        _game.World.DestroyImmediate(_music.SceneObject);
        BGAudioController.Inst = null;
        _global.NormalStartGame();
        _game.Step(0.5f);
        Assert.Equal(GameDataMode.Normal, _global.dataMode);
        Assert.Equal(1, ModeEvents);
        Assert.Single(_game.Errors, e => e.Contains("music"));
    }

    /// <summary>
    /// The whole seconds come from cutting off the fraction, not from rounding down: -0.2 gives 0
    /// and -1.5 gives -1, where a floor would give -1 and -2.
    /// </summary>
    [Theory]
    [InlineData(59.99f, 59)]
    [InlineData(60.5f, 60)]
    [InlineData(29.9f, 29)]
    [InlineData(0f, 0)]
    [InlineData(-0.2f, 0)]
    [InlineData(-0.3f, 0)]
    [InlineData(-1.5f, -1)]
    public void Ticker_truncates_toward_zero(float ticker, int expected)
    {
        _global.ticker = ticker;
        Assert.Equal(expected, _global.Ticker);
    }

    /// <summary>
    /// The device part is the DeviceId given to the rig. A nickname may hold underscores itself, as
    /// A_b does, so the first underscore does not mark where the device part starts. Without a
    /// nickname the result is empty, not "_1a2b".
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("Ace", "Ace_1a2b")]
    [InlineData("A_b", "A_b_1a2b")]
    public void GUID_is_nickname_underscore_device_or_empty(string? nickname, string expected)
    {
        _global.NickName = nickname;
        Assert.Equal(expected, _global.GUID);
    }

    /// <summary>
    /// Unlike the mode, the nickname does not compare with its old value, so writing the same name
    /// twice queues two events.
    /// </summary>
    [Fact]
    public void Every_nickname_write_queues_OnGotNickName()
    {
        _global.NickName = "Ace";
        _global.NickName = "Ace";
        _game.Step(0);
        Assert.Equal(2, _events.Count(Events.OnGotNickName));
    }

    [Fact]
    public void The_language_starts_as_Chinese()
    {
        Assert.Equal(EnLanguage.CH, Global.currLanguage);
        // Pins the numbers behind the names, so reordering the enum fails here.
        Assert.Equal((0, 1), ((int)EnLanguage.CH, (int)EnLanguage.EN));
    }
}

/// <summary>
/// Checks that the starter acts on the first frame, not when it is added, and that it never leaves
/// a second Global behind.
/// </summary>
public class GameStarterTests : IDisposable
{
    private readonly GameRig _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_starter_logs_its_line_and_makes_the_one_Global()
    {
        new SceneObject("Starter").AddComponent<GameStarter>();
        Assert.DoesNotContain(_game.World.Roots, r => r.Name == "Global");
        _game.Step(0);

        Assert.Equal("01:12", _game.Errors.First());
        Assert.Single(_game.World.Roots, r => r.Name == "Global");
        Assert.Contains("请求一个新昵称", _game.Infos); // the launch steps ran before the first frame
    }

    [Fact]
    public void The_starter_reuses_a_Global_that_already_exists()
    {
        // Reading Inst is enough to create Global and run its launch, so the starter meets a
        // finished one.
        var global = Global.Inst;
        new SceneObject("Starter").AddComponent<GameStarter>();
        _game.Step(0);
        Assert.Single(_game.World.Roots, r => r.Name == "Global");
        Assert.Same(global, Global.Inst);
        Assert.Single(_game.Infos, "请求一个新昵称"); // the launch ran once
    }
}
