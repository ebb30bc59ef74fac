using System.Globalization;
using Xunit.Abstractions;

namespace Quorvex.Tests.Loop;

/// <summary>
/// The whole game headless, as a player meets it: the main scene, the automatic player, the
/// desktop's simulated ads and the embedded rank server over the real HTTP client, frame by frame.
/// </summary>
public sealed class WholeLoopTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Own = " (我)";
    private const string AdCaption = "看广告，多玩30秒";
    private const string ContinueCaption = "继续游戏";

    private readonly NetHttpClient _net = new(TimeSpan.FromSeconds(10));
    private LoopRankServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopRankServer.StartAsync();

    public async Task DisposeAsync()
    {
        _net.Dispose();
        await _server.DisposeAsync();
    }

    private static string D(int v) => v.ToString(CultureInfo.InvariantCulture);

    private string[] Paths(RecordingHttpClient http) => http.Urls.Select(u => u[_server.BaseAddress.Length..]).ToArray();

    // The daily challenge's and the kept plays' routes, asked for as their own replies come.
    private static bool IsDaily(string path) => path.Contains("daily", StringComparison.Ordinal) || path.StartsWith("/get_kept_plays/", StringComparison.Ordinal);

    /// <summary>Checks, after every frame of a play, what the play panel shows against the flow controller and the score.</summary>
    private sealed class PlayWatch(UIPlayPanel play, bool additional)
    {
        private int _lastScore = GameData.Score;
        public readonly List<string> TimesShown = new();
        public int WarningFrames;

        public void Check()
        {
            var g = Global.Inst;
            if (g.IsGaming)
            {
                var t = g.Ticker;
                Assert.Equal(string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", t / 60, t % 60), play.timeText.text);
                if (TimesShown.Count == 0 || TimesShown[^1] != play.timeText.text) TimesShown.Add(play.timeText.text);
                Assert.Equal(additional ? play.additionalColor : play.normalColor, play.timeText.color);
                // Crazy for the last 30 s of a normal play, the last 10 s of an additional one; the
                // warning follows on the bus's next delivery, so a frame either side of the edge is left out.
                var edge = additional ? 10f : 30f;
                if (g.ticker > edge + 0.05f) Assert.False(play.warningObj.ActiveSelf, $"warning up with {g.ticker} s left");
                else if (g.ticker < edge - 0.05f) Assert.True(play.warningObj.ActiveSelf, $"no warning with {g.ticker} s left");
                if (play.warningObj.ActiveSelf) WarningFrames++;
            }
            // The label shows the score of this frame, or of the last one while the change is on the bus.
            var now = GameData.Score;
            var label = play.scoreText.text;
            Assert.True(label == D(now) || label == D(_lastScore), $"score label {label}, score {now}, a frame ago {_lastScore}");
            if (now == _lastScore) Assert.Equal(D(now), label);
            _lastScore = now;
        }
    }

    /// <summary>
    /// Asks for an ad on the additional-time panel and watches it: the card holds the game while its
    /// countdown runs, pays out at its end and (the rewarded one) is closed by the player; then the
    /// panel's caption offers the additional play.
    /// </summary>
    private static void WatchAd(LoopGame game, UIAdditionalPanel panel, bool videoAd)
    {
        Assert.False(game.Screen.IsShowing);
        var before = game.Analytics.Events.Count;
        game.Click(panel.additionBtn);
        Assert.True(game.Screen.IsShowing, "no ad came up");
        var card = game.Screen.Card!;
        Assert.Equal(videoAd ? SimulatedVideoAdService.ProviderName : SimulatedRewardedAdSdk.ProviderName, card.Provider);
        Assert.False(game.Screen.CanClose); // the video has no close button, only a late skip; the rewarded card none while it counts down
        Assert.Equal(["EarnTime", videoAd ? "OrvoADStart" : "ADStart"], game.Analytics.Events.Skip(before));
        var heldAt = game.World.FrameCount;
        var countdown = new List<int> { game.Screen.SecondsLeft };
        game.Until(() => card.Completed || !game.Screen.IsShowing, 6 * 60, () =>
        {
            if (game.Screen.SecondsLeft != countdown[^1]) countdown.Add(game.Screen.SecondsLeft);
            if (game.Screen.IsShowing) Assert.Equal(heldAt, game.World.FrameCount); // no game frame runs under the ad
        });
        Assert.Equal([5, 4, 3, 2, 1, 0], countdown);
        Assert.Equal(videoAd ? "OrvoADOver" : "ADOver", game.Analytics.Events[^1]);
        if (!videoAd)
        {
            Assert.True(game.Screen.IsShowing); // a finished rewarded ad waits for its close button
            Assert.Equal(AdCaption, panel.btnText.text);
            // Its close button lies over the panel's ad button: the click closes the ad and presses nothing beneath.
            game.ClickAt(AdCardLayout.CloseButton(LoopGame.Width, LoopGame.Height).center);
        }
        game.Frame();
        Assert.False(game.Screen.IsShowing);
        Assert.Equal(ContinueCaption, panel.btnText.text);
        Assert.True(panel.ToContinue);
        Assert.Equal(["UIPlayPanel", "UIAdditionEndPanel"], LoopGame.OpenNames);
    }

    private static string[] Countdown(int from) =>
        Enumerable.Range(0, from + 1).Select(s => string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", (from - s) / 60, (from - s) % 60)).ToArray();

    /// <param name="videoAd">The rewarded-ad SDK has no ad to serve, so the ad front falls back to the video service.</param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_play_from_the_main_panel_through_the_ad_the_rank_list_and_play_again_on_to_the_next_ad(bool videoAd)
    {
        var adStart = videoAd ? "OrvoADStart" : "ADStart";
        var adOver = videoAd ? "OrvoADOver" : "ADOver";
        var leader = await _server.AddPlayerAsync("rivaldev01", 5000);
        var trailer = await _server.AddPlayerAsync("rivaldev02", 1);
        var http = new RecordingHttpClient(_net);
        var settings = LoopGame.FreshSettings(_server.BaseAddress);
        using var game = new LoopGame(http, settings, rewardedFailures: videoAd ? AdsFailure.NoFill : AdsFailure.None);
        var events = game.Analytics;

        // First launch: the main panel with nothing known yet; the nickname comes from the server.
        game.Frame();
        var main = LoopGame.Panel<UIMainPanel>();
        Assert.Equal(["UIMainPanel"], LoopGame.OpenNames);
        Assert.Equal(("0", UIMainPanel.NO_RANK), (main.maxScoreText.text, main.rankText.text));
        Assert.Contains("请求一个新昵称", game.Logs.Infos);
        Assert.Contains("昵称为空，无法请求数据", game.Logs.Infos);
        game.UntilReply(() => Global.Inst.NickName != null && GameData.rankList != null);
        var nick = Global.Inst.NickName!;
        Assert.NotEmpty(nick);
        Assert.DoesNotContain('_', nick);
        Assert.DoesNotContain('/', nick);
        Assert.DoesNotContain(' ', nick);
        Assert.Equal(nick, settings.GetString(Global.NICKNAME_KEY));
        Assert.Contains($"Code: 0  NickName: {nick}", game.Logs.Infos);
        Assert.Equal([leader, trailer], GameData.rankList!.Select(r => r.name));
        Assert.Equal(("0", UIMainPanel.NO_RANK), (main.maxScoreText.text, main.rankText.text)); // asked for again only when the panel reopens
        Assert.Empty(events.Events);
        // The server knows the player now: a ticket for the first play comes while the player reads the panel.
        game.UntilReply(() => Global.Inst.HasTicket);

        // Start: the play panel alone, a minute on the clock, score 0, no warning.
        game.Click(main.startButton);
        var play = LoopGame.Panel<UIPlayPanel>();
        Assert.Equal(["UIPlayPanel"], LoopGame.OpenNames);
        Assert.True(main.SceneObject.IsDestroyed);
        Assert.True(Global.Inst.IsGaming);
        Assert.Equal("01:00", play.timeText.text);
        Assert.Equal("0", play.scoreText.text);
        Assert.Equal(play.normalColor, play.timeText.color);
        Assert.False(play.warningObj.ActiveSelf);
        Assert.Equal(["GameStart"], events.Events);

        var normal = new PlayWatch(play, additional: false);
        game.Until(() => LoopGame.Open.OfType<UIAdditionalPanel>().Any(), 62 * 60, normal.Check);
        Assert.Equal(Countdown(60), normal.TimesShown);
        Assert.InRange(normal.WarningFrames, 29 * 60, 30 * 60 + 2);

        // Time is up: the additional-time panel over the play panel, the score, "..." until the server answers.
        var normalScore = GameData.Score;
        Assert.Equal(game.Strikes.Mice - game.Strikes.Bombs, normalScore);
        Assert.True(normalScore > 1, $"the automatic player scored {normalScore}");
        var extra = LoopGame.Panel<UIAdditionalPanel>();
        Assert.Equal(["UIPlayPanel", "UIAdditionEndPanel"], LoopGame.OpenNames);
        Assert.Equal(D(normalScore), extra.mouseCountText.text);
        Assert.Equal("...", extra.rankText.text);
        Assert.Equal("", extra.increaseText.text);
        Assert.Equal(AdCaption, extra.btnText.text);
        Assert.Equal("00:00", play.timeText.text);
        Assert.Equal(["GameStart", "NormalOver"], events.Events);
        // The play is submitted and replayed (the server's first replay starts its worker) before the score update.
        // Bounded by the wall clock: the worker process starts in real time, slowly on a loaded machine.
        game.UntilReply(() => extra.rankText.text != "...", maxFrames: 60 * 60 * 60, maxSeconds: 60);
        Assert.Contains($"Replayed: {normalScore} (rank 2, best {normalScore})", game.Logs.Infos);
        Assert.Equal("2", extra.rankText.text); // behind the leader, ahead of the trailer
        Assert.Equal((2, normalScore), await _server.RankOfAsync(nick, LoopGame.Device));
        Assert.Equal((normalScore, 2), (GameData.MaxScore, GameData.MaxRank));
        Assert.False(play.warningObj.ActiveSelf);
        Assert.False(Global.Inst.IsGaming);
        Assert.Equal(normalScore, GameData.Score); // no late strike after the time ran out

        // The ad: asked for, on screen with its countdown while the game waits, then the reward.
        WatchAd(game, extra, videoAd);
        Assert.Equal(["GameStart", "NormalOver", "EarnTime", adStart, adOver], events.Events);

        // The additional play: half a minute more in the other colour, the score carried on.
        game.Click(extra.additionBtn);
        Assert.Equal(["UIPlayPanel"], LoopGame.OpenNames);
        Assert.Same(play, LoopGame.Panel<UIPlayPanel>());
        Assert.True(Global.Inst.IsGaming);
        Assert.Equal(Global.GameStep.NormalEnd, Global.Inst.PrevStep);
        Assert.Equal("00:30", play.timeText.text);
        Assert.Equal(play.additionalColor, play.timeText.color);
        Assert.NotEqual(play.normalColor, play.additionalColor);
        var more = new PlayWatch(play, additional: true);
        game.Until(() => LoopGame.Open.OfType<UIGameOverPanel>().Any(), 32 * 60, more.Check);
        Assert.Equal(Countdown(30), more.TimesShown);
        Assert.InRange(more.WarningFrames, 9 * 60, 10 * 60 + 2);

        // Game over: the score of both plays, then the rank of the final report.
        var total = GameData.Score;
        Assert.Equal(game.Strikes.Mice - game.Strikes.Bombs, total);
        Assert.True(total > normalScore, $"the additional play took the score from {normalScore} to {total}");
        var over = LoopGame.Panel<UIGameOverPanel>();
        Assert.Equal(["UIPlayPanel", "UIGameOverPanel"], LoopGame.OpenNames);
        Assert.Equal(D(total), over.mouseCountText.text);
        Assert.Equal("...", over.rankText.text);
        Assert.Equal("", over.increaseText.text);
        Assert.Equal(["GameStart", "NormalOver", "EarnTime", adStart, adOver, "AdditionalOver"], events.Events);
        game.UntilReply(() => over.rankText.text != "...");
        Assert.Contains($"Replayed: {total} (rank 2, best {total})", game.Logs.Infos);
        Assert.Equal("2", over.rankText.text);
        Assert.Equal((total, 2), (GameData.MaxScore, GameData.MaxRank));
        Assert.Equal((2, total), await _server.RankOfAsync(nick, LoopGame.Device)); // the server kept the best: this one
        Assert.Equal(total, GameData.Score); // nothing scored while the panel waited

        // The rank list over the game-over panel: loading, then the board with the player's row marked.
        game.Click(over.rankBtn);
        var board = LoopGame.Panel<UIRankPanel>();
        Assert.Equal(["UIPlayPanel", "UIGameOverPanel", "UIRankPanel"], LoopGame.OpenNames);
        Assert.Equal("CheckRankListOnOver", events.Events[^1]);
        Assert.True(board.R_Loading.ActiveSelf);
        Assert.False(board.R_MineData.ActiveSelf);
        game.UntilReply(() => board.RowCount > 0);
        Assert.False(board.R_Loading.ActiveSelf);
        Assert.True(board.R_MineData.ActiveSelf);
        Assert.Equal(nick + Own, board.R_MyName_Text.text);
        Assert.Equal(D(total), board.R_MyScore_Text.text);
        Assert.Equal("2", board.R_MyRank_Text.text);
        Assert.True(board.R_MyRank_Text.SceneObject.ActiveSelf);
        Assert.False(board.R_NoRank.ActiveSelf);
        var content = board.R_Content_RectTransform.Transform;
        var rows = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf && o.GetComponent<UIRankItem>() != null)
            .Select(o => o.GetComponent<UIRankItem>()!)
            .Select(r => (r.R_Rank_Text.text, r.R_Name_Text.text, r.R_Score_Text.text, r.myObj.ActiveSelf))
            .ToArray();
        Assert.Equal([("1", leader, "5000", false), ("2", nick + Own, D(total), true), ("3", trailer, "1", false)], rows);
        var top = await _server.TopAsync();
        Assert.Equal([leader, nick, trailer], top.Select(r => r.id[..r.id.IndexOf('_')]));
        Assert.DoesNotContain(top, r => r.id.Contains(LoopGame.Device)); // the board never shows a device part
        game.Click(board.R_Close_Button);
        Assert.Equal(["UIPlayPanel", "UIGameOverPanel"], LoopGame.OpenNames);
        Assert.True(board.SceneObject.IsDestroyed);

        // Play again: the same play panel shows a new normal play from 0.
        game.Strikes.Reset();
        game.Click(over.additionBtn);
        Assert.Equal(["UIPlayPanel"], LoopGame.OpenNames);
        Assert.Same(play, LoopGame.Panel<UIPlayPanel>());
        Assert.True(over.SceneObject.IsDestroyed);
        Assert.True(Global.Inst.IsGaming);
        Assert.Equal(Global.GameStep.Gaming, Global.Inst.PrevStep);
        Assert.Equal("0", play.scoreText.text);
        Assert.Equal("01:00", play.timeText.text);
        Assert.Equal(play.normalColor, play.timeText.color);
        Assert.False(play.warningObj.ActiveSelf);
        // The analytics of one play that went through the ad and ended with play again (the look at
        // the rank list comes in between).
        Assert.Equal(["GameStart", "NormalOver", "EarnTime", adStart, adOver, "AdditionalOver", "CheckRankListOnOver", "AgainStart"],
            events.Events);
        Assert.Equal(["GameStart", "NormalOver", "EarnTime", adStart, adOver, "AdditionalOver", "AgainStart"],
            events.Events.Where(e => e != "CheckRankListOnOver"));

        // The second normal play ends at a fresh additional-time panel, and the replaced ad shows again.
        var again = new PlayWatch(play, additional: false);
        game.Until(() => LoopGame.Open.OfType<UIAdditionalPanel>().Any(), 62 * 60, again.Check);
        Assert.Equal(Countdown(60), again.TimesShown);
        var second = GameData.Score;
        Assert.Equal(game.Strikes.Mice - game.Strikes.Bombs, second);
        var extra2 = LoopGame.Panel<UIAdditionalPanel>();
        Assert.NotSame(extra, extra2);
        Assert.False(extra2.ToContinue);
        Assert.Equal((D(second), "...", AdCaption), (extra2.mouseCountText.text, extra2.rankText.text, extra2.btnText.text));
        game.UntilReply(() => extra2.rankText.text != "...");
        Assert.Equal("2", extra2.rankText.text);
        Assert.Equal((Math.Max(total, second), 2), (GameData.MaxScore, GameData.MaxRank)); // the best is kept
        WatchAd(game, extra2, videoAd);
        Assert.Equal(["GameStart", "NormalOver", "EarnTime", adStart, adOver, "AdditionalOver", "CheckRankListOnOver", "AgainStart",
            "NormalOver", "EarnTime", adStart, adOver], events.Events);

        // The rank server saw exactly the game's requests: each play on a ticket is submitted before its
        // score update, and the next ticket is asked for as the play's own is used up.
        var id = $"{nick}_{LoopGame.Device}";
        // The daily challenge's requests (its ticket, today's rank, the kept plays) go beside them, as their replies come.
        var paths = Paths(http);
        Assert.Equal(["/get_nickname", "/get_ranklist/99", $"/get_rank/{id}", $"/new_play/{id}",
            $"/submit_play/{id}", $"/new_play/{id}", $"/update_score/{id}/{normalScore}", $"/submit_play/{id}", $"/update_score/{id}/{total}", "/get_ranklist/99",
            $"/submit_play/{id}", $"/new_play/{id}", $"/update_score/{id}/{second}"], paths.Where(p => !IsDaily(p)));
        Assert.Equal([$"/new_daily_play/{id}", $"/get_daily_rank/{id}", "/get_kept_plays/99"], paths.Where(IsDaily));
        Assert.Equal(["01:12"], game.Logs.Errors); // the game starter's line; nothing failed
        Assert.DoesNotContain(game.Logs.Entries, e => e.exception != null);
        Assert.DoesNotContain(game.Logs.Entries, e => e.text.Contains(LoopGame.Device));
        output.WriteLine($"normal play {normalScore}, both plays {total}, second play {second} ({game.World.FrameCount} frames)");
    }

    [Fact]
    public async Task A_second_launch_uses_the_stored_nickname_and_shows_the_best_score_and_rank_from_the_server()
    {
        var leader = await _server.AddPlayerAsync("rivaldev01", 900);
        var settings = LoopGame.FreshSettings(_server.BaseAddress);
        string nick;
        using (var first = new LoopGame(new RecordingHttpClient(_net), settings))
        {
            first.Frame();
            first.UntilReply(() => Global.Inst.NickName != null && GameData.rankList != null);
            nick = Global.Inst.NickName!;
        }
        Assert.Equal(nick, settings.GetString(Global.NICKNAME_KEY));
        await _server.ReportAsync(nick, LoopGame.Device, 42); // the best of a play on this device

        var http = new RecordingHttpClient(_net);
        using var game = new LoopGame(http, settings);
        game.Frame();
        var main = LoopGame.Panel<UIMainPanel>();
        Assert.Equal(nick, Global.Inst.NickName);
        Assert.Contains("使用之前保存的昵称", game.Logs.Infos);
        Assert.DoesNotContain("请求一个新昵称", game.Logs.Infos);
        Assert.DoesNotContain("昵称为空，无法请求数据", game.Logs.Infos);
        Assert.Equal(("0", UIMainPanel.NO_RANK), (main.maxScoreText.text, main.rankText.text));
        game.UntilReply(() => main.rankText.text != UIMainPanel.NO_RANK);
        Assert.Equal(("42", "2"), (main.maxScoreText.text, main.rankText.text));
        var paths = Paths(http);
        Assert.Equal([$"/get_rank/{nick}_{LoopGame.Device}", $"/new_play/{nick}_{LoopGame.Device}", "/get_ranklist/99"], paths.Where(p => !IsDaily(p)));
        Assert.Equal($"/new_daily_play/{nick}_{LoopGame.Device}", paths.First(IsDaily));
        Assert.Contains($"Get Rank URL: {_server.BaseAddress}/get_rank/{nick}_***", game.Logs.Infos);
        Assert.Contains("Rank: 2  MaxScore: 42", game.Logs.Infos);
        Assert.DoesNotContain(game.Logs.Entries, e => e.text.Contains(LoopGame.Device));
        game.UntilReply(() => GameData.rankList != null);
        Assert.Equal([leader, nick], GameData.rankList!.Select(r => r.name));
        Assert.Equal(["01:12"], game.Logs.Errors);
    }

    [Fact]
    public async Task Leaving_at_the_additional_time_panel_shows_the_new_best_and_rank_on_the_main_panel()
    {
        await _server.AddPlayerAsync("rivaldev01", 5000);
        var http = new RecordingHttpClient(_net);
        using var game = new LoopGame(http, LoopGame.FreshSettings(_server.BaseAddress), seed: 77);
        game.Frame();
        game.UntilReply(() => Global.Inst.NickName != null);
        game.Click(LoopGame.Panel<UIMainPanel>().startButton);
        game.Until(() => LoopGame.Open.OfType<UIAdditionalPanel>().Any(), 62 * 60);
        var score = GameData.Score;
        var extra = LoopGame.Panel<UIAdditionalPanel>();
        game.UntilReply(() => extra.rankText.text != "...");
        Assert.Equal("2", extra.rankText.text);
        await _server.AddPlayerAsync("rivaldev02", score + 10); // someone else plays meanwhile

        game.Click(extra.endBtn);
        var main = LoopGame.Panel<UIMainPanel>();
        Assert.Equal(["UIMainPanel"], LoopGame.OpenNames);
        // At once what the score report brought back, then the server's answer to the panel's own request.
        Assert.Equal((D(score), "2"), (main.maxScoreText.text, main.rankText.text));
        Assert.Equal(2, http.Urls.Count(u => u.Contains("/get_rank/"))); // the one that bound the new name, and the new panel's
        game.UntilReply(() => main.rankText.text != "2");
        Assert.Equal((D(score), "3"), (main.maxScoreText.text, main.rankText.text));
        Assert.Equal((3, score), await _server.RankOfAsync(Global.Inst.NickName!, LoopGame.Device));
        Assert.Equal(["GameStart", "NormalOver"], game.Analytics.Events);
        Assert.Equal(["01:12"], game.Logs.Errors);
    }

    [Fact]
    public async Task A_nickname_stored_on_another_device_is_refused_and_the_game_goes_on_without_a_rank()
    {
        var settings = LoopGame.FreshSettings(_server.BaseAddress);
        using (var first = new LoopGame(new RecordingHttpClient(_net), settings, device: "firstdev01"))
        {
            first.Frame();
            first.UntilReply(() => Global.Inst.NickName != null);
            await _server.ReportAsync(Global.Inst.NickName!, "firstdev01", 7); // a play there binds the name
        }
        // The same settings file carried to another machine: the name is bound to the first device.
        using var game = new LoopGame(new RecordingHttpClient(_net), settings, device: "seconddev02");
        game.Frame();
        var main = LoopGame.Panel<UIMainPanel>();
        game.UntilReply(() => game.Logs.Errors.Contains("请求排名和历史最高分数失败"));
        game.Frames(2);
        Assert.Equal(("0", UIMainPanel.NO_RANK), (main.maxScoreText.text, main.rankText.text));
        game.Click(main.startButton);
        Assert.True(Global.Inst.IsGaming);
        Assert.Equal(["UIPlayPanel"], LoopGame.OpenNames);
    }
}
