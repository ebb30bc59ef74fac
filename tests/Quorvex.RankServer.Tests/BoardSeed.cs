using System.Net;
using System.Text.RegularExpressions;
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Tests;

/// <summary>A board for the page's tests, stored straight through the store, and a reading of the page's rows.</summary>
internal static partial class BoardSeed
{
    /// <summary>A nickname the server would never issue, full of markup; no "_", so all of it is the shown name.</summary>
    public const string Markup = "<img src=x onerror=alert(1)><b>Bold</b>&amp;\"'";

    public sealed record Seeded(IReadOnlyList<(string Nickname, string StoredId, int Score, int Rank)> Players)
    {
        public (string Nickname, string StoredId, int Score, int Rank) At(int rank) => Players.Single(p => p.Rank == rank);
    }

    /// <summary>
    /// <paramref name="count"/> players with the names the server issues and scores from 480 down, tied
    /// in places; with <paramref name="markupScore"/>, the markup nickname too. Ranks are read back from the store.
    /// </summary>
    public static async Task<Seeded> PlayersAsync(IRankStore store, RankService service, int count, int? markupScore = null)
    {
        var names = await Task.WhenAll(Enumerable.Range(0, count).Select(_ => service.IssueNicknameAsync(default)));
        var players = names.Select((n, i) => (Credential: service.Credential(n!, "seed" + i.ToString("D6") + Guid.NewGuid().ToString("N")), Score: 480 - i * 4 / 5)).ToList();
        if (markupScore is int m)
        {
            Assert.True(await store.TryIssueNicknameAsync(Markup, default));
            players.Add((service.Credential(Markup, "markup-device"), m));
        }
        // Many at once, so the SQLite writer folds them into few commits.
        foreach (var chunk in players.Chunk(256))
            await Task.WhenAll(chunk.Select(p => store.SubmitScoreAsync(p.Credential, p.Score, default).AsTask()));
        var seeded = new List<(string, string, int, int)>();
        foreach (var (c, score) in players)
        {
            var reply = await store.GetRankAsync(c, default);
            Assert.Equal(score, reply.Score);
            seeded.Add((c.Nickname, c.StoredId, score, reply.Rank));
        }
        return new Seeded(seeded.OrderBy(p => p.Item4).ToList());
    }

    /// <summary>Players on day boards: for each day, <c>Count</c> new players with scores from 300 down, tied in places.</summary>
    public static async Task DaysAsync(IRankStore store, RankService service, params (string Day, int Count)[] days)
    {
        IDailyStore daily = store;
        foreach (var (day, count) in days)
        {
            for (int i = 0; i < count; i++)
            {
                var nickname = await service.IssueNicknameAsync(default);
                var player = service.Credential(nickname!, "day-seed-" + Guid.NewGuid().ToString("N"));
                Assert.Equal(PlayerStatus.Ok, (await store.GetRankAsync(player, default)).Status);
                await daily.RaiseDayAsync(day, player, 300 - i * 2 / 3, default);
            }
        }
    }

    public sealed record Row(int Rank, string Name, int Score, bool Marked);

    [GeneratedRegex("""<tr(?<me> class="me" aria-current="true")?><td class="rank(?: far)?">(?<rank>\d+)</td><td class="name"><img class="icon" src="[^"]+" alt="" width="36" height="36"><span>(?<name>[^<]*)</span></td><td class="score">(?<score>-?\d+)</td></tr>""")]
    private static partial Regex RowPattern();

    /// <summary>The rows of one part of the page ("board" or "found"), names decoded as a browser would.</summary>
    public static List<Row> Rows(string html, string section)
    {
        int start = html.IndexOf($"<section class=\"{section}\"", StringComparison.Ordinal);
        if (start < 0) return [];
        int end = html.IndexOf("</section>", start, StringComparison.Ordinal);
        return RowPattern().Matches(html[start..end]).Select(m => new Row(int.Parse(m.Groups["rank"].Value),
            WebUtility.HtmlDecode(m.Groups["name"].Value), int.Parse(m.Groups["score"].Value), m.Groups["me"].Success)).ToList();
    }

    /// <summary>A file of the repository (assets, the font's character list).</summary>
    public static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorvex.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine([dir.FullName, .. parts]);
    }
}
