/*
 * Runs the game's rank client over real sockets. A GameRig is given a NetHttpClient and the
 * address of a LoopbackServer, whose replies are scripted through a FakeHttpClient. Launching the
 * game sends the rank and list requests; a test then steps frames until the awaited state shows or
 * the limit passes, and checks the logged errors, GameData and the paths that reached the server.
 * The last test polls the HTTP client directly, with no game.
 */
namespace Quorvex.Tests.Game;

/// <summary>The rank client through the engine's real HTTP client, against servers on 127.0.0.1.</summary>
public class RankClientLoopbackTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    private readonly NetHttpClient _http = new(TimeSpan.FromSeconds(10));

    public void Dispose() => _http.Dispose();

    private GameRig World(string baseAddress)
    {
        // The fixed device id makes the player id predictable: with the nickname Ace the paths
        // carry Ace_1a2b.
        var game = new GameRig(new RigOptions { DeviceId = "1a2b", Http = _http, RankServer = baseAddress });
        game.AddMusic();
        game.Settings.SetString(Global.NICKNAME_KEY, "Ace");
        // These tests count the failure lines of single requests: the retries stay out of their time.
        game.Settings.SetString(Global.RETRY_KEY, "3600");
        return game;
    }

    [Fact]
    public void Nothing_listening_is_a_network_error_for_every_request()
    {
        using var game = World($"http://127.0.0.1:{Loopback.FreePort()}");
        var global = game.Launch(); // rank (main panel) and list requests go out
        global.RequestUpdateScore();

        // Rank, list and update log one line each. The two frames after the wait give a surplus
        // line time to appear, and both sides are sorted because real connections may fail in any
        // order.
        game.StepUntilReal(() => game.Errors.Count >= 3, Limit);
        game.Step(1f / 60f, frames: 2);
        Assert.Equal(new[] { "请求排名和历史最高分数失败", "请求排行榜列表", "请求更新分数失败" }.Order(), game.Errors.Order());
        Assert.Equal((0, 0), (GameData.MaxScore, GameData.MaxRank));
        Assert.Null(GameData.rankList);
    }

    [Fact]
    public void Server_error_statuses_fail_and_a_slow_good_reply_is_taken_frames_later()
    {
        // The empty path catches what no closer rule does, so rank and update get a 500, while the
        // list is answered 300 ms later from a pool thread.
        using var server = new LoopbackServer(new FakeHttpClient()
            .On("", r => r.Complete(500, """{"error":"internal"}"""))
            .On("/get_ranklist/", r => Task.Delay(300).ContinueWith(_ => r.Complete(200, """{"code":0,"data":["Ace_tag1","120","Bolt_tag2","95"]}"""))));
        using var game = World(server.BaseAddress);
        var events = new EventRecorder();
        var global = game.Launch();
        global.RequestUpdateScore();

        var frames = 0;
        // The condition is checked again as the game steps, so a count above five shows that
        // frames went on while the reply was outstanding.
        game.StepUntilReal(() => { frames++; return GameData.rankList != null; }, Limit);
        Assert.True(frames > 5, $"the slow reply came after {frames} frames");
        game.StepUntilReal(() => game.Errors.Count >= 2, Limit);
        game.Step(1f / 60f, frames: 2);

        Assert.Equal(new[] { "请求排名和历史最高分数失败", "请求更新分数失败" }.Order(), game.Errors.Order());
        Assert.Equal(new[] { "Ace", "Bolt" }, GameData.rankList!.Select(r => r.name));
        Assert.Equal(1, events.Count(Events.OnGotRankList));
        // The list holds a row named Ace, yet no rank event is due, because the server has not
        // answered for this player.
        Assert.Equal(0, events.Count(Events.OnMaxScoreAndRankChanged));
        Assert.Contains("/get_rank/Ace_1a2b", server.Paths);
        Assert.Contains("/update_score/Ace_1a2b/0", server.Paths);
        Assert.Contains("/get_ranklist/99", server.Paths);
    }

    [Fact]
    public void A_good_reply_over_the_wire_sets_the_rank_and_an_encoded_id_arrives_as_sent()
    {
        using var server = new LoopbackServer(new FakeHttpClient()
            .OnJson("", """{"code":0,"data":[]}""")
            .OnJson("/get_rank/", """{"rank":4,"score":77}"""));
        using var game = World(server.BaseAddress);
        // Replaces the Ace that World stored. It must come before Launch, where the nickname is
        // read.
        game.Settings.SetString(Global.NICKNAME_KEY, "A/b c");
        game.Launch();

        game.StepUntilReal(() => GameData.MaxRank == 4, Limit);
        Assert.Equal(77, GameData.MaxScore);
        Assert.Contains("/get_rank/A%2Fb%20c_1a2b", server.Paths);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_connection_reset_is_a_network_error()
    {
        using var server = new LoopbackServer(new FakeHttpClient().On("", Faults.Reset));
        using var game = World(server.BaseAddress);
        game.Launch();

        // No score update is requested here, so two errors are expected, not three.
        game.StepUntilReal(() => game.Errors.Count >= 2, Limit);
        game.Step(1f / 60f, frames: 2);
        Assert.Equal(new[] { "请求排名和历史最高分数失败", "请求排行榜列表" }.Order(), game.Errors.Order());
        Assert.True(server.Answers.Requests.Count >= 2);
        Assert.Null(GameData.rankList);
    }

    [Fact]
    public void The_real_client_flags_each_kind_of_failure()
    {
        using var server = new LoopbackServer(new FakeHttpClient().On("", r => r.Complete(503, "busy")));
        using var reset = new LoopbackServer(new FakeHttpClient().On("", Faults.Reset));
        var refused = _http.Get($"http://127.0.0.1:{Loopback.FreePort()}/get_nickname");
        var status = _http.Get(server.BaseAddress + "/get_nickname");
        var broken = _http.Get(reset.BaseAddress + "/get_nickname");

        // With no game loop to step, the test polls the three requests together, and the limit
        // keeps a hung one from blocking the run.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!(refused.IsDone && status.IsDone && broken.IsDone) && sw.Elapsed < Limit) Thread.Sleep(5);

        Assert.True(refused.IsNetworkError);
        // A reply with a bad status is an HTTP error and keeps its code and body; a refused or
        // reset connection is a network error.
        Assert.False(status.IsNetworkError);
        Assert.True(status.IsHttpError);
        Assert.Equal(503, status.ResponseCode);
        Assert.Equal("busy", status.Text);
        Assert.True(broken.IsNetworkError);
    }
}
