/*
 * Records plays in this process and submits them to a test server, comparing its answers with the
 * score shown here or with a replay run here. A test first registers a player with PlayerAsync,
 * then takes a ticket with TicketAsync, since PlayAsync needs the ticket's token and seed to make
 * a record the server will match to it. SubmitAsync posts the record and RankAsync reads the board
 * afterwards. Playing and replaying both use the game's static state and swap Log.Sink, so both
 * hold GameStatics.Lock for that time. The expiry and replay-budget tests move the server's own
 * clock instead of waiting.
 */
using System.Text;
using System.Text.Json;
using Quorvex.Platform;
using static Quorvex.Testing.RecordEdits;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// Real plays of the game's automatic player, recorded on the server's tickets and submitted over
/// real HTTP to a verified-mode server on both stores, whose worker processes replay them.
/// </summary>
public class PlayTests
{
    private static readonly TemplateStore Templates = TemplateStore.ForAssets();
    /// <summary>
    /// The lock is shared with other test code that touches the game's statics, which xUnit may run
    /// at the same time as this class.
    /// </summary>
    private static SemaphoreSlim Recording => GameStatics.Lock;

    /// <summary>A play of the automatic player on this ticket; with <paramref name="gap"/>, the additional play too.</summary>
    internal static async Task<(PlayRecord Record, int Shown)> PlayAsync(string token, int seed, int? gap = null)
    {
        // The lock comes before the sink is read: otherwise a second play could save the first
        // one's CapturingLog and put it back for good. The wait stands outside the try, so a
        // failed wait releases nothing.
        await Recording.WaitAsync();
        var sink = Log.Sink;
        Log.Sink = new CapturingLog(); // the game's strikes are not this test's output
        try
        {
            var (record, shown) = AutomaticPlay.Record(Templates, token, seed, gap);
            // Callers get the record as parsed back from its JSON, the form the server reads, so a
            // play that does not survive the trip fails here.
            Assert.True(PlayRecord.TryParse(record.ToJson(), out var copy, out var error), error);
            return (copy, shown);
        }
        finally
        {
            // The sink goes back before the lock does, so the next holder finds the real one.
            Log.Sink = sink;
            Recording.Release();
        }
    }

    /// <summary>What the game's own replay makes of a record, for a record the game did not play.</summary>
    private static async Task<PlayReplay.Outcome> ReplayHereAsync(PlayRecord record)
    {
        await Recording.WaitAsync();
        var sink = Log.Sink;
        Log.Sink = new CapturingLog();
        try
        {
            var outcome = PlayReplay.Run(record, Templates);
            // A refused replay fails here, so callers can take Score and Digest as expected values
            // without checking Ok.
            Assert.True(outcome.Ok, outcome.Error);
            return outcome;
        }
        finally
        {
            Log.Sink = sink;
            Recording.Release();
        }
    }

    /// <summary>
    /// Id is the encoded nickname_device pair as it goes into a URL; Nickname is kept plain so a
    /// test can pair it with another device.
    /// </summary>
    internal sealed record Player(string Id, string Nickname);

    internal static async Task<Player> PlayerAsync(TestServer server, HttpClient http, string device = "dev-plays-01")
    {
        var nick = await server.NicknameAsync();
        var id = Wire.Encode(nick + "_" + device);
        // This first request presents the nickname with its device; the bad-submit test relies on
        // the same nickname being unknown from another device afterwards.
        Assert.Equal(200, (await Wire.GetAsync(http, $"/get_rank/{id}")).Status);
        return new Player(id, nick);
    }

    internal static async Task<(string Token, int Seed)> TicketAsync(HttpClient http, Player player)
    {
        var reply = await Wire.GetAsync(http, $"/new_play/{player.Id}");
        Assert.Equal(200, reply.Status);
        var json = reply.Json;
        Assert.Equal(0, json.GetProperty("code").GetInt32());
        // In seconds; the expiry test steps the clock by 1801, one past it.
        Assert.Equal(1800, json.GetProperty("ttl").GetInt32());
        return (json.GetProperty("play").GetString()!, json.GetProperty("seed").GetInt32());
    }

