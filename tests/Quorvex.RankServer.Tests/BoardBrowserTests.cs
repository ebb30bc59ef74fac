using System.Buffers.Binary;
using System.Text.Json;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// The board's page in a real browser, headless Chromium on loopback, against a server seeded with
/// 600 players and a nickname full of markup: what a visitor sees, types and clicks, on a phone and
/// on a desktop, in both languages. The pictures stay in the test-shots folder
/// ($QUORVEX_TEST_SHOTS, else test-shots beside the test assembly).
/// </summary>
public class BoardBrowserTests
{
    private static string ShotsFolder =>
        Environment.GetEnvironmentVariable("QUORVEX_TEST_SHOTS") is { Length: > 0 } dir ? dir : Path.Combine(AppContext.BaseDirectory, "test-shots");

    // Each row as the visitor reads it: rank, name, score, and whether it is the marked one.
    private const string ReadRows = """
        (section => [...document.querySelectorAll(`section.${section} tbody tr`)].map(tr =>
            [tr.cells[0].textContent, tr.cells[1].textContent, tr.cells[2].textContent, tr.classList.contains('me')]))
        """;

    private static List<(int Rank, string Name, int Score, bool Marked)> Rows(JsonElement rows) =>
        rows.EnumerateArray().Select(r => (int.Parse(r[0].GetString()!), r[1].GetString()!, int.Parse(r[2].GetString()!), r[3].GetBoolean())).ToList();

