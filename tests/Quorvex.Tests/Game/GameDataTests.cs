/*
 * Checks two sets of static values: the spawn tuning in LevelDataConfig, and the score, best and
 * rank list in GameData. The tests call the static setters, step the rig so that queued events
 * reach the recorder, then compare the values and the events seen. Static values outlive a test
 * instance, while xUnit builds a new GameRig for each test and disposes it afterwards; the first
 * test needs the tuning to be at 0 whenever it runs.
 */
namespace Quorvex.Tests.Game;

public class GameDataTests : IDisposable
{
    private readonly GameRig _game = new();
    private readonly EventRecorder _events = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The order matters: the mode test reads this array by index, 0 and 1 for the stay range, 2
    /// and 3 for the spawn interval, 4 and 5 for the two proportions.
    /// </summary>
    private float[] Tuning() => new[]
    {
        LevelDataConfig.minStayTime, LevelDataConfig.maxStayTime,
        LevelDataConfig.minGenerateInterval, LevelDataConfig.maxGenerateInterval,
        LevelDataConfig.mouseProportion, LevelDataConfig.bombProportion,
    };

    [Fact]
    public void Every_tuning_value_is_0_before_the_first_reset()
    {
        Assert.All(Tuning(), v => Assert.Equal(0f, v));
        Assert.Equal(0f, LevelDataConfig.oneTurnGameTime);
        Assert.Equal(0f, LevelDataConfig.additionalGameTime);
    }

    [Fact]
    public void Crazy_mode_spawns_sooner_keeps_objects_up_shorter_and_brings_more_bombs_and_a_reset_brings_normal_back()
    {
        LevelDataConfig.SetNormalMode();
        var normal = Tuning();
        Assert.Equal(0f, LevelDataConfig.oneTurnGameTime); // only Reset sets the lengths

        LevelDataConfig.SetCrazyMode();
        var crazy = Tuning();
        foreach (var t in new[] { normal, crazy })
        {
            Assert.All(t, v => Assert.True(v > 0f, "every value of a mode is set"));
            Assert.True(t[0] <= t[1] && t[2] <= t[3], "a mode's ranges run from low to high");
            Assert.Equal(1f, t[4] + t[5], 5); // every spawn is a creature or a bomb
        }
        Assert.True(crazy[3] < normal[3] && crazy[2] < normal[2], "crazy spawns sooner");
        Assert.True(crazy[1] < normal[1], "crazy objects stay up shorter");
        Assert.True(crazy[5] > normal[5], "crazy has more bombs");

        LevelDataConfig.Reset();
        // The comparison is exact, so Reset has to load the very values SetNormalMode loaded.
        Assert.Equal(normal, Tuning());
        Assert.True(LevelDataConfig.oneTurnGameTime > LevelDataConfig.additionalGameTime && LevelDataConfig.additionalGameTime > 0);
    }

    [Fact]
    public void A_bomb_at_the_start_of_a_play_takes_the_score_below_zero()
    {
        GameData.StartGame();
        GameData.MinusScore(1);
        Assert.Equal(-1, GameData.Score);
    }

    [Fact]
    public void Every_score_write_queues_OnScoreChanged_even_an_unchanged_one()
    {
        // StartGame writes 0 over a score that is 0 already, and the one event below comes from
        // that write.
        GameData.StartGame();
        Assert.Equal(0, GameData.Score);
        _game.Step();
        Assert.Equal(new[] { Events.OnScoreChanged }, _events.Seen);
    }

    [Fact]
    public void Three_hits_and_a_bomb_in_one_frame_queue_four_events_and_leave_2()
    {
        GameData.StartGame();
        _game.Step();
        // Drops the event StartGame queued, which would make the count below 5.
        _events.Clear();

        GameData.AddScore(1);
        GameData.AddScore(1);
        GameData.AddScore(1);
        GameData.MinusScore(1);
        // The queue is read before the step empties it. Equal events are not merged, so three hits
        // and one bomb are four entries.
        Assert.Equal(4, KeloEventManager.Inst.QueuedCount);
        _game.Step();

        Assert.Equal(2, GameData.Score);
        Assert.Equal(4, _events.Count(Events.OnScoreChanged));
    }

    [Fact]
    public void SetMaxScoreAndRank_sets_both_and_queues_one_event()
    {
        GameData.SetMaxScoreAndRank(120, 5);
        Assert.Equal(120, GameData.MaxScore);
        Assert.Equal(5, GameData.MaxRank);
        _game.Step();
        Assert.Equal(new[] { Events.OnMaxScoreAndRankChanged }, _events.Seen);
    }

    [Fact]
    public void A_new_run_starts_with_no_score_no_best_and_no_rank_list_whatever_the_last_run_left()
    {
        GameData.StartGame();
        GameData.AddScore(3);
        GameData.SetMaxScoreAndRank(120, 5);
        GameData.rankList = new RankData[1];
        GameData.rankListComplete = false;

        GameData.ClearForNewRun();

        Assert.Equal((0, 0, 0), (GameData.Score, GameData.MaxScore, GameData.MaxRank));
        Assert.Null(GameData.rankList);
        Assert.True(GameData.rankListComplete);
    }
}
