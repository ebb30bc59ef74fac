using Quorvex.Testing;

namespace Quorvex.Tests.Game;

/// <summary>
/// The committed plays, made by the game's builds in their windows (tools/record_plays.py), replayed
/// here headless: each comes to the score, the steps and the world, to the bit, that the build that
/// played it logged at its end. The rank server's tests replay the same plays on another machine.
/// </summary>
public sealed class PlayCorpusTests : IDisposable
{
    private readonly ILogSink _previousSink = Log.Sink;

    public PlayCorpusTests() => Log.Sink = new CapturingLog();

    public void Dispose()
    {
        Log.Sink = _previousSink;
        GameRig.ResetStatics();
    }

    public static TheoryData<string> Plays => PlayCorpus.Names();

    [Theory, MemberData(nameof(Plays))]
    public void A_committed_play_replays_to_the_score_steps_and_world_its_build_logged(string name)
    {
        var play = PlayCorpus.Named(name);
        Assert.True(PlayRecord.TryParse(play.Record, out var record, out var why), why);
        Assert.Equal(play.Score, record.Score);
        var replay = PlayReplay.Run(record, GameRig.RealAssets);
        Assert.True(replay.Ok, replay.Error);
        Assert.Equal((play.Score, play.Steps, play.Digest), (replay.Score, replay.Steps, replay.Digest));
    }

    [Fact]
    public void The_corpus_holds_whole_plays_of_the_linux_build_at_two_screen_sizes()
    {
        var linux = PlayCorpus.Entries.Where(e => e.Machine == "linux-x64").Select(e =>
        {
            Assert.True(PlayRecord.TryParse(e.Record, out var record, out var why), why);
            return record;
        }).ToList();
        Assert.True(linux.Select(r => (r.Width, r.Height)).Distinct().Count() >= 2, "the Linux plays are all on one screen size");
        Assert.Contains(linux, r => r.Extra != null);
        Assert.Contains(linux, r => r.Extra == null);
        Assert.All(linux, r => Assert.True(r.PressCount > 50, $"a play of {r.PressCount} presses"));
    }
}