    private static Task<Wire.Reply> SubmitAsync(HttpClient http, Player player, PlayRecord record) =>
        Wire.PostAsync(http, $"/submit_play/{player.Id}", record.ToJson());

    /// <summary>
    /// A player with no ranked play reads as (0, 0), which the refusal tests use to show that
    /// nothing was stored.
    /// </summary>
    private static async Task<(int Rank, int Score)> RankAsync(HttpClient http, Player player)
    {
        var json = (await Wire.GetAsync(http, $"/get_rank/{player.Id}")).Json;
        return (json.GetProperty("rank").GetInt32(), json.GetProperty("score").GetInt32());
    }

    /// <summary>
    /// With these limits at 0 the tests can send in quick succession without a 429. The per-player
    /// replay limit is not set here, so its default still holds for tests on this server.
    /// </summary>
    private static Task<TestServer> VerifiedAsync(string kind) => TestServer.StartAsync(kind, s =>
    {
        s.Scores = "verified";
        // Wide enough to hold the typed 100,000, so that score is held down by the verified mode
        // and not by the default range of -500 to 500.
        s.MaxScore = 100_000;
        s.MinScore = -100_000;
        s.RateLimitPerSecond = 0;
        s.NicknameLimitPerMinute = 0;
        s.PlayLimitPerMinute = 0;
        s.ReplayWorkers = 1;
    });

    private static PlayRecord Copy(PlayRecord r, Action<PlayRecord>? edit = null)
    {
        // Going through JSON gives an independent record, so an edit leaves the caller's own as it
        // was. The edit comes after the parse and is not checked by it.
        Assert.True(PlayRecord.TryParse(r.ToJson(), out var copy, out _));
        edit?.Invoke(copy);
        return copy;
    }

    [Theory, EachStore]
    public async Task A_play_is_ranked_at_what_its_replay_scored_and_a_typed_score_goes_no_higher(string kind)
    {
        await using var server = await VerifiedAsync(kind);
        using var http = server.Client();
        var player = await PlayerAsync(server, http);

        // Verified: before any play a typed score raises nothing.
        Assert.Equal("""{"rank":0,"score":0}""", (await Wire.GetAsync(http, $"/update_score/{player.Id}/100000")).Body);

        var (token, seed) = await TicketAsync(http, player);
        var (record, shown) = await PlayAsync(token, seed, gap: 120);
        var normal = NormalPart(record);
        // The recorder reports one score, for the whole play, so the normal part's expected score
        // and digest come from a replay here.
        var here = await ReplayHereAsync(normal);
        var normalScore = here.Score;

        // At the end of the normal play, then of the additional one, as the game submits them.
        var first = await SubmitAsync(http, player, normal);
        Assert.Equal(200, first.Status);
        // With the digest of the world the worker's replay ended in: the one this process's replay ended in.
        Assert.Equal($$"""{"rank":1,"score":{{normalScore}},"played":{{normalScore}},"digest":"{{here.Digest}}"}""", first.Body);
        var whole = await SubmitAsync(http, player, record);
        Assert.Equal(200, whole.Status);
        Assert.Equal(shown, whole.Json.GetProperty("played").GetInt32());
        // The board keeps the better stage: with 120 for the normal play and 110 for the whole,
        // played is 110 and the score stays 120.
        var best = Math.Max(shown, normalScore);
        Assert.Equal((1, best), await RankAsync(http, player));

        // The game's score update after its submit: the board stays at what the plays scored.
        foreach (var typed in new[] { 100_000, best + 1, best - 3 })
            Assert.Equal($$"""{"rank":1,"score":{{best}}}""", (await Wire.GetAsync(http, $"/update_score/{player.Id}/{typed}")).Body);

        // A spent ticket takes nothing more, of either stage.
        Assert.Equal(409, (await SubmitAsync(http, player, record)).Status);
        Assert.Equal(409, (await SubmitAsync(http, player, normal)).Status);
        // One for each accepted stage; the two 409s add nothing to this outcome.
        Assert.Contains("quorvex_plays_submitted_total{outcome=\"ranked\"} 2", await server.MetricsAsync());
    }

