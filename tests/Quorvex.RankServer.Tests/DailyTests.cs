/*
 * Tests the daily challenge over HTTP: tickets, the day's board, kept plays and the midnight
 * rollover. ServerAsync starts a server, SeedAsync can write a ready player into its store before
 * requests begin, and BodyAsync fetches a path and checks its status. The tests then compare exact
 * JSON text, so a renamed, added or reordered field fails them. Time is the test's own clock,
 * which stands at 2030-01-01 until a test advances it, so the literal dates and the order of the
 * advances depend on each other.
 */
using System.Text.Json;
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// The daily challenge and the kept plays over real HTTP, on both stores: the day's tickets and
/// board, the day's rollover at 00:00 UTC on the test's clock, the seven days kept, and get_play.
/// </summary>
public class DailyTests
{
    /// <summary>
    /// The device half of a player's id, which is nickname, underscore, device. It is distinctive
    /// enough that one test searches a reply for it to prove that the device is not shown.
    /// </summary>
    private const string Device = "dev-daily-01";

    /// <summary>
    /// Starts a server with limits that do not get in the way of a burst of requests. The settings
    /// in more are applied last, so a test can override the ones here, and seed is handed to
    /// TestServer to fill the store.
    /// </summary>
    private static Task<TestServer> ServerAsync(string kind, Action<RankServerSettings>? more = null,
        Func<IRankStore, RankService, Task>? seed = null) => TestServer.StartAsync(kind, s =>
    {
        // The range is wide enough for the typed scores of these tests (42, 50, 60) and for
        // whatever a replayed play comes to, negative scores included.
        s.MaxScore = 100_000;
        s.MinScore = -100_000;
        s.RateLimitPerSecond = 0;
        s.NicknameLimitPerMinute = 0;
        s.PlayLimitPerMinute = 0;
        s.ReplayWorkers = 1;
        more?.Invoke(s);
    }, seed);

    /// <summary>A bound player put straight into the store, on the day's board (and, with a record, kept there).</summary>
    private static async Task<PlayerCredential> SeedAsync(IRankStore store, RankService service, string device, string? day, int score, bool keep = true)
    {
        // The credential must be built from a nickname this same service issued, because the test
        // later asks the server about that player over HTTP.
        var nickname = await service.IssueNicknameAsync(default);
        var player = service.Credential(nickname!, device);
        // The player must be accepted before a score is written; a failed seed stops here instead
        // of showing up later as a puzzling empty board.
        Assert.Equal(PlayerStatus.Ok, (await store.GetRankAsync(player, default)).Status);
        IDailyStore daily = store;
        // A null day means the all-time board, which takes its score through a different store
        // method than a day's board does.
        if (day != null) await daily.RaiseDayAsync(day, player, score, default);
        else await store.SubmitScoreAsync(player, score, default);
        // The record is filed under the board that has just received the score. A kept play is
        // shown only while its player is among that board's best, so score and record have to go
        // to the same one.
        if (keep) await daily.KeepPlayAsync(day ?? IDailyStore.AllTime, player, score, DailyStoreTests.Record(score), 1000, default);
        return player;
    }

    /// <summary>
    /// Fetches a path and returns the body as text. A wrong status fails with the path and the body
    /// in the message, so callers that expect an error pass its status, such as 404, and can still
    /// compare the body.
    /// </summary>
    private static async Task<string> BodyAsync(HttpClient http, string path, int status = 200)
    {
        var reply = await Wire.GetAsync(http, path);
        Assert.True(status == reply.Status, $"{path}: {reply.Status} {reply.Body}");
        return reply.Body;
    }

