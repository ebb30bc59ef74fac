/*
 * Runs a real server per test and sends it HTTP requests through Wire, comparing status, headers
 * and bodies with what each route promises. Where a request must have no effect, the test reads
 * the name counts or a score beforehand, sends the request and reads them again. Many cases rest
 * on one rule: the first device to use a nickname on a rank or score request claims it, and
 * another device then gets 404. The order of requests inside a test therefore matters, because an
 * early one often sets up the owner that later ones rely on.
 */
namespace Quorvex.RankServer.Tests;

/// <summary>
/// HTTP as clients and operators expect it, on both stores: 405 with Allow for other methods on
/// the routes, HEAD like GET without a body or a change, absolute-form targets, /healthz and the
/// metrics listener.
/// </summary>
public class ConformanceTests
{
    /// <summary>
    /// The same nickname with another device text gives a different id, which is how the tests play
    /// a stranger to a claimed name.
    /// </summary>
    private static string Id(string nickname, string device) => Wire.Encode(nickname + "_" + device);

    /// <summary>
    /// The caller fills in {id}; routes without it pass through Replace unchanged. The score of 400
    /// is above the 50 stored beforehand, so an update that slipped through would be visible.
    /// </summary>
    private static readonly string[] Routes = ["/get_nickname", "/get_rank/{id}", "/update_score/{id}/400", "/get_ranklist/5", "/healthz"];