    [Theory, EachStore]
    public async Task A_claim_or_an_edited_press_is_ranked_at_what_the_record_plays(string kind)
    {
        await using var server = await VerifiedAsync(kind);
        using var http = server.Client();
        var player = await PlayerAsync(server, http);
        var (token, seed) = await TicketAsync(http, player);
        var (record, shown) = await PlayAsync(token, seed);

        // The claim is raised by 200 while the presses stay as played, so the replay comes to
        // shown again and the claim is counted as a disagreement.
        var claimed = await SubmitAsync(http, player, Copy(record, r => r.Score = shown + 200));
        Assert.Equal(200, claimed.Status);
        Assert.Equal((shown, shown), (claimed.Json.GetProperty("played").GetInt32(), claimed.Json.GetProperty("score").GetInt32()));
        Assert.Contains("quorvex_plays_disagreed_total 1", await server.MetricsAsync());

        // A play on a second ticket with one press moved to the screen's corner: ranked at what the edited record plays.
        var (token2, seed2) = await TicketAsync(http, player);
        var (record2, shown2) = await PlayAsync(token2, seed2);
        // The record is rebuilt press by press under the same ticket, seed, screen size and start.
        // With 9 presses, the one at index 4 moves to (0, 0) and keeps its step; the others are
        // copied.
        var edited = new PlayRecord();
        edited.Begin(record2.Play, record2.Seed, record2.Width, record2.Height, record2.T0);
        for (var i = 0; i < record2.PressCount; i++)
            edited.AddPress(record2.PressStep(i), i == record2.PressCount / 2 ? new System.Numerics.Vector2(0, 0) : record2.PressAt(i), record2.Width, record2.Height);
        edited.Score = shown2;
        // Moving a press can change what follows it, so the expected score is replayed here and
        // not derived from shown2, which stays in the record as its claim.
        var expected = (await ReplayHereAsync(edited)).Score;
        var reply = await SubmitAsync(http, player, edited);
        Assert.Equal(200, reply.Status);
        Assert.Equal(expected, reply.Json.GetProperty("played").GetInt32());
        Assert.Equal((1, Math.Max(shown, expected)), await RankAsync(http, player));
    }

