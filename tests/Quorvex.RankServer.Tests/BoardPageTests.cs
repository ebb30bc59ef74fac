/*
 * Exercises the leaderboard page over HTTP, mostly against a TestServer started and seeded for
 * each test. GetAsync fetches a page, BoardSeed.Rows reads a named section back into rows, and
 * these are compared with the seeded players or with what the JSON rank lists answer. Tests marked
 * EachStore run once per store kind, while the others use SQLite, a Redis process or no server at
 * all. Where time matters the test advances the server's clock instead of waiting, so the order of
 * requests and advances is part of what is checked.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Quorvex.RankServer.Board;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Tests;

/// <summary>The board's page over real HTTP, on both stores: what it lists, what it hides, how it is served.</summary>
public class BoardPageTests
{
    /// <summary>
    /// Returns the reply whatever its status, so callers can check refusals too. HttpClient keeps
    /// headers such as Content-Type apart from the rest, so both sets are merged into one
    /// dictionary that ignores case, with repeated values joined by commas.
    /// </summary>
    private static async Task<Wire.Reply> GetAsync(TestServer server, string target, string? acceptLanguage = null)
    {
        using var http = server.Client();
        using var request = new HttpRequestMessage(HttpMethod.Get, target);
        // Sent without the client's own parsing, so the server sees the text as the test wrote it.
        if (acceptLanguage is not null) request.Headers.TryAddWithoutValidation("Accept-Language", acceptLanguage);
        using var response = await http.SendAsync(request);
        var headers = response.Headers.Concat(response.Content.Headers)
            .ToDictionary(h => h.Key, h => string.Join(", ", h.Value), StringComparer.OrdinalIgnoreCase);
        return new Wire.Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync(), headers);
    }

    /// <summary>
    /// The answer's data is one flat array of id, score, id, score. Pair i therefore sits at 2i and
    /// 2i + 1, and 198 strings make 99 players.
    /// </summary>
    private static async Task<List<(string Id, int Score)>> RankListAsync(TestServer server)
    {
        var reply = await GetAsync(server, "/get_ranklist/99");
        var data = reply.Json.GetProperty("data").EnumerateArray().Select(e => e.GetString()!).ToList();
        return Enumerable.Range(0, data.Count / 2).Select(i => (data[2 * i], int.Parse(data[2 * i + 1]))).ToList();
    }

    /// <summary>
    /// Reads the number of ranked players from the page. It gives an empty string when the
    /// paragraph is absent, which then fails the caller's comparison with a number.
    /// </summary>
    private static string Ranked(string html) => Regex.Match(html, "<p class=\"ranked\">.*?<strong>(\\d+)</strong>").Groups[1].Value;

    [Theory, EachStore]
    public async Task The_page_lists_the_best_99_as_the_rank_list_does_and_shows_no_tag(string kind)
    {
        // 150 ordinary players and the one with the markup nickname make 151 on the board, so the
        // list has to stop at 99 while the count goes on.
        await using var server = await TestServer.StartAsync(kind, seed: (store, service) => BoardSeed.PlayersAsync(store, service, 150, markupScore: 450));
        var list = await RankListAsync(server);
        Assert.Equal(99, list.Count);
        // The checks on escaped markup below mean something only if that player is among the 99
        // shown.
        Assert.Contains(list, e => e.Id.StartsWith(BoardSeed.Markup + "_", StringComparison.Ordinal));

        var page = await GetAsync(server, "/", "en");
        Assert.Equal(200, page.Status);
        var rows = BoardSeed.Rows(page.Body, "board");
        // Rank, the nickname without its tag, the best score: in the rank list's order, ties included.
        Assert.Equal(list.Select((e, i) => new BoardSeed.Row(i + 1, e.Id[..e.Id.IndexOf('_')], e.Score, false)), rows);
        Assert.Equal("151", Ranked(page.Body));
        // The root and /board give the same page for the same language.
        Assert.Equal(page.Body, (await GetAsync(server, "/board", "en")).Body);

        // The markup is text: nothing of it reaches the page as a tag, and "&amp;" stays five characters.
        Assert.DoesNotContain("<img src=x", page.Body);
        Assert.DoesNotContain("<b>Bold", page.Body);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;&lt;b&gt;Bold&lt;/b&gt;&amp;amp;&quot;&#x27;", page.Body);
        // The slice starts at the first underscore and keeps it: for an id Ace_1a2b3c4d the page
        // must not contain _1a2b3c4d.
        foreach (var (id, _) in list)
            Assert.DoesNotContain(id[id.IndexOf('_')..], page.Body);
        Assert.DoesNotContain("seed0", page.Body);
    }

    [Theory, EachStore]
    public async Task The_page_is_html_behind_a_policy_that_allows_only_this_servers_files_and_no_script(string kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        // The language comes from the address here, yet the reply must still name Accept-Language
        // in Vary, as the same address without the switch depends on that header.
        var page = await GetAsync(server, "/board?lang=en");
        Assert.Equal(200, page.Status);
        Assert.Equal("text/html; charset=utf-8", page.Header("Content-Type"));
        Assert.Equal("default-src 'none'; style-src 'self'; font-src 'self'; img-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'",
            page.Header("Content-Security-Policy"));
        Assert.Equal("nosniff", page.Header("X-Content-Type-Options"));
        Assert.Equal("no-referrer", page.Header("Referrer-Policy"));
        Assert.Equal("en", page.Header("Content-Language"));
        Assert.Equal("Accept-Language", page.Header("Vary"));
        Assert.DoesNotContain("<script", page.Body, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(" style=", page.Body, StringComparison.OrdinalIgnoreCase);
        // With no scheme separator anywhere in the page, it holds no absolute address and so no
        // link to another host.
        Assert.DoesNotContain("://", page.Body);
        // Nobody on the board yet: the rank panel's words for it.
        Assert.Contains("<p class=\"empty\">No rank</p>", page.Body);
        Assert.Equal("0", Ranked(page.Body));

        // Every file the page names is here, of the kind it claims, and kept a year by the browser without asking again.
        var urls = Regex.Matches(page.Body, "(?:href|src)=\"(/board/[^\"]+)\"").Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)).Distinct().ToList();
        // Single also asserts that the page names exactly one stylesheet. The font is named only
        // inside that stylesheet, so its url() references are added to the list.
        var css = (await GetAsync(server, urls.Single(u => u.Contains(".css")))).Body;
        urls.AddRange(Regex.Matches(css, "url\\(\"([^\"]+)\"\\)").Select(m => m.Groups[1].Value));
        // These two make sure the patterns above found something; otherwise the loop could pass
        // with the font or the icons left out.
        Assert.Contains(urls, u => u.StartsWith("/board/QuorvexUI.otf?v=", StringComparison.Ordinal));
        Assert.Contains(urls, u => u.StartsWith("/board/icon1.png?v=", StringComparison.Ordinal));
        using var http = server.Client();
        foreach (var url in urls)
        {
            using var response = await http.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var cache = response.Headers.CacheControl!;
            Assert.True(cache.Public);
            Assert.Equal(TimeSpan.FromDays(365), cache.MaxAge);
            Assert.Contains(cache.Extensions, e => e.Name == "immutable");
            var type = response.Content.Headers.ContentType!.MediaType;
            var bytes = await response.Content.ReadAsByteArrayAsync();
            // Each address must carry a query. Without a question mark IndexOf gives -1 and the
            // slice throws, so an address with no version fails the test here.
            var path = url[..url.IndexOf('?')];
            // An icon's repository name differs in its first letter's case: /board/icon1.png loses
            // the 8 characters of /board/i, leaving con1.png, and becomes Icon1.png. The
            // stylesheet has no file to compare with, so only its type is checked.
            var (expectedType, file) = path switch
            {
                "/board/board.css" => ("text/css", null),
                "/board/QuorvexUI.otf" => ("font/otf", BoardSeed.RepoFile("assets", "Fonts", "QuorvexUI.otf")),
                _ => ("image/png", BoardSeed.RepoFile("assets", "Images", "I" + path["/board/i".Length..])),
            };
            Assert.Equal(expectedType, type);
            if (file is not null) Assert.Equal(await File.ReadAllBytesAsync(file), bytes);
        }
        // Without its current hash a file is no promise: the browser asks again.
        foreach (var url in new[] { "/board/board.css", "/board/icon1.png?v=0000000000" })
            Assert.Equal("no-cache", (await GetAsync(server, url)).Header("Cache-Control"));
        // A name the board doesn't serve must be refused, not answered with the page itself.
        Assert.Equal(404, (await GetAsync(server, "/board/nothing.css")).Status);
        Assert.Equal(404, (await GetAsync(server, "/board/icon7.png")).Status);
    }

    [Theory, EachStore]
    public async Task A_search_shows_the_player_between_the_players_just_above_and_below(string kind)
    {
        // Filled in by the seed callback while the server starts, so it may be read only after
        // StartAsync has been awaited.
        var seeded = default(BoardSeed.Seeded)!;
        await using var server = await TestServer.StartAsync(kind, seed: async (store, service) => seeded = await BoardSeed.PlayersAsync(store, service, 130));
        // Both ends of the board, where the window is cut short, the two ranks on either side of
        // the 99 limit, and one in the middle.
        foreach (int rank in new[] { 1, 2, 50, 99, 100, 129, 130 })
        {
            var who = seeded.At(rank);
            var page = await GetAsync(server, "/board?lang=en&name=" + who.Nickname);
            // Two players on each side, clipped to the board: rank 1 shows 1 to 3, rank 50 shows
            // 48 to 52, and rank 129 shows 127 to 130.
            int first = Math.Max(1, rank - 2), last = Math.Min(130, rank + 2);
            var expected = Enumerable.Range(first, last - first + 1).Select(r => seeded.At(r))
                .Select(p => new BoardSeed.Row(p.Rank, p.Nickname, p.Score, p.Rank == rank));
            Assert.Equal(expected, BoardSeed.Rows(page.Body, "found"));
            Assert.Contains($"<h2><span class=\"who\">{who.Nickname}</span> <span class=\"at\">Rank {rank}</span></h2>", page.Body);
            // The best 99 below it mark the player too when it is among them.
            var top = BoardSeed.Rows(page.Body, "board");
            Assert.Equal(99, top.Count);
            // At rank 99 the last row alone is marked. At rank 100 the player is outside the list
            // and no row may be.
            Assert.Equal(rank <= 99 ? [rank] : [], top.Where(r => r.Marked).Select(r => r.Rank));
            Assert.Contains($"value=\"{who.Nickname}\"", page.Body);
        }
        var chinese = await GetAsync(server, "/board?lang=zh&name=" + seeded.At(7).Nickname);
        Assert.Contains($"<span class=\"at\">第 7 名</span>", chinese.Body);
        // Rank 7 has two neighbours on each side, hence five rows, 5 to 9.
        Assert.Equal(5, BoardSeed.Rows(chinese.Body, "found").Count);
    }

    [Theory, EachStore]
    public async Task A_search_for_a_name_not_on_the_board_says_only_that(string kind)
    {
        await using var server = await TestServer.StartAsync(kind, seed: (store, service) => BoardSeed.PlayersAsync(store, service, 5));
        using var http = server.Client();
        var unused = await server.NicknameAsync();
        var unscored = await server.NicknameAsync();
        // Asking for a rank under this nickname with a device suffix binds the name without giving
        // it a score, so it is in use but not on the board.
        Assert.Equal(200, (await Wire.GetAsync(http, $"/get_rank/{unscored}_unscored-device")).Status);

        // Issued and unused, bound without a score, never issued, not a nickname at all: one answer, so
        // the page tells nobody which names exist (a fresh unused one could still be claimed).
        string? shape = null;
        // Covers the ways a name can be missing, along with input that needs escaping and input
        // that is too long. Each must leave the five-player board below it intact.
        foreach (var query in new[] { unused, unscored, "NeverIssued42", "a b", "<script>x</script>", new string('Z', 40) })
        {
            var page = await GetAsync(server, "/board?lang=en&name=" + Uri.EscapeDataString(query));
            Assert.Equal(200, page.Status);
            Assert.Empty(BoardSeed.Rows(page.Body, "found"));
            Assert.Equal(5, BoardSeed.Rows(page.Body, "board").Count);
            // The page repeats the text as SearchText shortens it, not as typed, so the expected
            // wording is built from that result.
            var echo = BoardPage.SearchText(query)!;
            var encoded = System.Text.Encodings.Web.HtmlEncoder.Default.Encode(echo);
            Assert.Contains($"<p class=\"missing\">No player of that name on the board: <span class=\"who\">{encoded}</span></p>", page.Body);
            // The name appears HTML-encoded in the text and may appear percent-encoded in links,
            // so both forms are replaced: for a b these are a b and a%20b. What is left must not
            // depend on the name.
            var rest = page.Body.Replace(encoded, "QUERY", StringComparison.Ordinal).Replace(Uri.EscapeDataString(echo), "QUERY", StringComparison.Ordinal);
            // The first query's page becomes the pattern that the other five are held to,
            // character for character.
            shape ??= rest;
            Assert.Equal(shape, rest);
        }
        // The 40 letters are cut to 32 and an ellipsis is added.
        Assert.Equal(new string('Z', 32) + "…", BoardPage.SearchText(new string('Z', 40)));
        // Text of spaces alone counts as no search. The request below relies on the same rule, as
        // a plus in a query stands for a space.
        Assert.Null(BoardPage.SearchText("   "));
        // An empty search is the plain board.
        Assert.DoesNotContain("class=\"found\"", (await GetAsync(server, "/board?lang=en&name=+")).Body);
    }

    [Theory, EachStore]
    public async Task The_today_view_lists_todays_best_and_each_kept_days_top_three_as_the_daily_lists_do(string kind)
    {
        // The counts pick out the edges: 110 players today exceed the list's 99, two on 2029-12-30
        // don't fill a top three, 2029-12-26 is the oldest day kept, and 2029-12-25 is just beyond
        // it. The other days stay empty.
        await using var server = await TestServer.StartAsync(kind, seed: (store, service) =>
            BoardSeed.DaysAsync(store, service, ("2030-01-01", 110), ("2029-12-30", 2), ("2029-12-26", 5), ("2029-12-25", 4)));
        // Turns a daily list's flat id and score pairs into the rows the page should show. The
        // rank is the position in the list, the tag is cut off at the underscore, and no row is
        // marked.
        async Task<List<BoardSeed.Row>> ListedAsync(string path)
        {
            var data = (await GetAsync(server, path)).Json.GetProperty("data").EnumerateArray().Select(e => e.GetString()!).ToList();
            return Enumerable.Range(0, data.Count / 2).Select(i => new BoardSeed.Row(i + 1, data[2 * i][..data[2 * i].IndexOf('_')], int.Parse(data[2 * i + 1]), false)).ToList();
        }
        var today = await ListedAsync("/get_daily_ranklist/99");
        Assert.Equal(99, today.Count);
        // Seven days counting today, with days nobody played included.
        string[] kept = ["2030-01-01", "2029-12-31", "2029-12-30", "2029-12-29", "2029-12-28", "2029-12-27", "2029-12-26"];

        foreach (var (lang, noRank, current) in new[] { ("en", "No rank", "Today"), ("zh", "暂无排名", "今日") })
        {
            var page = await GetAsync(server, $"/board?lang={lang}&view=today");
            Assert.Equal(200, page.Status);
            Assert.Equal(today, BoardSeed.Rows(page.Body, "today"));
            Assert.Contains($"<a href=\"/board?lang={lang}&amp;view=today\" aria-current=\"page\">{current}</a>", page.Body);
            Assert.Contains("&amp;view=today\" hreflang=", page.Body);
            Assert.DoesNotContain("class=\"find\"", page.Body);
            // Each kept day, today first, with its top three; the eighth day back is not among them.
            var days = page.Body.Split("<section class=\"day\">")[1..];
            // Comparing the whole sequence of headings checks the number of days and their order,
            // as well as the dates.
            Assert.Equal(kept, days.Select(d => Regex.Match(d, "<h3>(.*?)</h3>").Groups[1].Value));
            for (int i = 0; i < kept.Length; i++)
            {
                var top = (await ListedAsync($"/get_daily_ranklist/3/{kept[i]}"));
                // Splitting the page took the opening tag away from each piece, so it is put back
                // for the row reader to find the section.
                var rows = BoardSeed.Rows("<section class=\"day\">" + days[i], "day");
                Assert.Equal(top, rows);
                if (top.Count == 0) Assert.Contains($"<p class=\"empty\">{noRank}</p>", days[i]);
            }
            Assert.Equal(today.Take(3), BoardSeed.Rows("<section class=\"day\">" + days[0], "day"));
            // Index 2 is 2029-12-30, which was seeded with two players only. This keeps the
            // comparison above from passing on two empty lists.
            Assert.Equal(2, BoardSeed.Rows("<section class=\"day\">" + days[2], "day").Count);
            Assert.DoesNotContain("2029-12-25", page.Body);

            // The view without the parameter must leave out today's section and mark the other
            // link as current.
            var allTime = await GetAsync(server, $"/board?lang={lang}");
            Assert.DoesNotContain("<section class=\"today\">", allTime.Body);
            Assert.Contains($"<a href=\"/board?lang={lang}\" aria-current=\"page\">", allTime.Body);
        }
    }

    /// <summary>
    /// The rows show the rules for the header: the higher q wins, equal q goes to the language
    /// listed first, q=0 rules a language out, and tags match by their main part in any case. The
    /// switch is stricter: EN is not recognised, so the choice falls through to the browser and
    /// then to Chinese.
    /// </summary>
    public static TheoryData<string?, string?, string> Languages => new()
    {
        // (lang switch, Accept-Language, the page's language)
        { null, null, "zh" },
        { null, "zh-CN,zh;q=0.9,en;q=0.8", "zh" },
        { null, "en-US,en;q=0.9", "en" },
        { null, "EN-gb", "en" },
        { null, "fr-FR,fr;q=0.9,en;q=0.5,zh;q=0.4", "en" },
        { null, "fr-FR,zh-TW;q=0.7,en;q=0.7", "zh" },
        { null, "en;q=0.2,zh-Hant;q=0.8", "zh" },
        { null, "en;q=0,zh;q=0.1", "zh" },
        { null, "en;q=0", "zh" },
        { null, "fr, de", "zh" },
        { null, "*", "zh" },
        { null, "not a header;;;q=x", "zh" },
        { "en", "zh-CN", "en" },
        { "zh", "en-US", "zh" },
        { "fr", "en-US", "en" },
        { "EN", null, "zh" },
    };

    /// <summary>
    /// A null header is passed as empty StringValues, which stands for a request that did not send
    /// one.
    /// </summary>
    [Theory, MemberData(nameof(Languages))]
    public void The_language_comes_from_the_switch_else_the_browser_else_the_games_default(string? lang, string? acceptLanguage, string expected) =>
        Assert.Equal(expected, BoardText.Choose(lang, acceptLanguage is null ? default : new Microsoft.Extensions.Primitives.StringValues(acceptLanguage)).Code);

    [Fact]
    public async Task Each_language_speaks_the_rank_panels_words_and_links_to_the_other()
    {
        await using var server = await TestServer.StartAsync(TestStore.Sqlite, seed: (store, service) => BoardSeed.PlayersAsync(store, service, 3));
        var zh = await GetAsync(server, "/", "zh-CN,zh;q=0.9");
        var en = await GetAsync(server, "/", "en-US,en;q=0.9");
        Assert.Contains("<html lang=\"zh-CN\">", zh.Body);
        Assert.Contains("<h1>排行榜</h1>", zh.Body);
        Assert.Contains("<th class=\"rank\" scope=\"col\">排名</th><th class=\"name\" scope=\"col\">玩家</th><th class=\"score\" scope=\"col\">分数</th>", zh.Body);
        Assert.Contains("<a class=\"lang\" href=\"/board?lang=en\" hreflang=\"en\" lang=\"en\">English</a>", zh.Body);
        Assert.Contains("<html lang=\"en\">", en.Body);
        Assert.Contains("<h1>Leaderboard</h1>", en.Body);
        Assert.Contains("<th class=\"rank\" scope=\"col\">Rank</th><th class=\"name\" scope=\"col\">Player</th><th class=\"score\" scope=\"col\">Score</th>", en.Body);
        Assert.Contains("<a class=\"lang\" href=\"/board?lang=zh\" hreflang=\"zh-CN\" lang=\"zh-CN\">中文</a>", en.Body);
        // The switch keeps the search, and the search form keeps the language.
        var search = await GetAsync(server, "/board?lang=zh&name=Nobody1");
        Assert.Contains("href=\"/board?lang=en&amp;name=Nobody1\"", search.Body);
        Assert.Contains("<input type=\"hidden\" name=\"lang\" value=\"zh\">", search.Body);
        Assert.Equal("zh-CN", search.Header("Content-Language"));
    }

    [Fact]
    public void Every_character_the_page_writes_is_in_the_games_font()
    {
        // Takes the lines that start with U+ and reads the rest of each as hexadecimal, so U+4E2D
        // gives 20013. Other lines are ignored.
        var font = File.ReadAllLines(BoardSeed.RepoFile("assets", "Fonts", "QuorvexUI.chars.txt"))
            .Where(l => l.StartsWith("U+", StringComparison.Ordinal)).Select(l => Convert.ToInt32(l[2..], 16)).ToHashSet();
        // Made by hand, as this test needs no server. The negative score brings its sign into the
        // rendered text.
        var rows = new BoardEntry[] { new("Ace_1a2b3c4d", 120), new("Bolt_00ff00ff", -3) };
        var found = new BoardWindow(2, 2, 1, rows);
        var missing = new BoardWindow(2, 0, 0, []);
        foreach (var text in new[] { BoardText.Chinese, BoardText.English })
        {
            // One day with players and one without, so the wording for an empty day is rendered
            // too.
            var days = new BoardDays(rows, [("2030-01-01", rows), ("2029-12-31", [])]);
            // Together these views bring out the texts for a plain board, a search that finds
            // someone, one that doesn't, an empty board, and the daily view with and without days.
            // A new state of the page needs a view here for its characters to be checked.
            foreach (var view in new[] { new BoardView(2, rows, null, missing), new BoardView(2, rows, "Bolt", found),
                         new BoardView(2, rows, "Nobody", missing), new BoardView(0, [], null, missing),
                         new BoardView(0, [], null, missing, days), new BoardView(0, [], null, missing, new BoardDays([], [])) })
            {
                var html = Encoding.UTF8.GetString(BoardHtml.Render(text, view, BoardAssets.Instance));
                // Runes are compared instead of chars, so a character outside the basic plane
                // counts as one code point. Those up to 0x7E are not looked up.
                var lacking = html.EnumerateRunes().Where(r => r.Value > 0x7E && !font.Contains(r.Value)).Select(r => r.ToString()).Distinct();
                Assert.True(!lacking.Any(), "rerun tools/make_font.py: the font lacks " + string.Concat(lacking));
            }
        }
    }

    [Fact]
    public async Task A_rendering_lasts_a_second_of_the_servers_clock()
    {
        await using var server = await TestServer.StartAsync(TestStore.Sqlite);
        using var http = server.Client();
        var nickname = await server.NicknameAsync();
        var id = nickname + "_cache-device";
        Assert.Equal(200, (await Wire.GetAsync(http, $"/update_score/{id}/10")).Status);
        Assert.Equal([new BoardSeed.Row(1, nickname, 10, false)], BoardSeed.Rows((await GetAsync(server, "/?lang=en")).Body, "board"));
        // This search and the English board before it are both rendered while the score is 10. The
        // steps below depend on those two renderings being kept.
        var searched = await GetAsync(server, $"/?lang=en&name={nickname}");
        Assert.Equal(10, BoardSeed.Rows(searched.Body, "found").Single().Score);

        Assert.Equal(200, (await Wire.GetAsync(http, $"/update_score/{id}/20")).Status);
        // 900 ms is still within the second, so the English board keeps showing 10 although the
        // store already holds 20.
        server.Clock.Advance(TimeSpan.FromMilliseconds(900));
        Assert.Equal(10, BoardSeed.Rows((await GetAsync(server, "/?lang=en")).Body, "board").Single().Score);
        // Each language and search is a rendering of its own, made when first asked for.
        Assert.Equal(20, BoardSeed.Rows((await GetAsync(server, "/?lang=zh")).Body, "board").Single().Score);
        Assert.Equal(10, BoardSeed.Rows((await GetAsync(server, $"/?lang=en&name={nickname}")).Body, "found").Single().Score);

        // With the earlier 900 ms this makes exactly one second, and at that age both English
        // renderings have to be made again.
        server.Clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal(20, BoardSeed.Rows((await GetAsync(server, "/?lang=en")).Body, "board").Single().Score);
        Assert.Equal(20, BoardSeed.Rows((await GetAsync(server, $"/?lang=en&name={nickname}")).Body, "found").Single().Score);
    }

    [Fact]
    public async Task The_page_and_its_files_count_against_the_clients_request_limit()
    {
        // One request a second with a burst of three: the next three requests use up the burst and
        // the fourth is refused. Time for the limit passes when the test advances the clock.
        await using var server = await TestServer.StartAsync(TestStore.Sqlite, s => (s.RateLimitPerSecond, s.RateLimitBurst) = (1, 3));
        Assert.Equal(200, (await GetAsync(server, "/")).Status);
        Assert.Equal(200, (await GetAsync(server, "/board/icon1.png")).Status);
        Assert.Equal(200, (await GetAsync(server, "/board?name=Someone1")).Status);
        var refused = await GetAsync(server, "/");
        Assert.Equal(429, refused.Status);
        Assert.Equal("1", refused.Header("Retry-After"));
        // The API is refused as well, because it draws on the same allowance as the page.
        Assert.Equal(429, (await GetAsync(server, "/get_ranklist/99")).Status);
        // One second earns back one request, which the next line spends.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(200, (await GetAsync(server, "/board")).Status);
        var page = await server.MetricsAsync();
        // The four are the root page, the icon, the search and the page after the wait, so files
        // count under the board route too. The refused rank list request belongs to another route
        // and isn't in the 1 below.
        Assert.Equal(4, TestServer.Sample(page, """quorvex_requests_total{route="board",outcome="ok"}"""));
        Assert.Equal(1, TestServer.Sample(page, """quorvex_requests_total{route="board",outcome="rate_limited"}"""));
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/board?lang=en&name=Someone1")]
    [InlineData("/board/board.css")]
    public async Task Head_answers_as_get_without_a_body_and_other_methods_are_refused(string target)
    {
        await using var server = await TestServer.StartAsync(TestStore.Sqlite);
        var get = await Wire.SendRawAsync(server.Address, "GET", target);
        var head = await Wire.SendRawAsync(server.Address, "HEAD", target);
        Assert.Equal((200, 200), (get.Status, head.Status));
        Assert.Equal("", head.Body);
        // The length is in UTF-8 bytes, not characters. The two differ for the root page, which is
        // in Chinese when no language is asked for.
        Assert.Equal(Encoding.UTF8.GetByteCount(get.Body).ToString(), head.Header("Content-Length"));
        Assert.Equal(get.Header("Content-Type"), head.Header("Content-Type"));
        Assert.Equal(get.Header("Content-Security-Policy"), head.Header("Content-Security-Policy"));
        foreach (var method in new[] { "POST", "PUT", "DELETE" })
        {
            var refused = await Wire.SendRawAsync(server.Address, method, target);
            Assert.Equal(405, refused.Status);
            Assert.Equal("GET, HEAD", refused.Header("Allow"));
        }
        // An absolute-form target names the same page.
        var absolute = await Wire.SendRawAsync(server.Address, "GET", new Uri(server.Address, target).ToString());
        Assert.Equal(get.Body, absolute.Body);
    }

    /// <summary>
    /// Each row gives the Accept-Encoding to send and the encoding expected back. Brotli is chosen
    /// over gzip even when listed last, and an empty first value means the header is not sent.
    /// </summary>
    public static TheoryData<string, string> Encodings => new()
    {
        { "br", "br" }, { "gzip", "gzip" }, { "gzip, deflate, br", "br" }, { "identity", "" }, { "", "" },
    };

    [Theory, MemberData(nameof(Encodings))]
    public async Task The_page_and_its_stylesheet_go_out_compressed_and_the_api_and_font_do_not(string accept, string expected)
    {
        await using var server = await TestServer.StartAsync(TestStore.Sqlite, seed: async (store, service) => await BoardSeed.PlayersAsync(store, service, 120));
        // Automatic decompression would unpack the body and remove the Content-Encoding header,
        // leaving nothing to check.
        using var handler = new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None };
        using var http = new HttpClient(handler) { BaseAddress = server.Address };
        var plain = await GetAsync(server, "/board?lang=en");
        // The addresses carry a version, so they are read from the page and then from the
        // stylesheet instead of being written out here.
        var css = Regex.Match(plain.Body, "href=\"(/board/board.css[^\"]*)\"").Groups[1].Value;
        var font = Regex.Match((await GetAsync(server, WebUtility.HtmlDecode(css))).Body, "url\\(\"([^\"]+)\"\\)").Groups[1].Value;
        foreach (var (target, compressed) in new[] { ("/board?lang=en", true), (WebUtility.HtmlDecode(css), true), (font, false), ("/get_ranklist/5", false) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, target);
            if (accept.Length > 0) request.Headers.TryAddWithoutValidation("Accept-Encoding", accept);
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var encoding = string.Join(",", response.Content.Headers.ContentEncoding);
            // The font and the rank list must come back unencoded whatever the client accepts.
            Assert.Equal(compressed ? expected : "", encoding);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            using var body = encoding switch
            {
                "br" => (Stream)new System.IO.Compression.BrotliStream(new MemoryStream(bytes), System.IO.Compression.CompressionMode.Decompress),
                "gzip" => new System.IO.Compression.GZipStream(new MemoryStream(bytes), System.IO.Compression.CompressionMode.Decompress),
                _ => new MemoryStream(bytes),
            };
            var text = await new StreamReader(body).ReadToEndAsync();
            // Unpacking has to give back exactly the text served without compression.
            if (target.StartsWith("/board?", StringComparison.Ordinal)) Assert.Equal(plain.Body, text);
            // Demands that compression at least halves the size. Uncompressed replies have an
            // empty encoding and are passed over.
            if (encoding.Length > 0) Assert.True(bytes.Length < text.Length / 2, $"{target}: {bytes.Length} bytes for {text.Length}");
        }
    }

    [Fact]
    public async Task A_browser_gets_a_page_while_the_store_is_down_and_is_told_when_to_come_back()
    {
        // Runs Redis without snapshots or an append-only file, so it keeps its data in memory
        // alone.
        await using var redis = await RedisProcess.StartAsync("--save", "", "--appendonly", "no");
        // Port 0 lets the system choose a free port, which is read back from BaseAddress. The
        // one-second Redis timeouts let a request give up on the dead store well within the
        // client's ten seconds.
        await using var host = await RankServerHost.StartAsync(new RankServerSettings
        {
            Urls = "http://127.0.0.1:0",
            Store = $"redis:{redis.Endpoint},connectTimeout=1000,asyncTimeout=1000",
            RateLimitPerSecond = 0,
            ConfigureLogging = _ => { },
        });
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
        // Shows that the page works while the store is up, so the 503 below can be put down to
        // killing Redis.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/board")).StatusCode);
        await redis.KillAsync();
        foreach (var (target, lang, says) in new[] { ("/board?lang=en", "en", "The leaderboard is closed for a moment."), ("/?lang=zh", "zh-CN", "排行榜暂时关闭，请稍等再试。") })
        {
            // A rendering made before lasts its second.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var response = await http.GetAsync(target);
            // Polls in real time every 100 ms until the kept rendering runs out. If the page still
            // answers 200 after ten seconds the loop ends and the status check fails. Each
            // response is disposed before the next replaces it.
            while (response.StatusCode == HttpStatusCode.OK && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                response.Dispose();
                await Task.Delay(100);
                response = await http.GetAsync(target);
            }
            // The underscore is a real variable here: it disposes the last response, the one the
            // loop did not, when this pass ends.
            using var _ = response;
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType?.ToString());
            // The closed page is still a full reply: it tells the browser to retry in 5 seconds,
            // keeps the content policy and the chosen language, and links the stylesheet.
            Assert.Equal(TimeSpan.FromSeconds(5), response.Headers.RetryAfter?.Delta);
            Assert.Equal(BoardPage.ContentSecurityPolicy, string.Join("", response.Headers.GetValues("Content-Security-Policy")));
            var html = await response.Content.ReadAsStringAsync();
            Assert.Contains($"<html lang=\"{lang}\">", html, StringComparison.Ordinal);
            Assert.Contains(says, html, StringComparison.Ordinal);
            Assert.Contains("/board/board.css?v=", html, StringComparison.Ordinal);
        }
        // The API's routes keep their short JSON.
        Assert.Equal("application/json", (await http.GetAsync("/get_ranklist/5")).Content.Headers.ContentType?.MediaType);
    }
}
