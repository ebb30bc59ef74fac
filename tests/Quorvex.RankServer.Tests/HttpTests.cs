/*
 * Sends requests over loopback to servers shared through ServerFixture and checks status, JSON and
 * the effect on the scores, once for each kind of store. A test usually makes its own player with
 * NewPlayerAsync, records the board with BoardAsync, sends something that must be refused, and
 * then compares the board or the player's own score. Because the servers are shared, the board can
 * hold players from other tests, so assertions look for the test's own player or for no change,
 * never for an empty board. Targets that must arrive exactly as written go through
 * Wire.GetRawAsync.
 */
using System.Net;
using System.Text.Json;

namespace Quorvex.RankServer.Tests;

/// <summary>The protocol over real HTTP on loopback, on both stores.</summary>
public class HttpTests(ServerFixture servers) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Id is the plain nickname_device form; it is encoded only where it goes into a URL.
    /// </summary>
    private sealed record Player(string Nickname, string Device)
    {
        public string Id => Nickname + "_" + Device;
    }

    /// <summary>
    /// A fresh GUID as the device keeps players apart. With no score given, the name is issued but
    /// nothing is sent to update_score.
    /// </summary>
    private async Task<Player> NewPlayerAsync(string kind, int? score = null)
    {
        using var http = servers.Client(kind);
        var reply = await Wire.GetAsync(http, "/get_nickname");
        Assert.Equal(200, reply.Status);
        var player = new Player(reply.Json.GetProperty("nickname").GetString()!, Guid.NewGuid().ToString("N"));
        if (score is int s) Assert.Equal(200, (await Wire.GetAsync(http, $"/update_score/{Wire.Encode(player.Id)}/{s}")).Status);
        return player;
    }

    /// <summary>
    /// Returns the raw body, so comparing two results notices a change in any name, score or
    /// position among the 99 places asked for.
    /// </summary>
    private async Task<string> BoardAsync(string kind)
    {
        using var http = servers.Client(kind);
        var reply = await Wire.GetAsync(http, "/get_ranklist/99");
        Assert.Equal(200, reply.Status);
        return reply.Body;
    }

    [Theory, EachStore]
    public async Task A_play_as_the_game_client_sees_it(string kind)
    {
        using var http = servers.Client(kind);
        using var nick = await http.GetAsync("/get_nickname");
        Assert.Equal("application/json", nick.Content.Headers.ContentType?.MediaType);
        var nickJson = JsonDocument.Parse(await nick.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(0, nickJson.GetProperty("code").GetInt32());
        var nickname = nickJson.GetProperty("nickname").GetString()!;
        Assert.Matches("^[A-Za-z0-9]+$", nickname);

        // The random half makes the device new on each run, so finding it in the list below could
        // only mean that this player's device leaked.
        var device = "0123456789abcdef" + Guid.NewGuid().ToString("N")[..16];
        var id = Wire.Encode(nickname + "_" + device);
        var rank = (await Wire.GetAsync(http, $"/get_rank/{id}")).Json;
        // A name that was issued but has no score yet gets rank 0 and score 0, not an error.
        Assert.Equal((0, 0), (rank.GetProperty("rank").GetInt32(), rank.GetProperty("score").GetInt32()));

        var update = (await Wire.GetAsync(http, $"/update_score/{id}/-3")).Json;
        int myRank = update.GetProperty("rank").GetInt32();
        Assert.True(myRank >= 1);
        Assert.Equal(-3, update.GetProperty("score").GetInt32());
        // The best score is kept: -7 is below -3, so the reply still says -3.
        update = (await Wire.GetAsync(http, $"/update_score/{id}/-7")).Json;
        Assert.Equal(-3, update.GetProperty("score").GetInt32());

        var list = (await Wire.GetAsync(http, "/get_ranklist/99")).Json;
        Assert.Equal(0, list.GetProperty("code").GetInt32());
        // The list is flat, with names at even positions and scores at odd ones.
        var data = list.GetProperty("data").EnumerateArray().Select(e => e.GetString()!).ToList();
        Assert.True(data.Count % 2 == 0);
        int at = data.FindIndex(x => x.StartsWith(nickname + "_", StringComparison.Ordinal));
        Assert.True(at >= 0 && at % 2 == 0, "the player is listed as a name");
        // Two entries make one place, so a name at index 4 is third: 4 / 2 + 1 = 3. That must
        // agree with the rank the update returned.
        Assert.Equal(myRank, at / 2 + 1);
        Assert.Equal("-3", data[at + 1]);
        // The board shows eight hex digits after the nickname instead of the device. The nickname
        // can go into the pattern unescaped because it was checked above to be only letters and
        // digits.
        Assert.Matches("^" + nickname + "_[0-9a-f]{8}$", data[at]);
        Assert.DoesNotContain(data, x => x.Contains(device, StringComparison.Ordinal));
        // A score that is not a whole number makes int.Parse throw, which fails the test.
        Assert.All(data.Where((_, i) => i % 2 == 1), s => int.Parse(s));
    }

    /// <summary>
    /// The cases are built before any server has issued a name, so they hold placeholders that the
    /// test fills in with its own player. Malformed values expect 400; unknown routes, names never
    /// issued and a wrong device expect 404.
    /// </summary>
    public static TheoryData<string, string, int> BadRequests()
    {
        var cases = new TheoryData<string, string, int>();
        (string Target, int Status)[] table =
        [
            ("/update_score/{id}/100001", 400),
            ("/update_score/{id}/-100001", 400),
            ("/update_score/{id}/501", 400),
            ("/update_score/{id}/-501", 400),
            ("/update_score/{id}/100000", 400),
            ("/update_score/{id}/2147483648", 400),
            ("/update_score/{id}/99999999999999999999", 400),
            ("/update_score/{id}/abc", 400),
            ("/update_score/{id}/1.5", 400),
            ("/update_score/{id}/%2B500", 400),
            ("/update_score/{id}/500%20", 400),
            ("/update_score/{id}/%zz", 400),
            ("/update_score/{id}/500/1", 404),
            ("/update_score/{id}/", 404),
            ("/get_ranklist/0", 400),
            ("/get_ranklist/100", 400),
            ("/get_ranklist/-1", 400),
            ("/get_ranklist/abc", 400),
            ("/get_ranklist/%", 400),
            ("/get_nickname/extra", 404),
            ("/update_score/{nick}/500", 400),
            ("/update_score/{nick}_/500", 400),
            ("/update_score/_{dev}/500", 400),
            ("/update_score/{nick}_{dev}%zz/500", 400),
            ("/update_score/{nick}_{dev}%4/500", 400),
            ("/update_score/{nick}%C3%28_{dev}/500", 400),
            ("/update_score/{nick}_%C0%AF{dev}/500", 400),
            ("/update_score/{nick}_{dev}%FF/500", 400),
            ("/update_score/{nick}_{dev}%ED%A0%80/500", 400),
            ("/update_score/{nick}%2F_{dev}/500", 400),
            ("/update_score/{nick}_{dev}%20/500", 400),
            ("/update_score/{nick}_{dev}%2F/500", 400),
            ("/update_score/%E4%BD%A0_{dev}/500", 400),
            ("/update_score/{nick}_{long}/500", 400),
            ("/update_score/{nick}_{rawlong}/500", 400),
            ("/update_score/NeverIssued9_{dev}/500", 404),
            ("/update_score/{nick}_other{dev}/500", 404),
            ("/get_rank/{nick}_other{dev}", 404),
            ("/get_rank/NeverIssued9_{dev}", 404),
            ("/get_rank/{id}/x", 404),
            ("/get_rank/..%2F..", 400),
        ];
        // Crosses each row with each store, so both have to refuse the same input with the same
        // status.
        foreach (var kind in TestStore.All)
            foreach (var (target, status) in table)
                cases.Add(kind, target, status);
        return cases;
    }

    [Theory, MemberData(nameof(BadRequests))]
    public async Task Bad_input_gets_a_short_json_4xx_and_changes_nothing(string kind, string template, int status)
    {
        // A score of 50 gives the refused request something to change: an update to 500 that
        // slipped through would show.
        var player = await NewPlayerAsync(kind, score: 50);
        var before = await BoardAsync(kind);
        // The two long devices both stand for 200 characters, but the percent-encoded one takes
        // 600 in the target.
        var target = template
            .Replace("{id}", Wire.Encode(player.Id))
            .Replace("{nick}", player.Nickname)
            .Replace("{dev}", player.Device)
            .Replace("{long}", new string('a', 200))
            .Replace("{rawlong}", string.Concat(Enumerable.Repeat("%61", 200)));

        // HttpClient passes a target through Uri, which can rewrite it, for instance by escaping a
        // stray percent sign.
        var reply = await Wire.GetRawAsync(servers.Address(kind), target);

        Assert.Equal(status, reply.Status);
        Assert.True(reply.Body.Length < 200, "the error reply is short");
        Assert.Equal(status, reply.Json.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(reply.Json.GetProperty("error").GetString()));
        Assert.Equal(before, await BoardAsync(kind));
        using var http = servers.Client(kind);
        // The board stops at 99 places, so the player's own record is checked as well.
        var mine = (await Wire.GetAsync(http, $"/get_rank/{Wire.Encode(player.Id)}")).Json;
        Assert.Equal(50, mine.GetProperty("score").GetInt32());
    }

    [Theory, EachStore]
    public async Task Mangled_requests_never_get_a_5xx_nor_change_a_record(string kind)
    {
        var player = await NewPlayerAsync(kind, score: 50);
        var before = await BoardAsync(kind);
        // A fixed seed picks the same sequence of pieces for a store on every run, though the
        // nickname and device among them differ.
        var random = new Random(kind.Length);
        string[] pieces = ["%", "%2", "%zz", "%C3", "%28", "%FF", "%00", "_", "/", "..", "%2F", "%5F", "-", "~", "!", "'", "(", "*",
            "a", "Z", "9", "%E4%BD%A0", player.Nickname, player.Device, "-100001", "100001", "?", "%3F", "#", "+", ",", ";", "=", "@", ":"];
        string[] heads = ["/get_rank/", "/update_score/", "/get_ranklist/", "/get_nickname", "/", "/update_score/" + Wire.Encode(player.Id) + "/"];
        for (int i = 0; i < 300; i++)
        {
            // The upper bound of Next is exclusive, so one to seven pieces follow the head.
            var target = heads[random.Next(heads.Length)] + string.Concat(Enumerable.Range(0, random.Next(1, 8)).Select(_ => pieces[random.Next(pieces.Length)]));
            if (target.Contains(player.Nickname + "_" + player.Device, StringComparison.Ordinal)) continue; // that one is a valid id
            // A bare # would start a fragment, which has no place in a request target, so it is
            // sent encoded.
            var reply = await Wire.GetRawAsync(servers.Address(kind), target.Replace("#", "%23"));
            Assert.True(reply.Status < 500, $"{target} got {reply.Status}");
            // An empty error body is accepted, but one with content has to be JSON with an error
            // property.
            if (reply.Status >= 400 && reply.Body.Length > 0) Assert.True(reply.Json.TryGetProperty("error", out _), target);
        }
        // get_nickname may have issued names, but no score moved.
        Assert.Equal(before, await BoardAsync(kind));
    }

    [Theory, EachStore]
    public async Task Other_methods_are_refused(string kind)
    {
        var player = await NewPlayerAsync(kind, score: 50);
        using var http = servers.Client(kind);
        using var post = await http.PostAsync($"/update_score/{Wire.Encode(player.Id)}/900", null);
        // Any 4xx will do, whether the server answers that the route or the method is unknown.
        Assert.InRange((int)post.StatusCode, 400, 499);
        var mine = (await Wire.GetAsync(http, $"/get_rank/{Wire.Encode(player.Id)}")).Json;
        Assert.Equal(50, mine.GetProperty("score").GetInt32());
    }

    [Theory, EachStore]
    public async Task The_bench_floor_is_off_unless_asked_for(string kind)
    {
        using var http = servers.Client(kind);
        // These servers run without the switch that HostTests turns on, so the route must not
        // exist here.
        using var reply = await http.GetAsync("/bench/floor");
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }
}