    [Theory, EachStore]
    public async Task Every_bad_submit_gets_its_4xx_and_stores_nothing(string kind)
    {
        await using var server = await VerifiedAsync(kind);
        using var http = server.Client();
        var player = await PlayerAsync(server, http);
        var other = await PlayerAsync(server, http, device: "dev-plays-02");
        var (token, seed) = await TicketAsync(http, player);
        var (record, _) = await PlayAsync(token, seed);
        var json = record.ToJson();

        var offScreen = Copy(record);
        // Send is a function so that a request goes out when the loop reaches it, not while the
        // array is built. The Replace edits depend on the exact text ToJson writes: one that finds
        // nothing returns the good record, which would be accepted and spend the ticket. The size
        // case drops the closing brace and adds a string of MaxBytes characters, so the body is
        // over the limit whatever the record's length. The off-screen case narrows the stated
        // width and leaves the presses.
        var bad = new (string What, Func<Task<Wire.Reply>> Send, int Status, string Error)[]
        {
            ("not JSON", () => Wire.PostAsync(http, $"/submit_play/{player.Id}", "{\"v\":1,"), 400, "bad record: not JSON"),
            ("invalid UTF-8 in a name", () => Wire.PostAsync(http, $"/submit_play/{player.Id}", [.. "{\""u8, 0xFF, .. "\":1}"u8]), 400, "bad record: not JSON"),
            ("invalid UTF-8 in a string", () => Wire.PostAsync(http, $"/submit_play/{player.Id}", [.. "{\"play\":\""u8, 0xC3, 0x28, .. "\"}"u8]), 400, "bad record: not JSON"),
            ("a lone surrogate", () => Wire.PostAsync(http, $"/submit_play/{player.Id}", "{\"play\":\"\\ud800\"}"), 400, "bad record: not JSON"),
            ("a lone surrogate in a name", () => Wire.PostAsync(http, $"/submit_play/{player.Id}", json.Replace("{\"v\":1,", "{\"v\":1,\"\\udc00\":1,")), 400, "bad record"),
            ("no ticket named", () => Wire.PostAsync(http, $"/submit_play/{player.Id}", json.Replace($"\"play\":\"{token}\",", "")), 400, "names no ticket"),
            ("an unknown member", () => Wire.PostAsync(http, $"/submit_play/{player.Id}", json.Replace("{\"v\":1,", "{\"v\":1,\"verified\":true,")), 400, "unknown member"),
            ("another seed", () => SubmitAsync(http, player, Copy(record, r => r.Seed ^= 1)), 400, "its seed is not its ticket's"),
            ("a press off the screen", () => Wire.PostAsync(http, $"/submit_play/{player.Id}", json.Replace("\"w\":540", "\"w\":100")), 400, "a press is off the screen"),
            ("too large", () => Wire.PostAsync(http, $"/submit_play/{player.Id}", json[..^1] + ",\"x\":\"" + new string('x', PlayRecord.MaxBytes) + "\"}"), 413, "at most"),
            ("another player's ticket", () => SubmitAsync(http, other, record), 404, "no such play"),
            ("an unknown ticket", () => SubmitAsync(http, player, Copy(record, r => r.Play = "nosuchticket")), 404, "no such play"),
            ("another device", () => Wire.PostAsync(http, $"/submit_play/{Wire.Encode(player.Nickname + "_dev-thief")}", json), 404, "unknown nickname"),
            ("a nickname never issued", () => Wire.PostAsync(http, $"/submit_play/{Wire.Encode("Nobody1_dev-plays-01")}", json), 404, "unknown nickname"),
            ("GET", () => Wire.GetAsync(http, $"/submit_play/{player.Id}"), 405, "only POST"),
        };
        foreach (var (what, send, status, error) in bad)
        {
            var reply = await send();
            Assert.True(status == reply.Status, $"{what}: {reply.Status} {reply.Body}");
            Assert.Contains(error, reply.Json.GetProperty("error").GetString());
            if (status == 405) Assert.Equal("POST", reply.Header("Allow"));
        }
        Assert.Equal((0, 0), await RankAsync(http, player));
        Assert.Equal((0, 0), await RankAsync(http, other));

        // None of it reached the replay, so none took the ticket: the play itself still counts, once.
        Assert.Equal(200, (await SubmitAsync(http, player, record)).Status);
        Assert.Equal(409, (await SubmitAsync(http, player, record)).Status);

        // A ticket past its time is gone; the play on it counts for nothing.
        var (late, lateSeed) = await TicketAsync(http, player);
        var (lateRecord, _) = await PlayAsync(late, lateSeed);
        // The player already has a score from the accepted play, so the check compares with this
        // reading and not with (0, 0).
        var before = await RankAsync(http, player);
        server.Clock.Advance(TimeSpan.FromSeconds(1801));
        var expired = await SubmitAsync(http, player, lateRecord);
        Assert.Equal((410, "the play's ticket has expired"), (expired.Status, expired.Json.GetProperty("error").GetString()));
        Assert.Equal(before, await RankAsync(http, player));
    }

