/*
 * Checks the daily challenge from the main panel's button to the rank panel's boards, and the
 * watching of a recorded play. Launched prepares the fake server before the game starts, because
 * the day's ticket is asked for at launch, and the tests then compare captions, rows and requested
 * addresses with what the server was told to give. A null day stands for a leaderboard that can't
 * be reached.
 */
using Quorvex.Testing;
using System.Numerics;
using Quorvex;
using Quorvex.Platform;

namespace Quorvex.Tests.Screens;

/// <summary>The daily button on the main panel and the rank panel's two boards with their watch buttons.</summary>
[Collection(ScreenCollection.Name)]
public sealed class DailyScreenTests
{
    private const string Day = "2027-01-02";

    private static ScreenRig Launched(EnLanguage language, string? day, Action<FakeRankServer>? server = null)
    {
        var rig = new ScreenRig(language);
        rig.Server.Day = day;
        // The test's own server settings are applied after the day and before Launch, so the first
        // answers already carry them; the three frames that follow let those answers reach the
        // panels.
        server?.Invoke(rig.Server);
        rig.Launch();
        rig.Frames(3);
        return rig;
    }

    /// <summary>
    /// Leaves out rows that are destroyed or switched off, so the names compared are those on view.
    /// The list is a snapshot and has to be taken again after a change of board.
    /// </summary>
    private static List<UIRankItem> Rows(UIRankPanel panel) =>
        panel.Rows.Where(r => !r.SceneObject.IsDestroyed && r.SceneObject.ActiveSelf).ToList();

    /// <summary>
    /// The press must change nothing on screen: no play starts, the same panel object stays open
    /// and its caption is kept. The count of two requests is one at launch and one at the press.
    /// </summary>
    [Theory]
    [InlineData(EnLanguage.EN, "Needs the leaderboard")]
    [InlineData(EnLanguage.CH, "每日挑战需要连接排行榜")]
    public void Without_the_leaderboard_the_daily_button_says_the_challenge_needs_it_and_starts_nothing(EnLanguage language, string text)
    {
        using var rig = Launched(language, day: null);
        var main = rig.Panel<UIMainPanel>();
        Assert.Equal(text, main.R_DailyInfo_Text!.text);
        rig.Click(main.R_Daily_Button!);
        rig.Frames(2);
        Assert.False(Global.Inst.IsGaming);
        Assert.Same(main, rig.Panel<UIMainPanel>());
        Assert.Equal(text, main.R_DailyInfo_Text.text);
        // It asked again for the day's ticket, at the press.
        Assert.True(rig.Server.Requests.Count(u => u.Contains("/new_daily_play/Ace_dev", StringComparison.Ordinal)) >= 2);
    }

    [Theory]
    [InlineData(EnLanguage.EN, 0, "Today's planet, the same for all")]
    [InlineData(EnLanguage.EN, 3, "Today: best 42, rank 3")]
    [InlineData(EnLanguage.CH, 0, "今天的星球，人人相同")]
    [InlineData(EnLanguage.CH, 7, "今日最高 42 · 第 7 名")]
    public void The_daily_button_shows_todays_best_and_rank_and_starts_a_play_on_the_days_ticket(EnLanguage language, int rank, string text)
    {
        // Without a rank the best is 0 as well, and the caption falls back to the general line;
        // rank 3 gives "best 42, rank 3".
        using var rig = Launched(language, Day, s => (s.DailyRank, s.DailyBest) = (rank, rank > 0 ? 42 : 0));
        var main = rig.Panel<UIMainPanel>();
        Assert.Equal(text, main.R_DailyInfo_Text!.text);
        Assert.True(Global.Inst.HasDailyTicket);
        rig.Click(main.R_Daily_Button!);
        rig.Frames(2);
        var global = Global.Inst;
        Assert.True(global.IsGaming);
        // The play takes its name from the day and its seed from the server's ticket, which is
        // what gives every player the same planet.
        Assert.Equal(("daily-" + Day, rig.Server.DailySeed), (global.Record.Play, global.Record.Seed));
        Assert.Equal(Day, global.PlayDay);
        Assert.False(global.HasDailyTicket, "the day's ticket is spent on the play");
    }