    /// <summary>
    /// Crosses every store with 7 methods and 5 routes, 35 rows per store. FROB is no standard HTTP
    /// method, so unknown verbs must get the same 405 as known ones.
    /// </summary>
    public static TheoryData<string, string, string> OtherMethods()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var kind in TestStore.All)
            foreach (var method in new[] { "POST", "PUT", "DELETE", "PATCH", "OPTIONS", "TRACE", "FROB" })
                foreach (var route in Routes)
                    rows.Add(kind, method, route);
        return rows;
    }

    [Theory, MemberData(nameof(OtherMethods))]
    public async Task Other_methods_on_a_route_get_405_with_allow_and_change_nothing(string kind, string method, string route)
    {
        await using var server = await TestServer.StartAsync(kind, s => s.NicknameLimitPerMinute = 0);
        using var http = server.Client();
        var id = Id(await server.NicknameAsync(), "device");
        Assert.Equal(200, (await Wire.GetAsync(http, $"/update_score/{id}/50")).Status);
        // Read after the score request has claimed the name, so the setup's own changes are
        // already in the baseline.
        var names = await server.NamesAsync();

        var reply = await Wire.SendRawAsync(server.Address, method, route.Replace("{id}", id));

        Assert.Equal(405, reply.Status);
        Assert.Equal("GET, HEAD", reply.Header("Allow"));
        Assert.Equal(405, reply.Json.GetProperty("code").GetInt32());
        // A served /update_score/{id}/400 would show 400 here; a served /get_nickname would
        // instead change the counts compared next.
        Assert.Equal(50, (await Wire.GetAsync(http, $"/get_rank/{id}")).Json.GetProperty("score").GetInt32());
        Assert.Equal(names, await server.NamesAsync());
    }

    [Theory, EachStore]
    public async Task Unknown_targets_stay_404_whatever_the_method(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        // The path is judged before the method: an unknown target gets 404 without Allow even for
        // POST or DELETE, and 405 is left to paths that match a route. The list holds near misses,
        // such as a known route with a segment too many or with its id missing.
        foreach (var method in new[] { "GET", "HEAD", "POST", "DELETE" })
            // "/" is the board's page now; its neighbours stay unknown.
            foreach (var target in new[] { "/board/extra", "/boards", "/metrics", "/get_nickname/extra", "/get_rank", "/no_such_request" })
            {
                var reply = await Wire.SendRawAsync(server.Address, method, target);
                Assert.True(reply.Status == 404, $"{method} {target} got {reply.Status}");
                Assert.Null(reply.Header("Allow"));
            }
    }

    [Theory, EachStore]
    public async Task Head_answers_as_get_would_without_a_body_and_changes_nothing(string kind)
    {
        await using var server = await TestServer.StartAsync(kind, s => s.NicknameLimitPerMinute = 0);
        using var http = server.Client();
        var bound = await server.NicknameAsync();
        var free = await server.NicknameAsync();
        // This score claims the first name for the device "owner"; the second name stays unclaimed
        // so the HEAD requests have something they could wrongly take.
        Assert.Equal(200, (await Wire.GetAsync(http, $"/update_score/{Id(bound, "owner")}/50")).Status);
        var names = await server.NamesAsync();
        Assert.Equal((1, 1, 0), names);

        (string Target, int Status)[] table =
        [
            ("/get_nickname", 200),
            ("/get_rank/{bound}_owner", 200),
            ("/get_rank/{bound}_other", 404),
            ("/get_rank/{free}_looker", 200),
            ("/get_rank/NeverIssued7_x", 404),
            ("/get_rank/bad%zz", 400),
            ("/update_score/{bound}_owner/400", 200),
            ("/update_score/{free}_looker/400", 200),
            ("/update_score/{bound}_other/400", 404),
            ("/update_score/{bound}_owner/9000", 400),
            ("/get_ranklist/5", 200),
            ("/get_ranklist/0", 400),
            ("/healthz", 200),
        ];
        foreach (var (template, status) in table)
        {
            var target = template.Replace("{bound}", bound).Replace("{free}", free);
            // HEAD must go through the same checks as GET: a score of 9000 gets 400 and a wrong
            // device 404. A valid update gets 200 yet must not be stored, which the reads after
            // the loop prove.
            var head = await Wire.SendRawAsync(server.Address, "HEAD", target);
            Assert.True(head.Status == status, $"HEAD {target} got {head.Status}");
            Assert.Equal("", head.Body);
            // The type is required on refusals too, though no body follows it.
            Assert.StartsWith("application/json", head.Header("Content-Type"));
        }
        // Nothing moved: no name issued, the free one still free for whoever uses it first, no score taken.
        Assert.Equal(names, await server.NamesAsync());
        Assert.Equal(50, (await Wire.GetAsync(http, $"/get_rank/{Id(bound, "owner")}")).Json.GetProperty("score").GetInt32());
        // The order of these two reads matters. The first claims the free name for "player"; had
        // an earlier HEAD claimed it for "looker", it would get 404. The second then shows that
        // "looker" is the one shut out.
        Assert.Equal(200, (await Wire.GetAsync(http, $"/get_rank/{Id(free, "player")}")).Status);
        Assert.Equal(404, (await Wire.GetAsync(http, $"/get_rank/{Id(free, "looker")}")).Status);
        // And HEAD and GET agree on a GET that changes nothing.
        var get = await Wire.GetRawAsync(server.Address, $"/get_rank/{Id(bound, "owner")}");
        // The owner's rank read leaves the state as it was, so the two requests can run one after
        // the other and still be compared.
        Assert.Equal(get.Status, (await Wire.SendRawAsync(server.Address, "HEAD", $"/get_rank/{Id(bound, "owner")}")).Status);
    }

    [Theory, EachStore]
    public async Task Absolute_form_targets_are_served_like_origin_form_ones(string kind)
    {
        await using var server = await TestServer.StartAsync(kind, s => s.NicknameLimitPerMinute = 0);
        var origin = server.Address.Authority;
        // The name itself is issued through an absolute target, so a server that mishandles that
        // form fails here before the table is reached.
        var nick = (await Wire.GetRawAsync(server.Address, $"http://{origin}/get_nickname")).Json.GetProperty("nickname").GetString()!;
        var id = Id(nick, "device");

        (string Target, string? Host, int Status)[] table =
        [
            ($"http://{origin}/update_score/{id}/42", null, 200),
            ($"http://{origin}/get_rank/{id}", null, 200),
            ($"http://{origin}/get_rank/{id}?x=1", null, 200),
            // The target's authority wins over a Host header that says otherwise.
            ($"http://{origin}/get_ranklist/5", "elsewhere.example", 200),
            ($"http://{origin}/get_rank/{id}/x", null, 404),
            // The authority alone names "/", the board's page.
            ($"http://{origin}", null, 200),
            ($"http://{origin}?x", null, 200),
            ($"http://{origin}/get_ranklist/0", null, 400),
            ($"http://{origin}/update_score/{id}/501", null, 400),
            ($"http://{origin}/get_rank/{Id(nick, "other")}", null, 404),
        ];
        // Rows run in order and build on each other: the first stores 42 and claims the name for
        // "device", which the later rank reads need for their 200 and the row for "other" needs
        // for its 404.
        foreach (var (target, host, status) in table)
        {
            var reply = await Wire.SendRawAsync(server.Address, "GET", target, host);
            Assert.True(reply.Status == status, $"{target} got {reply.Status}: {reply.Body}");
        }
        // Still 42 after the refused 501, and rank 1 because this player is alone on the board.
        var rank = (await Wire.GetRawAsync(server.Address, $"/get_rank/{id}")).Json;
        Assert.Equal((1, 42), (rank.GetProperty("rank").GetInt32(), rank.GetProperty("score").GetInt32()));
        // Comparing whole bodies shows that the form of the target leaves no trace in the reply.
        Assert.Equal((await Wire.GetRawAsync(server.Address, "/get_ranklist/5")).Body,
            (await Wire.GetRawAsync(server.Address, $"http://{origin}/get_ranklist/5")).Body);
    }

    [Theory, EachStore]
    public async Task Healthz_says_the_store_answers(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var reply = await Wire.GetRawAsync(server.Address, "/healthz");
        Assert.Equal((200, """{"status":"ok"}"""), (reply.Status, reply.Body));
        // Cuts off any parameter such as a charset, so only the media type itself is compared.
        Assert.Equal("application/json", reply.Header("Content-Type")?.Split(';')[0]);
        // A query string does not affect the match, but a further path segment does, as the next
        // request shows.
        Assert.Equal(200, (await Wire.GetRawAsync(server.Address, "/healthz?probe=lb")).Status);
        Assert.Equal(404, (await Wire.GetRawAsync(server.Address, "/healthz/deep")).Status);
    }

    [Theory, EachStore]
    public async Task Metrics_count_requests_refusals_and_limits_on_their_own_listener(string kind)
    {
        // One name a minute with a burst of one: the request for nick uses up the allowance, so
        // the /get_nickname that opens the target list is refused.
        await using var server = await TestServer.StartAsync(kind, s => (s.NicknameLimitPerMinute, s.NicknameBurst) = (1, 1));
        Assert.NotEqual(server.Address.Port, server.MetricsAddress.Port);
        var nick = (await Wire.GetRawAsync(server.Address, "/get_nickname")).Json.GetProperty("nickname").GetString()!;
        // The owner's rank read comes before the thief's because it claims the name; only then
        // does the thief count as wrong_device. The two malformed ids add up to 2 bad_input on
        // get_rank, and "abc" and 90000 add up to 2 on update_score, while the reasons are counted
        // one by one.
        string[] targets =
        [
            "/get_nickname", // over the nickname limit
            $"/get_rank/{Id(nick, "owner")}",
            $"/get_rank/{Id(nick, "thief")}",
            "/get_rank/NeverIssued3_x",
            "/get_rank/bad%zz",
            "/get_rank/nounderscore",
            $"/update_score/{Id(nick, "owner")}/abc",
            $"/update_score/{Id(nick, "owner")}/90000",
            "/get_ranklist/100",
            "/nothing",
        ];
        foreach (var target in targets) await Wire.GetRawAsync(server.Address, target);
        // A refused method is counted under the route it hit, whereas /nothing, which matches no
        // route, is counted under "other".
        await Wire.SendRawAsync(server.Address, "POST", "/get_ranklist/5");

        // Fetched after the last request, since each expected value is a total over the whole
        // sequence, including the first successful nickname.
        var page = await server.MetricsAsync();
        (string Series, double Value)[] expected =
        [
            ("""quorvex_requests_total{route="get_nickname",outcome="ok"}""", 1),
            ("""quorvex_requests_total{route="get_nickname",outcome="rate_limited"}""", 1),
            ("""quorvex_requests_total{route="get_rank",outcome="ok"}""", 1),
            ("""quorvex_requests_total{route="get_rank",outcome="wrong_device"}""", 1),
            ("""quorvex_requests_total{route="get_rank",outcome="not_found"}""", 1),
            ("""quorvex_requests_total{route="get_rank",outcome="bad_input"}""", 2),
            ("""quorvex_requests_total{route="update_score",outcome="bad_input"}""", 2),
            ("""quorvex_requests_total{route="get_ranklist",outcome="bad_input"}""", 1),
            ("""quorvex_requests_total{route="get_ranklist",outcome="method_not_allowed"}""", 1),
            ("""quorvex_requests_total{route="other",outcome="not_found"}""", 1),
            ("""quorvex_refused_inputs_total{reason="bad_id_encoding"}""", 1),
            ("""quorvex_refused_inputs_total{reason="malformed_id"}""", 1),
            ("""quorvex_refused_inputs_total{reason="bad_score"}""", 1),
            ("""quorvex_refused_inputs_total{reason="score_out_of_bounds"}""", 1),
            ("""quorvex_refused_inputs_total{reason="bad_count"}""", 1),
            ("""quorvex_rate_limited_total{policy="nickname"}""", 1),
            ("""quorvex_names{state="unclaimed"}""", 0),
            ("""quorvex_names{state="bound"}""", 1),
        ];
        // Puts the whole page in the failure message, so a misnamed series can be told from a
        // wrong count.
        foreach (var (series, value) in expected) Assert.True(TestServer.Sample(page, series) == value, $"{series} is {TestServer.Sample(page, series)}, not {value}\n{page}");
        Assert.Contains("# TYPE quorvex_requests_total counter", page);
        Assert.Contains("# TYPE quorvex_names gauge", page);
        // The public port never shows them.
        Assert.Equal(404, (await Wire.GetRawAsync(server.Address, "/metrics")).Status);
    }

    [Fact]
    public async Task Metrics_are_off_unless_a_listener_is_set()
    {
        await using var server = await TestServer.StartAsync(TestStore.Sqlite, s => s.MetricsUrls = "");
        // With an empty setting there is no metrics address at all, and the public listener must
        // not take over /metrics.
        Assert.Empty(server.Host.MetricsAddresses);
        Assert.Single(server.Host.Addresses);
        Assert.Equal(404, (await Wire.GetRawAsync(server.Address, "/metrics")).Status);
    }
}