    // The server reads and checks a few records at a time; a body still on its way must not hold
    // one of those places, or a handful of slow clients would stop everyone's plays.
    [Fact]
    public async Task Bodies_that_trickle_in_hold_back_no_other_play()
    {
        await using var server = await VerifiedAsync(TestStore.Sqlite);
        using var http = server.Client();
        var player = await PlayerAsync(server, http);
        // A first play starts the replay worker, so the one measured below is a replay alone.
        var (first, firstSeed) = await TicketAsync(http, player);
        Assert.Equal(200, (await SubmitAsync(http, player, (await PlayAsync(first, firstSeed)).Record)).Status);
        var (token, seed) = await TicketAsync(http, player);
        var (record, _) = await PlayAsync(token, seed);
        // Declared outside the try so the finally can close whatever was opened. On 16 cores the
        // loop opens max(2, 4) + 2 = 6 connections, on 4 cores max(2, 1) + 2 = 4.
        var stalled = new List<System.Net.Sockets.TcpClient>();
        try
        {
            // More of them than the server's places (a quarter of the cores, at least 2), each one
            // byte into the thousand it promised.
            for (int i = 0; i < Math.Max(2, Environment.ProcessorCount / 4) + 2; i++)
            {
                var tcp = new System.Net.Sockets.TcpClient();
                // Listed before it connects, so a failed connect is disposed of too.
                stalled.Add(tcp);
                await tcp.ConnectAsync(server.Address.Host, server.Address.Port);
                // The headers promise 1,000 bytes; the doubled brace in the interpolated string
                // sends one, which leaves the server waiting for 999.
                await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes(
                    $"POST /submit_play/{player.Id} HTTP/1.1\r\nHost: {server.Address.Authority}\r\nContent-Type: application/json\r\nContent-Length: 1000\r\n\r\n{{"));
            }
            // Gives the server time to read the slow requests' headers, so they are waiting before
            // the play is sent.
            await Task.Delay(300);
            var reply = await SubmitAsync(http, player, record);
            Assert.True(reply.Status == 200, reply.Body);
            // Answered while every slow one still waits for the rest of its body (its 408 comes seconds later).
            Assert.All(stalled, tcp => Assert.Equal(0, tcp.Available));
        }
        finally
        {
            foreach (var tcp in stalled) tcp.Dispose();
        }
    }

    [Theory, EachStore]
    public async Task A_record_the_replay_refuses_spends_its_stage_of_the_ticket(string kind)
    {
        await using var server = await VerifiedAsync(kind);
        using var http = server.Client();
        var player = await PlayerAsync(server, http);

        var (token, seed) = await TicketAsync(http, player);
        var (record, _) = await PlayAsync(token, seed, gap: 120);
        // The edited record is well formed and carries the right ticket and seed, so it passes the
        // early checks and is refused by the replay itself, which is what spends the ticket.
        var late = await SubmitAsync(http, player, PressAfterTheEnd(record));
        Assert.Equal(400, late.Status);
        Assert.StartsWith("bad record: ", late.Json.GetProperty("error").GetString(), StringComparison.Ordinal);
        // Replayed once: neither it nor the honest records get another replay on this ticket.
        Assert.Equal((409, "this play was submitted already"), Error(await SubmitAsync(http, player, PressAfterTheEnd(record))));
        Assert.Equal((409, "this play was submitted already"), Error(await SubmitAsync(http, player, record)));
        // The refused record held both stages, so the normal part alone is turned away as well.
        Assert.Equal((409, "this play was submitted already"), Error(await SubmitAsync(http, player, NormalPart(record))));
        Assert.Equal((0, 0), await RankAsync(http, player));

        // A whole record the replay refuses (the additional play before the normal one ended) spends the whole ticket.
        var (second, secondSeed) = await TicketAsync(http, player);
        var (normal, _) = await PlayAsync(second, secondSeed);
        // Edits the JSON text so that it names an additional play from step 100, while the normal
        // play is still running. Naming one makes it a whole record, so its refusal also uses up
        // the normal stage.
        var early = normal.ToJson().Replace("\"presses\":[", "\"presses\":[0,1,1,").Replace("\"score\"", "\"extra\":100,\"score\"");
        var refused = Error(await Wire.PostAsync(http, $"/submit_play/{player.Id}", early));
        Assert.Equal(400, refused.Status);
        Assert.StartsWith("bad record: the additional play starts at step 100", refused.Error, StringComparison.Ordinal);
        Assert.Equal((409, "this play was submitted already"), Error(await SubmitAsync(http, player, normal)));
        Assert.Equal((0, 0), await RankAsync(http, player));

        // Refused before any replay (malformed, another seed) spends nothing: the play still counts.
        var (third, thirdSeed) = await TicketAsync(http, player);
        var (honest, shown) = await PlayAsync(third, thirdSeed);
        Assert.Equal(400, (await Wire.PostAsync(http, $"/submit_play/{player.Id}", honest.ToJson()[..^1])).Status);
        Assert.Equal(400, (await SubmitAsync(http, player, Copy(honest, r => r.Seed ^= 1))).Status);
        Assert.Equal(200, (await SubmitAsync(http, player, honest)).Status);
        Assert.Equal(shown, (await RankAsync(http, player)).Score);
    }

    /// <summary>
    /// GetProperty throws when the reply has no error member, so a success compared through this
    /// fails the test.
    /// </summary>
    private static (int Status, string Error) Error(Wire.Reply reply) => (reply.Status, reply.Json.GetProperty("error").GetString()!);

    [Theory, EachStore]
    public async Task A_player_has_a_replay_budget_that_fresh_addresses_do_not_refill(string kind)
    {
        await using var server = await TestServer.StartAsync(kind, s =>
        {
            s.Scores = "verified";
            s.RateLimitPerSecond = 0;
            s.NicknameLimitPerMinute = 0;
            s.ReplayWorkers = 1;
            // Two a minute with a burst of two: two replays may follow at once, then one comes
            // free every 60 / 2 = 30 seconds.
            s.PlayerReplayLimitPerMinute = 2;
            s.PlayerReplayBurst = 2;
            // Each request names another client address, as a flood from rotating addresses would.
            s.TrustedProxies = "127.0.0.1/32";
        });
        using var http = server.Client();
        var player = await PlayerAsync(server, http);
        int address = 0;
        async Task<Wire.Reply> FromAnotherAddressAsync(PlayRecord record)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"/submit_play/{player.Id}")
            {
                Content = new StringContent(record.ToJson(), System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Forwarded-For", $"10.1.{++address}.1");
            using var response = await http.SendAsync(request);
            // Lookup ignores case, as header names do; content headers are not in response.Headers
            // and so are left out.
            var headers = response.Headers.ToDictionary(h => h.Key, h => string.Join(", ", h.Value), StringComparer.OrdinalIgnoreCase);
            return new Wire.Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync(), headers);
        }

        // Three separate tickets, so the third answer comes from the player's budget and not from
        // a spent ticket. The replay refuses all three records, which shows that a refused replay
        // uses the budget too.
        var records = new List<PlayRecord>();
        for (int i = 0; i < 3; i++)
        {
            var (token, seed) = await TicketAsync(http, player);
            records.Add(PressAfterTheEnd((await PlayAsync(token, seed, gap: 120)).Record));
        }
        Assert.Equal(400, (await FromAnotherAddressAsync(records[0])).Status);
        Assert.Equal(400, (await FromAnotherAddressAsync(records[1])).Status);
        var third = await FromAnotherAddressAsync(records[2]);
        Assert.Equal((429, "too many plays of this player"), Error(third));
        Assert.Equal("30", third.Header("Retry-After"));
        // Held back before its replay, the record kept its ticket: it is replayed (and refused) once the budget allows.
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(400, (await FromAnotherAddressAsync(records[2])).Status);
        // The 30 seconds bought one replay, used just above, yet the answer is 409 and not 429: a
        // spent ticket is reported ahead of the budget.
        Assert.Equal(409, (await FromAnotherAddressAsync(records[2])).Status);
    }

    [Theory, EachStore]
    public async Task A_player_holds_a_few_tickets_and_a_newer_one_pushes_the_oldest_out(string kind)
    {
        await using var server = await VerifiedAsync(kind);
        using var http = server.Client();
        var player = await PlayerAsync(server, http);
        var oldest = await TicketAsync(http, player);
        var (record, _) = await PlayAsync(oldest.Token, oldest.Seed);
        var tickets = new List<(string Token, int Seed)>();
        // One fewer than MaxTickets, which with the oldest makes exactly MaxTickets held.
        for (var i = 0; i < Storage.IPlayStore.MaxTickets - 1; i++) tickets.Add(await TicketAsync(http, player));
        Assert.Equal(tickets.Count, tickets.Select(t => t.Token).Distinct().Count());
        Assert.DoesNotContain(tickets, t => t.Token == oldest.Token);

        // A record of another seed on a ticket that is held is refused for its seed; on one that is not, for the ticket.
        var probe = Copy(record, r => r.Seed ^= 1);
        // The probe is refused before any replay and spends nothing, so it can be sent repeatedly:
        // 400 means the ticket is held, 404 that it is gone.
        async Task<int> Held() => (await SubmitAsync(http, player, probe)).Status;
        Assert.Equal(400, await Held()); // the oldest is still one of MaxTickets
        // HEAD asks for nothing: no ticket is issued, the oldest stays.
        using (var head = new HttpRequestMessage(HttpMethod.Head, $"/new_play/{player.Id}"))
        using (var answer = await http.SendAsync(head))
        {
            Assert.Equal(200, (int)answer.StatusCode);
            Assert.Empty(await answer.Content.ReadAsByteArrayAsync());
        }
        Assert.Equal(400, await Held());
        await TicketAsync(http, player);
        Assert.Equal(404, await Held());
        // The honest record fares no better, so the play made on the ticket is lost with it.
        Assert.Equal(404, (await SubmitAsync(http, player, record)).Status);
    }

    [Fact]
    public async Task An_open_server_replays_too_and_takes_a_typed_score_as_before()
    {
        // Scores stays at its default here, unlike in VerifiedAsync, and so does the range of -500
        // to 500 that the typed 400 falls within.
        await using var server = await TestServer.StartAsync(TestStore.Sqlite, s => { s.RateLimitPerSecond = 0; s.ReplayWorkers = 1; });
        using var http = server.Client();
        var player = await PlayerAsync(server, http);
        var (token, seed) = await TicketAsync(http, player);
        var (record, shown) = await PlayAsync(token, seed);
        var reply = await SubmitAsync(http, player, record);
        Assert.Equal(200, reply.Status);
        Assert.Equal(shown, reply.Json.GetProperty("played").GetInt32());
        Assert.Equal("""{"rank":1,"score":400}""", (await Wire.GetAsync(http, $"/update_score/{player.Id}/400")).Body);
    }

    [Fact]
    public async Task New_play_and_submit_play_have_their_own_limit()
    {
        await using var server = await TestServer.StartAsync(TestStore.Sqlite, s =>
        {
            s.RateLimitPerSecond = 0;
            // One request comes free every 60 / 2 = 30 seconds, which is the Retry-After expected
            // below; the two tickets use up the burst.
            s.PlayLimitPerMinute = 2;
            s.PlayBurst = 2;
        });
        using var http = server.Client();
        var player = await PlayerAsync(server, http);
        await TicketAsync(http, player);
        await TicketAsync(http, player);
        var third = await Wire.GetAsync(http, $"/new_play/{player.Id}");
        Assert.Equal(429, third.Status);
        Assert.Equal("30", third.Header("Retry-After"));
        // An empty object would otherwise be judged as a record; the 429 shows that submits share
        // the limit with new_play and that it is applied first.
        Assert.Equal(429, (await Wire.PostAsync(http, $"/submit_play/{player.Id}", "{}")).Status);
        Assert.Equal(200, (await Wire.GetAsync(http, $"/get_rank/{player.Id}")).Status);
    }
}
