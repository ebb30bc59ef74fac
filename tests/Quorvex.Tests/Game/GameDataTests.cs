namespace Quorvex.Tests.Game;

public class GameDataTests : IDisposable
{
    private readonly GameWorld _game = new();
    private readonly EventRecorder _events = new();

    public void Dispose() => _game.Dispose();

    private float[] Tuning() => new[]
    {
        LevelDataConfig.minStayTime, LevelDataConfig.maxStayTime,
        LevelDataConfig.minGenerateInterval, LevelDataConfig.maxGenerateInterval,
        LevelDataConfig.mouseProportion, LevelDataConfig.bombProportion,
    };

    private static readonly float[] Normal = { 0.1f, 1.0f, 0.5f, 1.5f, 0.9f, 0.1f };
    private static readonly float[] Crazy = { 0.1f, 0.5f, 0.2f, 0.6f, 0.7f, 0.3f };

    [Fact]
    public void Every_tuning_value_is_0_before_the_first_reset()
    {
        Assert.All(Tuning(), v => Assert.Equal(0f, v));
        Assert.Equal(0f, LevelDataConfig.oneTurnGameTime);
        Assert.Equal(0f, LevelDataConfig.additionalGameTime);
    }

    [Fact]
    public void The_presets_and_the_play_lengths()
    {
        LevelDataConfig.SetNormalMode();
        Assert.Equal(Normal, Tuning());
        Assert.Equal(0f, LevelDataConfig.oneTurnGameTime); // only Reset sets the lengths

        LevelDataConfig.SetCrazyMode();
        Assert.Equal(Crazy, Tuning());

        LevelDataConfig.Reset();
        Assert.Equal(Normal, Tuning());
        Assert.Equal(60.5f, LevelDataConfig.oneTurnGameTime);
        Assert.Equal(30.5f, LevelDataConfig.additionalGameTime);
        Assert.Equal(1f, LevelDataConfig.mouseProportion + LevelDataConfig.bombProportion, 5);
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
        _events.Clear();

        GameData.AddScore(1);
        GameData.AddScore(1);
        GameData.AddScore(1);
        GameData.MinusScore(1);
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
    public void Starting_values()
    {
        Assert.Equal((0, 0, 0), (GameData.Score, GameData.MaxScore, GameData.MaxRank));
        Assert.Null(GameData.rankList);
        Assert.Equal(10f, GameMapData.SphereRadius);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { GameDataMode.None, GameDataMode.Normal, GameDataMode.Crazy }.Select(m => (int)m));
    }
}