    [Fact]
    public void A_watched_play_steps_its_record_and_fades_its_marks_without_allocating()
    {
        using var rig = Launched(EnLanguage.EN, Day);
        // The record gets a press every 7 steps from 0 to 196, 29 in all, at points inside the 540
        // by 960 screen. The 200 frames run below go past the last press, so no new mark appears
        // while allocations are measured.
        var record = new PlayRecord();
        record.Begin(null, 99, 540, 960, 10);
        // Presses up to just before the steps measured (a press itself allocates in the engine's press path, not here).
        for (var step = 0; step <= 196; step += 7) record.AddPress(step, new Vector2(100 + step % 300, 300 + step % 400), 540, 960);
        Global.Inst.Watch(record, "Ace", 0, null);
        rig.Frames(200);
        var panel = rig.Panel<UIWatchPanel>();
        var marks = panel.R_Marks.Transform;
        // A mark counts as shown while its outline still has some alpha; faded marks remain as
        // children of the panel and must not be counted.
        int Shown() => Enumerable.Range(0, marks.ChildCount).Count(i => marks.GetChild(i).SceneObject.GetComponent<Image>()!.outlineColor.a > 0);
        Assert.True(Global.Inst.IsGaming);
        Assert.Equal(record.PressCount, Global.Inst.Watching!.MarkCount);
        Assert.InRange(Shown(), 2, Global.PlayWatch.MaxMarks);
        var before = ThreadAllocations.Mark();
        // Steps the world and the layout directly, leaving out rig.Frames, so the rig's own work
        // is not measured. At 1/60 s, 280 steps are about 4.7 s, long enough for the marks to
        // fade.
        for (var i = 0; i < 280; i++)
        {
            rig.World.Step(1 / 60f);
            rig.World.UI.Layout();
        }
        // Read before Shown is called again, because its LINQ query allocates on this same thread.
        // A single byte allocated in the loop fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, Shown()); // faded
    }

    [Fact]
    public void The_rank_panel_shows_either_board_with_a_watch_button_on_each_row_whose_play_is_kept()
    {
        using var rig = Launched(EnLanguage.EN, Day, s =>
        {
            s.ListData = FakeRankServer.Rows(5, i => "All" + i);
            s.DailyListData = FakeRankServer.Rows(3, i => i == 1 ? "Ace" : "Day" + i);
            s.Kept = ["All2", "Day0", "Ace"];
            (s.DailyRank, s.DailyBest) = (2, 999);
        });
        rig.Click(rig.Panel<UIMainPanel>().R_Rank_Button);
        rig.Frames(3);
        var panel = rig.Panel<UIRankPanel>();
        Assert.False(panel.Daily);
        Assert.Equal(["All0", "All1", "All2", "All3", "All4"], Rows(panel).Select(r => r.Nickname));
        // Day0 and Ace have kept plays too, but they are not on this board, so one row alone gets
        // a watch button.
        Assert.Equal(["All2"], Rows(panel).Where(r => r.R_Watch_Button.SceneObject.ActiveSelf).Select(r => r.Nickname));
        Assert.Equal(("5", "120"), (panel.R_MyRank_Text.text, panel.R_MyScore_Text.text));

        rig.Click(panel.R_Today_Button!);
        rig.Frames(3);
        Assert.True(panel.Daily);
        Assert.True(panel.R_Today_On!.ActiveSelf && !panel.R_AllTime_On!.ActiveSelf);
        Assert.Equal(["Day0", "Ace", "Day2"], Rows(panel).Select(r => r.Nickname));
        Assert.Equal(["Day0", "Ace"], Rows(panel).Where(r => r.R_Watch_Button.SceneObject.ActiveSelf).Select(r => r.Nickname));
        // The player's own line changes with the board: it now shows the daily rank and best set
        // above in place of 5 and 120.
        Assert.Equal(("2", "999"), (panel.R_MyRank_Text.text, panel.R_MyScore_Text.text));
        Assert.Contains("http://127.0.0.1:3000/get_daily_ranklist/99", rig.Server.Requests);
        Assert.Contains($"http://127.0.0.1:3000/get_kept_plays/99/{Day}", rig.Server.Requests);
        Assert.Contains(rig.Log.Infos, l => l.StartsWith("Watch button of Day0 at ", StringComparison.Ordinal));

        // A watch button asks for that player's play on this board (none is kept here: the panel stays).
        rig.Click(Rows(panel)[0].R_Watch_Button);
        rig.Frames(3);
        Assert.Contains($"http://127.0.0.1:3000/get_play/Day0/{Day}", rig.Server.Requests);
        Assert.Contains("No play of Day0 to watch (none)", rig.Log.Infos);
        Assert.False(Global.Inst.IsWatching);

        rig.Click(panel.R_AllTime_Button!);
        rig.Frames(3);
        Assert.False(panel.Daily);
        Assert.Equal(5, Rows(panel).Count);
        // It opens again on the board shown last.
        rig.Click(panel.R_Today_Button!);
        rig.Frames(3);
        rig.Click(panel.R_Close_Button);
        rig.Click(rig.Panel<UIMainPanel>().R_Rank_Button);
        rig.Frames(3);
        Assert.True(rig.Panel<UIRankPanel>().Daily);
    }
}
