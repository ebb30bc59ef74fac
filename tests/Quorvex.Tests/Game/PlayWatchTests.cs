using System.Globalization;

namespace Quorvex.Tests.Game;

/// <summary>
/// Watching a kept play in the game's own main scene, fetched from the rank server as the rank
/// panel fetches it, after the game has run on its own for a while: the same world at its end as
/// the server's replay of the record, and nothing of a play of the player's own (no analytics
/// event, no submit, no end panel, no ticket spent).
/// </summary>
public sealed class PlayWatchTests : IDisposable
{
    public void Dispose()
    {
        AutoPlayer.enabledByHost = false;
        PlayReplay.LeaveServices();
        GameRig.ResetStatics();
    }

    private static string KeptPlay(PlayRecord record, int score) =>
        "{\"nickname\":\"Ace\",\"rank\":1,\"score\":" + score.ToString(CultureInfo.InvariantCulture) + ",\"record\":" + record.ToJson() + "}";

    /// <param name="gap">Steps on the additional-time panel before the additional play; null for none.</param>
    /// <param name="before">Steps the watching game runs on its main screen first.</param>
    [Theory]
    [InlineData(4401, null, 200)]
    [InlineData(77123, 90, 1300)]
    public void A_watched_play_ends_in_the_world_its_replay_on_the_server_ends_in(int seed, int? gap, int before)
    {
        var (record, shown) = AutomaticPlay.Record(GameRig.RealAssets, "t1", seed, gap);
        Assert.False(record.Spoiled);
        Assert.True(record.PressCount > 20, $"only {record.PressCount} presses");
        var replay = PlayReplay.Run(record, GameRig.RealAssets);
        Assert.True(replay.Ok, replay.Error);
        Assert.Equal(shown, replay.Score);

        using var rig = new GameRig(new RigOptions { SceneServices = false, Seed = 5 });
        rig.Settings.SetString(Global.NICKNAME_KEY, "Ace");
        rig.Http.OnJson("/get_play/Ace", KeptPlay(record, replay.Score));
        PlayReplay.QuietServices();
        Quorvex.Platform.Analytics.Current = rig.AnalyticsEvents;
        // The automatic player is on, as in the demo: a watched play is still the record's presses alone.
        AutoPlayer.enabledByHost = true;
        var world = rig.World;
        world.LoadScene(PlayReplay.MainScene);
        world.Step(0);
        rig.Step(frames: before);
        var global = Global.Inst;
        global.OfferTicket("mine", 31337);
        var events = rig.AnalyticsEvents.Events.Count;

        global.RequestWatch("Ace", daily: false);
        rig.StepUntil(() => global.Watching is { Ended: true }, maxFrames: PlayRecord.MaxSteps);

        var watch = global.Watching!;
        Assert.Equal((replay.Score, replay.Score), (watch.EndScore, watch.BoardScore));
        Assert.Equal(replay.Digest, global.LastPlayEnd!.Digest);
        Assert.Equal(record.PressCount, watch.MarkCount);
        Assert.Equal(gap != null, global.LastPlayEnd.Additional);
        // Nothing of a play of the player's own: no event, no ad, no submit, no end panel, the ticket kept.
        Assert.Equal(events, rig.AnalyticsEvents.Events.Count);
        Assert.Empty(rig.Http.Posted);
        Assert.DoesNotContain(rig.Http.Urls, u => u.Contains("/update_score/", StringComparison.Ordinal) || u.Contains("/submit_play/", StringComparison.Ordinal));
        Assert.DoesNotContain(KeloUIManager.Inst.OpenPanels, p => p is UIAdditionalPanel or UIGameOverPanel);
        Assert.Contains(KeloUIManager.Inst.OpenPanels, p => p is UIWatchPanel);
        Assert.True(global.HasTicket, "the player's own ticket was spent on the watched play");
        Assert.Contains(rig.Infos, l => l == $"Watched the play of Ace: score {replay.Score}, the board's {replay.Score}");

        // Esc leaves it for the rank list, on the board it was chosen on.
        Assert.Equal(BackAction.ClosedDialog, ScreenKeys.Back());
        Assert.False(global.IsWatching);
        Assert.Equal(["UIMainPanel", "UIRankPanel"], KeloUIManager.Inst.OpenPanels.Select(p => p.UIConfig!.name));
        Assert.False(KeloUIManager.Inst.OpenPanels.OfType<UIRankPanel>().Single().Daily);
        rig.Step(frames: 5);
        Assert.False(global.IsGaming);

        // Watched again at once, from the rank list: the same world again, whatever the last one left.
        var listing = new StringWriter();
        Global.DigestListing = listing;
        try
        {
            global.RequestWatch("Ace", daily: false);
            rig.StepUntil(() => global.Watching is { Ended: true }, maxFrames: PlayRecord.MaxSteps);
        }
        finally
        {
            Global.DigestListing = null;
        }
        if (global.LastPlayEnd!.Digest != replay.Digest)
        {
            var mine = listing.ToString().Split('\n');
            var theirs = new StringWriter();
            Global.DigestListing = theirs;
            try { PlayReplay.Run(record, GameRig.RealAssets); }
            finally { Global.DigestListing = null; }
            var other = theirs.ToString().Split('\n');
            var start = Array.FindLastIndex(mine, l => l.Contains(" form ", StringComparison.Ordinal));
            var ostart = Array.FindLastIndex(other, l => l.Contains(" form ", StringComparison.Ordinal));
            var diffs = mine[start..].Zip(other[ostart..]).Where(p => p.First != p.Second).Take(8).Select(p => "watch:  " + p.First + "\nreplay: " + p.Second);
            Assert.Fail("the second watch ended elsewhere:\n" + string.Join('\n', diffs));
        }
    }

    [Fact]
    public void A_kept_play_that_does_not_come_or_is_no_record_starts_no_watching()
    {
        using var rig = new GameRig(new RigOptions { SceneServices = false, Seed = 5 });
        rig.Settings.SetString(Global.NICKNAME_KEY, "Ace");
        rig.Http.On("/get_play/Gone", r => r.Complete(404, "{\"code\":404,\"error\":\"no play kept\"}"))
            .OnJson("/get_play/Bad", "{\"nickname\":\"Bad\",\"rank\":1,\"score\":3,\"record\":{\"v\":1,\"seed\":1}}");
        PlayReplay.QuietServices();
        rig.World.LoadScene(PlayReplay.MainScene);
        rig.World.Step(0);
        var global = Global.Inst;
        var why = new List<string>();
        global.RequestWatch("Gone", daily: false, why.Add);
        global.RequestWatch("Bad", daily: false, why.Add);
        rig.Step(frames: 3);
        Assert.Equal(["none", "unreadable"], why);
        Assert.False(global.IsWatching);
        Assert.False(global.IsGaming);
        // The name is one path segment, escaped.
        global.RequestWatch("A b/c", daily: false, why.Add);
        rig.Step(frames: 2);
        Assert.Contains(GameRig.RankServer + "/get_play/A%20b%2Fc", rig.Http.Urls);
    }
}
