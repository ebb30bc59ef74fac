/*
 * Takes the rank server away and gives it back around a running game, and checks what the panels'
 * texts and signs say at each stage. InitializeAsync fills the board with a rival at 500 and this
 * device's player at 40. GoDown stops the real server and starts a faulty one on its port;
 * ComeBack undoes that and needs GoDown to have run first, since it disposes what GoDown left in
 * _fault. In between, the tests drive a ScreenRig by clicks and frames, and wait with UntilReal
 * for answers that come over a real connection.
 */
using System.Globalization;
using Quorvex;
using Quorvex.Platform;
using Quorvex.Tests.Loop;
using Quorvex.Tests.TestSupport;

namespace Quorvex.Tests.Screens;

/// <summary>
/// The four panels that wait on the rank server, through the engine's real HTTP client, while the
/// server's address is held by a fault server of our own; then the real rank server comes back up
/// on the same address with the same board, and each panel shows what the server says.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class BadDayPanelTests : IAsyncLifetime
{
    private const string Device = "dev"; // the rig's device
    /// <summary>
    /// Limit of each wait on the network. It has to outlast the client's time-outs of 1 and 1.5 s,
    /// or a hanging server would fail the wait before a panel could say it is offline.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // Short time-outs keep a hanging server's rows quick; the game's own are settings.
    private readonly NetHttpClient _net = new(new HttpTimeouts(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1.5)));
    private LoopRankServer _server = null!;
    /// <summary>
    /// Set only while a fault server holds the port. A test that ends in that state leaves it to
    /// DisposeAsync.
    /// </summary>
    private IDisposable? _fault;
    private string _rival = "";
    private string _nick = "";

    public async Task InitializeAsync()
    {
        _server = await LoopRankServer.StartAsync();
        _rival = await _server.AddPlayerAsync("rivaldev01", 500);
        _nick = await _server.AddPlayerAsync(Device, 40); // this device's player: rank 2, best 40
    }

    public async Task DisposeAsync()
    {
        _fault?.Dispose();
        await _server.DisposeAsync();
        _net.Dispose();
    }

    /// <summary>
    /// The real server has to let go of the port before the fault server can take it; the game
    /// keeps calling the same address throughout.
    /// </summary>
    private async Task GoDown(Fault fault)
    {
        await _server.StopAsync();
        _fault = FaultServer.Start(fault, _server.Port);
    }

    /// <summary>
    /// The reverse order of GoDown: the port is freed first, then the real server returns to it
    /// with its board kept.
    /// </summary>
    private async Task ComeBack()
    {
        _fault!.Dispose();
        _fault = null;
        await _server.RestartAsync();
    }

    /// <summary>
    /// A null nickname launches a device that has none yet. Settings passed in belong to the
    /// caller, so a second rig given the same ones finds what the first run stored.
    /// </summary>
    private ScreenRig Rig(string? nickName, MemorySettings? settings = null) =>
        new(EnLanguage.EN, nickName, http: _net, rankServer: _server.BaseAddress, settings: settings);

    /// <summary>Launched with this device's player while the server is up, and the main panel has its numbers.</summary>
    private ScreenRig UpAndRunning()
    {
        var rig = Rig(_nick).Launch();
        var main = rig.Panel<UIMainPanel>();
        // Waits for the rank and the list, so the launch's own answers are in before a test takes
        // the server away.
        rig.UntilReal(() => main.rankText.text == "2" && GameData.rankList != null, Patience);
        return rig;
    }

    /// <summary>
    /// BadRow is left out: part of its answer can be read, so the rank panel does not go offline,
    /// and it has a test of its own.
    /// </summary>
    public static TheoryData<Fault> WireFaults => new() { Fault.Refuse, Fault.Reset, Fault.Hang, Fault.Garbage, Fault.Http500, Fault.InvalidJson };

    [Theory]
    [MemberData(nameof(WireFaults))]
    public async Task The_main_panel_says_offline_then_shows_the_best_score_and_rank_once_the_server_is_back(Fault fault)
    {
        // The server goes before the launch, so the very first requests of the game meet the
        // fault.
        await GoDown(fault);
        using var rig = Rig(_nick).Launch();
        var main = rig.Panel<UIMainPanel>();
        rig.UntilReal(() => main.R_Offline.ActiveSelf, Patience);
        Assert.Equal(("0", UIMainPanel.NO_RANK), (main.maxScoreText.text, main.rankText.text));

        await ComeBack();
        // Nothing is clicked here: the panel has to notice the server's return by itself.
        rig.UntilReal(() => !main.R_Offline.ActiveSelf, Patience);
        Assert.Equal(("40", "2"), (main.maxScoreText.text, main.rankText.text));
    }

    [Theory]
    [MemberData(nameof(WireFaults))]
    public async Task The_additional_time_panel_says_offline_for_the_rank_then_shows_it_when_the_kept_score_is_taken(Fault fault)
    {
        using var rig = UpAndRunning();
        await GoDown(fault);
        rig.Click(rig.Panel<UIMainPanel>().startButton);
        rig.Frames(2);
        // 60 beats the 40 on the board, so the kept score changes the player's best, yet stays
        // under the rival's 500: rank 2.
        GameData.AddScore(60);
        rig.PlayNormalToEnd();
        var extra = rig.Panel<UIAdditionalPanel>();
        await OfflineThenRank(rig, extra.rankText, extra.mouseCountText, 60);
    }

    /// <summary>An end panel's rank: the dots, "Offline", then, with the server back, the rank the kept score earned.</summary>
    private async Task OfflineThenRank(ScreenRig rig, TextLabel rankText, TextLabel scoreText, int score)
    {
        // Read before any waiting, while the request is still open; once it fails the dots are
        // gone.
        Assert.Equal("...", rankText.text);
        rig.UntilReal(() => rankText.text == "Offline", Patience);
        // The score that could not be sent is held for a later try, which the waits below rely on.
        Assert.Equal(score, Global.Inst.UnsentBest);

        await ComeBack();
        rig.UntilReal(() => rankText.text == "2", Patience);
        Assert.Null(Global.Inst.UnsentBest);
        // Asks the server itself, so a rank merely shown on the panel would not be enough.
        Assert.Equal((2, score), await _server.RankOfAsync(_nick, Device));
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), scoreText.text);
    }

    [Theory]
    [MemberData(nameof(WireFaults))]
    public async Task The_game_over_panel_says_offline_for_the_rank_then_shows_it_when_the_kept_score_is_taken(Fault fault)
    {
        using var rig = UpAndRunning();
        rig.Click(rig.Panel<UIMainPanel>().startButton);
        rig.Frames(2);
        GameData.AddScore(30);
        rig.PlayNormalToEnd();
        var extra = rig.Panel<UIAdditionalPanel>();
        rig.UntilReal(() => extra.rankText.text == "2", Patience); // the server was up for this one
        // Stands for the reward of a watched ad, after which the panel's button starts the
        // additional play.
        KeloEventManager.Inst.SendEvent(Events.OnUserEarned30Seconds);
        rig.Frames(2);
        rig.Click(extra.additionBtn);
        rig.Frames(2);
        // Only now does the server go, so the normal play's result is already in and the fault
        // meets just the game over panel's request. The score runs on through both plays: 30 + 35
        // = 65.
        await GoDown(fault);
        GameData.AddScore(35);
        rig.Until(() => rig.Open.OfType<UIGameOverPanel>().Any(), 0.5f);
        var over = rig.Panel<UIGameOverPanel>();
        await OfflineThenRank(rig, over.rankText, over.mouseCountText, 65);
    }

    [Theory]
    [MemberData(nameof(WireFaults))]
    public async Task The_rank_panel_turns_its_spinner_into_the_offline_sign_and_retry_fills_it_once_the_server_is_back(Fault fault)
    {
        using var rig = UpAndRunning();
        var main = rig.Panel<UIMainPanel>();
        await GoDown(fault);
        rig.Click(main.R_Rank_Button);
        var panel = rig.Panel<UIRankPanel>();
        Assert.True(panel.R_Loading.ActiveSelf);
        rig.UntilReal(() => panel.IsOffline, Patience);
        Assert.False(panel.R_Loading.ActiveSelf);
        Assert.False(panel.R_MineData.ActiveSelf);
        Assert.Equal(0, panel.RowCount);
        // the retry asks again, saying so on its button, and the server is still down
        var caption = panel.R_Retry_Button.SceneObject.Find("Caption")!.GetComponent<TextLabel>()!;
        // Kept because the retry swaps the caption for its own text and has to put this one back.
        var retry = caption.text;
        rig.Click(panel.R_Retry_Button);
        // No frame runs between the click and these checks: the button must be locked and renamed
        // within the click itself, while the offline sign stays up.
        Assert.True(panel.IsRetrying);
        Assert.Equal((UIRankPanel.TRYING_TEXT, false), (caption.text, panel.R_Retry_Button.interactable));
        Assert.True(panel.IsOffline);
        rig.UntilReal(() => !panel.IsRetrying, Patience);
        Assert.Equal((retry, true), (caption.text, panel.R_Retry_Button.interactable));
        Assert.True(panel.IsOffline);

        await ComeBack();
        rig.Click(panel.R_Retry_Button);
        rig.UntilReal(() => panel.RowCount == 2, Patience);
        Assert.False(panel.IsOffline);
        Assert.False(panel.R_Loading.ActiveSelf);
        Assert.False(panel.R_Partial.ActiveSelf);
        var rows = RowsOf(panel);
        // Rows stand in rank order, 500 before 40, and the player's own row carries a suffix.
        Assert.Equal(new[] { _rival, _nick + " (Mine)" }, rows.Select(r => r.R_Name_Text.text));
        Assert.Equal(("2", "40", _nick + " (Mine)"), (panel.R_MyRank_Text.text, panel.R_MyScore_Text.text, panel.R_MyName_Text.text));
        rig.Click(panel.R_Close_Button);
        rig.Frames(1);
        // Closing uncovers the same main panel that was there before, with nothing else left open.
        Assert.Same(main, Assert.Single(rig.Open));
    }

    [Fact]
    public async Task A_list_with_a_bad_row_shows_the_rows_that_were_read_and_says_some_are_missing_until_a_whole_list_comes()
    {
        using var rig = UpAndRunning();
        var main = rig.Panel<UIMainPanel>();
        await GoDown(Fault.BadRow);
        rig.Click(main.R_Rank_Button);
        var panel = rig.Panel<UIRankPanel>();
        rig.UntilReal(() => panel.RowCount > 0, Patience);
        // The rows keep the server's ranks, so the row that could not be read leaves a gap at 2
        // instead of moving Cid up.
        Assert.Equal(new[] { ("1", "Ace", "300"), ("3", "Cid", "100") },
            RowsOf(panel).Select(r => (r.R_Rank_Text.text, r.R_Name_Text.text, r.R_Score_Text.text)));
        Assert.True(panel.R_Partial.ActiveSelf);
        Assert.False(panel.IsOffline);
        rig.World.UI.Layout();
        Assert.True(panel.R_Partial.GetComponent<RectTransform>()!.IsLaidOut);
        rig.Click(panel.R_Close_Button);
        rig.Frames(1);

        await ComeBack();
        // Opening the panel again asks for the list anew, and a whole answer must leave no trace
        // of the partial notice.
        rig.Click(main.R_Rank_Button);
        var whole = rig.Panel<UIRankPanel>();
        rig.UntilReal(() => whole.RowCount == 2, Patience);
        Assert.False(whole.R_Partial.ActiveSelf);
        Assert.Equal(new[] { _rival, _nick + " (Mine)" }, RowsOf(whole).Select(r => r.R_Name_Text.text));
    }

    [Fact]
    public async Task A_run_whose_server_comes_up_mid_play_ends_with_the_score_on_the_board()
    {
        await GoDown(Fault.Refuse);
        var settings = new MemorySettings();
        using var rig = Rig(nickName: null, settings);
        rig.Launch();
        var main = rig.Panel<UIMainPanel>();
        rig.UntilReal(() => main.R_Offline.ActiveSelf, Patience); // no nickname could be had
        rig.Click(main.startButton);
        rig.Frames(2);
        GameData.AddScore(20);
        rig.Frames(30 * 60); // half the play
        await ComeBack();
        GameData.AddScore(5);
        rig.PlayNormalToEnd();
        var extra = rig.Panel<UIAdditionalPanel>();
        // 20 points from before the server came up and 5 from after make 25, behind 500 and 40:
        // rank 3.
        rig.UntilReal(() => extra.rankText.text == "3", Patience);

        // The launch had no nickname, so this one was obtained during the run; it must also be in
        // the settings for the next launch.
        var nick = Global.Inst.NickName!;
        Assert.False(string.IsNullOrEmpty(nick));
        Assert.Equal(nick, settings.GetString(Global.NICKNAME_KEY));
        Assert.Null(Global.Inst.UnsentBest);
        Assert.Equal((3, 25), await _server.RankOfAsync(nick, Device));
        // The board's id begins with the nickname, followed by an underscore, so only the part
        // before it is compared.
        Assert.Contains((nick, 25), (await _server.TopAsync()).Select(r => (r.id.Split('_')[0], r.score)));
    }

    [Fact]
    public async Task A_score_made_offline_reaches_the_board_at_the_next_launch()
    {
        var settings = new MemorySettings();
        await GoDown(Fault.Refuse);
        // The block disposes the first rig before the second launch, so the settings object is
        // what carries the score across.
        using (var offline = Rig(_nick, settings).Launch())
        {
            offline.Click(offline.Panel<UIMainPanel>().startButton);
            offline.Frames(2);
            GameData.AddScore(77);
            offline.PlayNormalToEnd();
            var extra = offline.Panel<UIAdditionalPanel>();
            offline.UntilReal(() => extra.rankText.text == "Offline", Patience);
            offline.Click(extra.endBtn); // and the game is closed
        }
        Assert.Equal("77", settings.GetString(Global.UNSENT_BEST_KEY));
        // The board still says 40, which shows that the offline run reached nothing. The call also
        // brings the server back, so it must come before the second launch.
        Assert.Equal((2, 40), await RankWhenBack());

        using var rig = Rig(_nick, settings).Launch();
        var main = rig.Panel<UIMainPanel>();
        // Waits for all three together, as the kept score may be taken before the panel shows the
        // new best and rank.
        rig.UntilReal(() => Global.Inst.UnsentBest == null && main.maxScoreText.text == "77" && main.rankText.text == "2", Patience);
        Assert.Equal("2", main.rankText.text);
        Assert.Equal((2, 77), await _server.RankOfAsync(_nick, Device));
        Assert.False(main.R_Offline.ActiveSelf);
    }

    private async Task<(int, int)> RankWhenBack()
    {
        await ComeBack();
        return await _server.RankOfAsync(_nick, Device);
    }

    /// <summary>
    /// Reads the rows in child order, which the tests compare as the shown order. Inactive children
    /// and those without a UIRankItem are skipped.
    /// </summary>
    private static List<UIRankItem> RowsOf(UIRankPanel panel)
    {
        var content = panel.R_Content_RectTransform.SceneObject.Transform;
        return Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf && o.GetComponent<UIRankItem>() != null)
            .Select(o => o.GetComponent<UIRankItem>()!).ToList();
    }
}