    private static async Task<string> SaveAsync(ChromiumPage page, string name, int width, int height)
    {
        var png = await page.ScreenshotAsync();
        // A PNG of the viewport's size: the signature, then the header's width and height.
        Assert.Equal((byte)0x89, png[0]);
        Assert.Equal((width, height), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        Directory.CreateDirectory(ShotsFolder);
        var path = Path.Combine(ShotsFolder, name);
        await File.WriteAllBytesAsync(path, png);
        return path;
    }

    private static async Task AssertLooksRightAsync(ChromiumPage page, string lang, int width)
    {
        Assert.Equal(lang, (await page.EvaluateAsync("document.documentElement.lang")).GetString());
        // The stylesheet and the game's font arrived through the page's own policy.
        Assert.Equal("rgb(255, 216, 77)", (await page.EvaluateAsync("getComputedStyle(document.querySelector('.card')).borderTopColor")).GetString());
        Assert.True((await page.EvaluateAsync("[...document.fonts].some(f => f.family.includes('Quorvex UI') && f.status === 'loaded')")).GetBoolean(),
            "the game's font did not load");
        Assert.True((await page.EvaluateAsync("[...document.images].every(i => i.complete && i.naturalWidth === 96)")).GetBoolean(), "a row icon did not load");
        // Nothing wider than the screen: no sideways scrolling on a phone. (A phone's window grows
        // to fit a page that overflows, so the page's width is held against the screen's.)
        int wide = (await page.EvaluateAsync("document.documentElement.scrollWidth")).GetInt32();
        Assert.True(wide <= width, $"the page is {wide} px wide on a screen of {width} px");
        Assert.Equal(0, (await page.EvaluateAsync("window.__violations.length")).GetInt32());
        Assert.Empty(page.Errors);
    }

    [Fact]
    public async Task A_visitor_reads_the_board_finds_a_player_and_switches_language()
    {
        var seeded = default(BoardSeed.Seeded)!;
        await using var server = await TestServer.StartAsync(TestStore.Sqlite,
            seed: async (store, service) => seeded = await BoardSeed.PlayersAsync(store, service, 600, markupScore: 450));
        await using var browser = await HeadlessChromium.StartAsync();
        var page = await browser.NewPageAsync();
        string home = server.Address.ToString();

        // A phone whose browser prefers Chinese.
        await page.AcceptLanguageAsync("zh-CN,zh;q=0.9,en;q=0.6");
        await page.ViewportAsync(390, 844, mobile: true);
        await page.NavigateAsync(home);
        await AssertLooksRightAsync(page, "zh-CN", 390);
        Assert.Equal("排行榜", (await page.EvaluateAsync("document.querySelector('h1').textContent")).GetString());
        Assert.Equal("上榜玩家 601 名", (await page.EvaluateAsync("document.querySelector('.ranked').textContent")).GetString());
        var top = Rows(await page.EvaluateAsync(ReadRows + "('board')"));
        var expected = seeded.Players.Take(99).Select(p => (p.Rank, p.Nickname, p.Score, false)).ToList();
        Assert.Equal(expected, top);
        // The markup nickname is one row's text, exactly, and made no element.
        Assert.Contains(top, r => r.Name == BoardSeed.Markup);
        Assert.Equal(0, (await page.EvaluateAsync("document.querySelectorAll('td.name b, td.name img:not(.icon)').length")).GetInt32());
        await SaveAsync(page, "board-phone-zh.png", 390, 844);
        await page.EvaluateAsync("[...document.querySelectorAll('td.name')].find(td => td.textContent.startsWith('<img'))" +
            ".scrollIntoView({ block: 'center' }), true");
        await SaveAsync(page, "board-phone-zh-markup.png", 390, 844);
        await page.EvaluateAsync("scrollTo(0, 0), true");

        // The player at rank 500, typed into the search box and sent with Enter.
        var target = seeded.At(500);
        await page.ClickAsync("input[name=name]");
        await page.TypeAsync(target.Nickname);
        await page.FollowAsync(page.PressEnterAsync);
        await AssertLooksRightAsync(page, "zh-CN", 390);
        Assert.Equal($"{target.Nickname} 第 500 名", (await page.EvaluateAsync("document.querySelector('.found h2').textContent")).GetString());
        var around = Enumerable.Range(498, 5).Select(r => seeded.At(r)).Select(p => (p.Rank, p.Nickname, p.Score, p.Rank == 500)).ToList();
        Assert.Equal(around, Rows(await page.EvaluateAsync(ReadRows + "('found')")));
        Assert.Equal(99, Rows(await page.EvaluateAsync(ReadRows + "('board')")).Count);
        await SaveAsync(page, "board-phone-zh-search.png", 390, 844);
        // A small phone still shows it all without scrolling sideways.
        await page.ViewportAsync(320, 640, mobile: true);
        await AssertLooksRightAsync(page, "zh-CN", 320);

        // On a desktop, the switch to English keeps the search.
        await page.ViewportAsync(1280, 800, mobile: false);
        await page.FollowAsync(() => page.ClickAsync("a.lang"));
        await AssertLooksRightAsync(page, "en", 1280);
        Assert.Equal($"{target.Nickname} Rank 500", (await page.EvaluateAsync("document.querySelector('.found h2').textContent")).GetString());
        Assert.Equal(around, Rows(await page.EvaluateAsync(ReadRows + "('found')")));
        Assert.Equal("Leaderboard", (await page.EvaluateAsync("document.querySelector('h1').textContent")).GetString());
        await SaveAsync(page, "board-desktop-en.png", 1280, 800);

        // A browser that prefers English gets English at the plain address.
        await page.AcceptLanguageAsync("en-GB,en;q=0.9");
        await page.NavigateAsync(home);
        await AssertLooksRightAsync(page, "en", 1280);
        Assert.Equal("601 players on the board", (await page.EvaluateAsync("document.querySelector('.ranked').textContent")).GetString());
        Assert.Equal(expected, Rows(await page.EvaluateAsync(ReadRows + "('board')")));

        // The policy the server sends is in force: a script slipped into the page does not run.
        await page.EvaluateAsync("document.head.appendChild(Object.assign(document.createElement('script'), { textContent: 'window.__ran = 1' })), true");
        Assert.Equal(JsonValueKind.Undefined, (await page.EvaluateAsync("window.__ran")).ValueKind);
        Assert.Contains("script-src-elem", (await page.EvaluateAsync("window.__violations.join()")).GetString());
    }

    /// <summary>axe-core from npm (./run-tests.sh installs it and names it in QUORVEX_AXE).</summary>
    private static string AxeScript
    {
        get
        {
            var path = Environment.GetEnvironmentVariable("QUORVEX_AXE") is { Length: > 0 } p ? p : "/usr/lib/node_modules/axe-core/axe.min.js";
            if (!File.Exists(path))
                throw new InvalidOperationException($"axe-core is missing at {path}: `npm install axe-core` and set QUORVEX_AXE to its axe.min.js (./run-tests.sh does)");
            return File.ReadAllText(path);
        }
    }

    // The rules of WCAG 2.0, 2.1 and 2.2 at levels A and AA, and axe's best practices.
    private const string RunAxe = """
        axe.run(document, { runOnly: { type: 'tag', values: ['wcag2a', 'wcag2aa', 'wcag21a', 'wcag21aa', 'wcag22aa', 'best-practice'] } })
          .then(r => r.violations.map(v => `${v.id} (${v.impact}): ${v.nodes.map(n => n.target.join(' ')).slice(0, 3).join(', ')}`))
        """;

    [Fact]
    public async Task Axe_finds_nothing_on_the_board_at_any_width_in_either_language()
    {
        var seeded = default(BoardSeed.Seeded)!;
        await using var server = await TestServer.StartAsync(TestStore.Sqlite,
            seed: async (store, service) =>
            {
                seeded = await BoardSeed.PlayersAsync(store, service, 600, markupScore: 450);
                await BoardSeed.DaysAsync(store, service, ("2030-01-01", 40), ("2029-12-29", 2));
            });
        await using var browser = await HeadlessChromium.StartAsync();
        var page = await browser.NewPageAsync();
        var axe = AxeScript;
        var found = new List<string>();
        foreach (var lang in new[] { "zh", "en" })
        {
            foreach (var view in new[] { "", "&name=" + Uri.EscapeDataString(seeded.At(500).Nickname), "&name=Nobody", "&view=today" })
            {
                foreach (var width in new[] { 320, 768, 1280 })
                {
                    await page.ViewportAsync(width, 800, mobile: width < 768);
                    await page.NavigateAsync($"{server.Address}?lang={lang}{view}");
                    // Each column's header on one line, the narrowest phone included.
                    var lines = await page.EvaluateAsync("[...document.querySelectorAll('.rows th')].map(th => { const r = document.createRange(); r.selectNodeContents(th); " +
                        "return new Set([...r.getClientRects()].map(x => Math.round(x.top))).size; })");
                    Assert.All(lines.EnumerateArray(), l => Assert.True(l.GetInt32() == 1, $"{lang} {width} px{view}: a header on {l.GetInt32()} lines"));
                    if (width == 320 && view.Length == 0) await SaveAsync(page, $"board-320-{lang}.png", 320, 800);
                    if (width == 768 && view == "&view=today")
                    {
                        await SaveAsync(page, $"board-today-{lang}.png", 768, 800);
                        await page.EvaluateAsync("document.querySelector('h2.days').scrollIntoView(); true");
                        await SaveAsync(page, $"board-today-days-{lang}.png", 768, 800);
                        await page.EvaluateAsync("window.scrollTo(0, 0); true");
                    }
                    await page.EvaluateAsync(axe + "; true");
                    foreach (var v in (await page.EvaluateAsync(RunAxe)).EnumerateArray())
                        found.Add($"{lang} {width} px{view}: {v.GetString()}");
                }
            }
        }
        Assert.Empty(found);
    }
}