    /// <summary>
    /// Follows one play from ticket to replay, board and kept record, then a normal play beside it,
    /// to show that the daily and all-time boards do not mix in either direction.
    /// </summary>
    [Theory, EachStore]
    public async Task Everyone_plays_the_days_seed_and_a_daily_play_ranks_on_the_days_board_at_its_replay(string kind)
    {
        // Open scores: the day's board still takes only what the replay scored.
        await using var server = await ServerAsync(kind);
        using var http = server.Client();
        var one = await PlayTests.PlayerAsync(server, http, Device);
        var two = await PlayTests.PlayerAsync(server, http, "dev-daily-02");

        var tickets = new List<JsonElement>();
        // Player one asks twice, so the three tickets cover both two players on one day and one
        // player asking again.
        foreach (var p in new[] { one, two, one })
            tickets.Add(JsonDocument.Parse(await BodyAsync(http, $"/new_daily_play/{p.Id}")).RootElement);
        Assert.All(tickets, t => Assert.Equal("2030-01-01", t.GetProperty("day").GetString()));
        Assert.All(tickets, t => Assert.Equal(1800, t.GetProperty("ttl").GetInt32()));
        // Three tickets give one distinct seed but three distinct tokens: the course is shared,
        // while each ticket stays its own.
        Assert.Single(tickets.Select(t => t.GetProperty("seed").GetInt32()).Distinct());
        Assert.Equal(3, tickets.Select(t => t.GetProperty("play").GetString()).Distinct().Count());
        var seed = tickets[0].GetProperty("seed").GetInt32();
        // This normal ticket is taken now but played only near the end, after the daily checks, so
        // the all-time board is still empty when they look at it.
        var (normalToken, normalSeed) = await PlayTests.TicketAsync(http, two);
        Assert.NotEqual(seed, normalSeed);

        var (record, claimed) = await PlayTests.PlayAsync(tickets[0].GetProperty("play").GetString()!, seed);
        // Overstates the claim by 200. If the play counted 300, the record claims 500, and a
        // server that believed it would show 500 and fail the comparison below.
        record.Score = claimed + 200;
        var submit = await Wire.PostAsync(http, $"/submit_play/{one.Id}", record.ToJson());
        Assert.Equal(200, submit.Status);
        // The board takes what the server's replay scored, not the claim (the game's own count is PlayTests' to compare).
        var shown = submit.Json.GetProperty("played").GetInt32();
        // The replayed score is only required to be below the inflated claim, not equal to the
        // play's own count. The seed is in the message so that a failing play can be repeated.
        Assert.True(shown < claimed + 200, $"seed {seed}: replayed {shown}, claimed {claimed + 200}");
        Assert.Equal((1, shown), (submit.Json.GetProperty("rank").GetInt32(), submit.Json.GetProperty("score").GetInt32()));

        // With two dollar signs, single braces are plain text and double braces insert a value: a
        // score of 300 gives {"rank":1,"score":300}.
        var ranked = $$"""{"rank":1,"score":{{shown}}}""";
        Assert.Equal(ranked, await BodyAsync(http, $"/get_daily_rank/{one.Id}"));
        // Naming today must give the same answer as leaving the day out.
        Assert.Equal(ranked, await BodyAsync(http, $"/get_daily_rank/{one.Id}/2030-01-01"));
        // Holding a ticket is not enough to be ranked. A known player without a score gets rank 0
        // with status 200, not a 404.
        Assert.Equal("""{"rank":0,"score":0}""", await BodyAsync(http, $"/get_daily_rank/{two.Id}"));
        // Not on the all-time board: a daily play ranks on its day's alone.
        Assert.Equal("""{"rank":0,"score":0}""", await BodyAsync(http, $"/get_rank/{one.Id}"));
        Assert.Equal("""{"code":0,"data":[]}""", await BodyAsync(http, "/get_ranklist/10"));
        var list = JsonDocument.Parse(await BodyAsync(http, "/get_daily_ranklist/10")).RootElement.GetProperty("data");
        // The list is flat, name then score, both as strings, so one ranked player makes two
        // elements.
        Assert.Equal(2, list.GetArrayLength());
        Assert.StartsWith(one.Nickname + "_", list[0].GetString());
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), list[1].GetString());

        // Kept to watch: the record as played, without its ticket's token and at the replay's score.
        var kept = await BodyAsync(http, $"/get_play/{one.Nickname}/2030-01-01");
        Assert.DoesNotContain(Device, kept, StringComparison.Ordinal);
        // This has to run while the record still holds its token; it is set to null further down
        // to build the expected record.
        Assert.DoesNotContain(record.Play!, kept, StringComparison.Ordinal);
        var json = JsonDocument.Parse(kept).RootElement;
        Assert.Equal((one.Nickname, 1, shown, "2030-01-01"),
            (json.GetProperty("nickname").GetString(), json.GetProperty("rank").GetInt32(), json.GetProperty("score").GetInt32(), json.GetProperty("day").GetString()));
        Assert.True(PlayRecord.TryParse(json.GetProperty("record").GetRawText(), out var watched, out var why), why);
        // Turns the record that was sent into the one that should have been kept: no token, and
        // the replay's score in place of the claim. Comparing the whole JSON then also proves that
        // the rest of the play came back unchanged.
        record.Play = null;
        record.Score = shown;
        Assert.Equal(record.ToJson(), watched.ToJson());
        // Without a day the route looks at the all-time board, where this player has nothing,
        // although the same nickname was found under the day above.
        Assert.Equal("""{"code":404,"error":"no play kept"}""", await BodyAsync(http, $"/get_play/{one.Nickname}", 404));
        Assert.Equal($$"""{"nicknames":["{{one.Nickname}}"]}""", await BodyAsync(http, "/get_kept_plays/10/2030-01-01"));
        Assert.Equal("""{"nicknames":[]}""", await BodyAsync(http, "/get_kept_plays/10"));

        // A play on a normal ticket is kept on the all-time board.
        var (normal, _) = await PlayTests.PlayAsync(normalToken, normalSeed);
        var normalSubmit = await Wire.PostAsync(http, $"/submit_play/{two.Id}", normal.ToJson());
        Assert.Equal(200, normalSubmit.Status);
        var normalShown = normalSubmit.Json.GetProperty("played").GetInt32();
        var allTime = JsonDocument.Parse(await BodyAsync(http, $"/get_play/{two.Nickname}")).RootElement;
        // An all-time play is told apart by having no day property at all, rather than an empty
        // one.
        Assert.Equal((1, normalShown, false), (allTime.GetProperty("rank").GetInt32(), allTime.GetProperty("score").GetInt32(), allTime.TryGetProperty("day", out _)));
        Assert.Equal($$"""{"nicknames":["{{two.Nickname}}"]}""", await BodyAsync(http, "/get_kept_plays/10"));
        // The mirror of the earlier check: player two held a daily ticket but submitted only a
        // normal play, so nothing is kept under the day.
        Assert.Equal(404, (await Wire.GetAsync(http, $"/get_play/{two.Nickname}/2030-01-01")).Status);
    }

    /// <summary>
    /// Starts hosts directly on one store setting, side by side and one after another, and compares
    /// the daily seeds they hand out. A seed held only in a host's memory would differ after the
    /// restart.
    /// </summary>
    [Theory, EachStore]
    public async Task Every_server_on_one_store_and_every_restart_gives_the_same_days_seed(string kind)
    {
        var (store, prefix) = TestStore.NewSetting(kind);
        // Far from midnight, so the day cannot change between two requests.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(TestServer.Start.AddHours(12));
        // Builds a fresh settings object for each host, while store, prefix and clock are shared.
        // Those three are what make the hosts one service on one day.
        RankServerSettings Settings() => new()
        {
            Urls = "http://127.0.0.1:0",
            Store = store,
            RedisPrefix = prefix.Length > 0 ? prefix : RedisRankStore.DefaultPrefix,
            RateLimitPerSecond = 0,
            NicknameLimitPerMinute = 0,
            PlayLimitPerMinute = 0,
            Clock = clock,
            ConfigureLogging = _ => { },
        };
        try
        {
            var seeds = new List<int>();
            await using var first = await RankServerHost.StartAsync(Settings());
            using var http = new HttpClient { BaseAddress = new Uri(first.BaseAddress) };
            var nickname = JsonDocument.Parse(await BodyAsync(http, "/get_nickname")).RootElement.GetProperty("nickname").GetString();
            var id = Wire.Encode(nickname + "_" + Device);
            // Asks the given host for a daily ticket and returns its seed. Inside this test the
            // name hides the class's SeedAsync, which does something else.
            async Task<int> SeedAsync(RankServerHost host)
            {
                using var to = new HttpClient { BaseAddress = new Uri(host.BaseAddress) };
                return JsonDocument.Parse(await BodyAsync(to, $"/new_daily_play/{id}")).RootElement.GetProperty("seed").GetInt32();
            }
            seeds.Add(await SeedAsync(first));
            // Only Redis is tried with two servers running at once, so Redis compares three seeds
            // and another store compares two: before and after the restart.
            if (kind == TestStore.Redis)
            {
                // A second server beside the first, on the same Redis.
                await using var second = await RankServerHost.StartAsync(Settings());
                seeds.Add(await SeedAsync(second));
            }
            // The first host must be stopped before the next one opens the store, or this would
            // not be a restart. Leaving the scope disposes it a second time.
            await first.DisposeAsync();
            await using (var again = await RankServerHost.StartAsync(Settings())) seeds.Add(await SeedAsync(again));
            Assert.Single(seeds.Distinct());
        }
        finally
        {
            await TestStore.Cleanup(prefix);
            // Cuts the scheme off the setting and deletes the folder around the database:
            // sqlite:/tmp/x/rank.db would delete /tmp/x. The hosts are declared inside the try, so
            // they have been disposed by the time this runs.
            if (kind == TestStore.Sqlite) TestStore.TryDelete(Path.GetDirectoryName(store["sqlite:".Length..])!);
        }
    }

    /// <summary>
    /// Walks the clock through 1 January's last millisecond, then to the 2nd, the 7th and the 8th.
    /// Each advance adds to the ones before, so changing one shifts every date after it.
    /// </summary>
    [Theory, EachStore]
    public async Task The_day_rolls_over_at_midnight_UTC_and_the_eighth_day_back_is_deleted(string kind)
    {
        PlayerCredential player = default;
        // The callback fills the captured player while the server starts; until then it is only a
        // default value, so it may be read only after this line.
        await using var server = await ServerAsync(kind, seed: async (store, service) => player = await SeedAsync(store, service, Device, "2030-01-01", 42));
        using var http = server.Client();
        var id = Wire.Encode(player.Nickname + "_" + Device);
        var board = $$"""{"code":0,"data":["{{player.StoredId}}","42"]}""";
        var firstSeed = JsonDocument.Parse(await BodyAsync(http, $"/new_daily_play/{id}")).RootElement.GetProperty("seed").GetInt32();

        // One millisecond short of a day is 23:59:59.999, still the first day. The next advance
        // lands exactly on midnight, so the pair pins the edge from both sides.
        server.Clock.Advance(TimeSpan.FromDays(1) - TimeSpan.FromMilliseconds(1));
        Assert.Equal(board, await BodyAsync(http, "/get_daily_ranklist/10"));
        server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        // 2030-01-02: today is empty, yesterday is readable.
        Assert.Equal("""{"code":0,"data":[]}""", await BodyAsync(http, "/get_daily_ranklist/10"));
        Assert.Equal("""{"rank":0,"score":0}""", await BodyAsync(http, $"/get_daily_rank/{id}"));
        Assert.Equal(board, await BodyAsync(http, "/get_daily_ranklist/10/2030-01-01"));
        Assert.Equal("""{"rank":1,"score":42}""", await BodyAsync(http, $"/get_daily_rank/{id}/2030-01-01"));
        Assert.Equal(200, (await Wire.GetAsync(http, $"/get_play/{player.Nickname}/2030-01-01")).Status);
        var ticket = JsonDocument.Parse(await BodyAsync(http, $"/new_daily_play/{id}")).RootElement;
        Assert.Equal("2030-01-02", ticket.GetProperty("day").GetString());
        Assert.NotEqual(firstSeed, ticket.GetProperty("seed").GetInt32());

        // 2030-01-07: the first day is the seventh kept.
        server.Clock.Advance(TimeSpan.FromDays(5));
        // From the 1st to the 7th, both counted, is seven days, so the first day's board must
        // still be whole.
        Assert.Equal(board, await BodyAsync(http, "/get_daily_ranklist/10/2030-01-01"));
        IDailyStore daily = server.Host.Store;
        server.Clock.Advance(TimeSpan.FromDays(1));
        // 2030-01-08: it is gone, from the routes and from the store.
        Assert.Equal("""{"code":404,"error":"day not kept (the last 7 days are)"}""", await BodyAsync(http, "/get_daily_ranklist/10/2030-01-01", 404));
        Assert.Equal(404, (await Wire.GetAsync(http, $"/get_play/{player.Nickname}/2030-01-01")).Status);
        // Asks the store itself, past the routes, which could refuse an old day while its data was
        // still there.
        Assert.Empty(await daily.GetDayTopAsync("2030-01-01", 10, default));
        Assert.Null(await daily.GetKeptPlayAsync("2030-01-01", player.Nickname, default));
        // The 2nd is now the oldest day kept. Nobody played on it, and a kept day without scores
        // is an empty list, not a 404.
        Assert.Equal("""{"code":0,"data":[]}""", await BodyAsync(http, "/get_daily_ranklist/10/2030-01-02"));
    }

    /// <summary>
    /// With room for one kept play, a better score by someone else must first hide the old record
    /// from the routes and later remove it from the store.
    /// </summary>
    [Theory, EachStore]
    public async Task A_kept_play_is_404_once_its_player_leaves_the_best_keep_plays(string kind)
    {
        PlayerCredential first = default;
        await using var server = await ServerAsync(kind, s => s.KeepPlays = 1,
            seed: async (store, service) => first = await SeedAsync(store, service, Device, null, 50));
        using var http = server.Client();
        var kept = JsonDocument.Parse(await BodyAsync(http, $"/get_play/{first.Nickname}")).RootElement;
        Assert.Equal((1, 50), (kept.GetProperty("rank").GetInt32(), kept.GetProperty("score").GetInt32()));
        // The record comes back as the very text that was stored, without being reformatted.
        Assert.Equal(DailyStoreTests.Record(50), kept.GetProperty("record").GetRawText());
        Assert.Equal(200, (await Wire.SendRawAsync(server.Address, "HEAD", $"/get_play/{first.Nickname}")).Status);

        // Another player's typed score pushes the first out of the best one.
        var other = await PlayTests.PlayerAsync(server, http, "dev-daily-02");
        // A typed score has no play behind it but still takes a place: 60 beats 50, so the first
        // player drops to rank 2, outside the best one.
        Assert.Equal("""{"rank":1,"score":60}""", await BodyAsync(http, $"/update_score/{other.Id}/60"));
        Assert.Equal("""{"code":404,"error":"no play kept"}""", await BodyAsync(http, $"/get_play/{first.Nickname}", 404));
        Assert.Equal(404, (await Wire.SendRawAsync(server.Address, "HEAD", $"/get_play/{first.Nickname}")).Status);
        // The list is empty rather than showing the next best record: the leader has no play, and
        // the only player with one is no longer among the best.
        Assert.Equal("""{"nicknames":[]}""", await BodyAsync(http, "/get_kept_plays/10"));

        // The server's own round deletes the record within a minute of its clock.
        IDailyStore daily = server.Host.Store;
        // The limit is in real time, because the loop moves the test's clock itself and could not
        // time out by it.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (await daily.GetKeptPlayAsync(IDailyStore.AllTime, first.Nickname, default) is not null && DateTime.UtcNow < deadline)
        {
            // Each pass moves the clock beyond a full minute so that the server's round falls due,
            // then waits briefly in real time for that background work to run. Running out of time
            // ends the loop quietly, and the assertion after it decides.
            server.Clock.Advance(TimeSpan.FromSeconds(61));
            await Task.Delay(50);
        }
        Assert.Null(await daily.GetKeptPlayAsync(IDailyStore.AllTime, first.Nickname, default));
    }

    [Theory, EachStore]
    public async Task Bad_days_names_and_counts_get_400_or_404_and_change_nothing(string kind)
    {
        PlayerCredential player = default;
        await using var server = await ServerAsync(kind, seed: async (store, service) => player = await SeedAsync(store, service, Device, "2030-01-01", 42));
        using var http = server.Client();
        var id = Wire.Encode(player.Nickname + "_" + Device);
        var nick = player.Nickname;
        var store = server.Host.Store;
        IDailyStore daily = store;
        // Serializes the name count, both boards and the kept play into one string, so that a
        // single comparison at the end shows whether any of the requests below changed them.
        async Task<string> StateAsync() => JsonSerializer.Serialize(new
        {
            Names = await store.CountNamesAsync(default),
            Top = await daily.GetDayTopAsync("2030-01-01", 10, default),
            Kept = await daily.GetKeptPlayAsync("2030-01-01", nick, default),
            AllTime = await store.GetTopAsync(10, default),
        });
        var before = await StateAsync();

        // Text that is not a date gets 400, and a real date outside the kept days gets 404. On
        // 2030-01-01 the seven days reach back to 2029-12-26, so 2029-12-25 is the first one too
        // old, and 2030-01-02 has not begun. Ids follow the same split: malformed is 400, well
        // formed but unknown is 404.
        var cases = new (string Path, int Status, string Says)[]
        {
            ("/get_daily_ranklist/10/2030-1-01", 400, "day must be a date yyyy-mm-dd"),
            ("/get_daily_ranklist/10/2030-02-30", 400, "day must be a date yyyy-mm-dd"),
            ("/get_daily_ranklist/10/20300101", 400, "day must be a date yyyy-mm-dd"),
            ("/get_daily_ranklist/10/2030-01-01%20", 400, "day must be a date yyyy-mm-dd"),
            ("/get_daily_ranklist/10/%ZZ", 400, "day must be a date yyyy-mm-dd"),
            ("/get_daily_ranklist/10/+2030-01-01", 400, "day must be a date yyyy-mm-dd"),
            ("/get_daily_ranklist/10/2029-12-25", 404, "day not kept"),
            ("/get_daily_ranklist/10/2030-01-02", 404, "day not kept"),
            ("/get_daily_ranklist/0", 400, "count must be a whole number from 1 to 99"),
            ("/get_daily_ranklist/100/2030-01-01", 400, "count must be a whole number from 1 to 99"),
            ($"/get_daily_rank/{id}/2030-13-01", 400, "day must be a date yyyy-mm-dd"),
            ($"/get_daily_rank/{id}/2029-12-25", 404, "day not kept"),
            ($"/get_daily_rank/{id}/2030-01-01/1", 404, "no such request"),
            ("/get_daily_rank/no-underscore", 400, "malformed id"),
            ("/get_daily_rank/Nobody1_dev", 404, "unknown nickname"),
            ($"/get_daily_rank/{nick}_another-device", 404, "unknown nickname"),
            ("/get_play/a_b", 400, "malformed nickname"),
            ("/get_play/%C3%A9t%C3%A9", 400, "malformed nickname"),
            ("/get_play/%E0%80%80", 400, "malformed nickname"),
            ("/get_play/" + new string('a', 33), 400, "malformed nickname"),
            ("/get_play/Nobody1", 404, "no play kept"),
            ($"/get_play/{nick}/2030-01-0x", 400, "day must be a date yyyy-mm-dd"),
            ($"/get_play/{nick}/2029-12-01", 404, "day not kept"),
            ($"/get_play/{nick}", 404, "no play kept"),
            ("/get_kept_plays/0", 400, "count must be a whole number from 1 to 99"),
            ("/get_kept_plays/10/yesterday", 400, "day must be a date yyyy-mm-dd"),
            ("/get_kept_plays/10/2030-01-03", 404, "day not kept"),
            ("/new_daily_play/bad", 400, "malformed id"),
            ($"/new_daily_play/{nick}_another-device", 404, "unknown nickname"),
            ("/new_daily_play/Nobody1_dev", 404, "unknown nickname"),
        };
        foreach (var (path, status, says) in cases)
        {
            // The raw request keeps odd paths such as %ZZ as written, where HttpClient's Uri could
            // rewrite them before they reach the server.
            var reply = await Wire.GetRawAsync(server.Address, path);
            Assert.True(status == reply.Status, $"{path}: {reply.Status} {reply.Body}");
            Assert.Equal(status, reply.Json.GetProperty("code").GetInt32());
            // Only part of the message is compared, so "day not kept" also matches the longer text
            // that names the last 7 days.
            Assert.Contains(says, reply.Json.GetProperty("error").GetString(), StringComparison.Ordinal);
        }
        // Only GET and HEAD; a HEAD issues no ticket and reads as GET would.
        Assert.Equal(405, (await Wire.SendRawAsync(server.Address, "POST", $"/new_daily_play/{id}")).Status);
        Assert.Equal(405, (await Wire.SendRawAsync(server.Address, "DELETE", "/get_play/" + nick + "/2030-01-01")).Status);
        Assert.Equal(200, (await Wire.SendRawAsync(server.Address, "HEAD", $"/new_daily_play/{id}")).Status);
        Assert.Equal(400, (await Wire.SendRawAsync(server.Address, "HEAD", "/get_daily_ranklist/10/2030-02-30")).Status);
        // Compared after the refused methods and the HEAD requests too, so those are also shown to
        // leave the boards and the name count alone.
        Assert.Equal(before, await StateAsync());
        Assert.Equal("""{"rank":1,"score":42}""", await BodyAsync(http, $"/get_daily_rank/{id}"));
    }
}
