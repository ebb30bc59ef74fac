using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Quorvex.RankServer.Input;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Board;

/// <summary>What one rendering of the page shows.</summary>
/// <param name="Ranked">How many players hold a score.</param>
/// <param name="Top">The best players, best first, as the rank list gives them.</param>
/// <param name="Query">The nickname searched for, as the visitor wrote it (trimmed, cut short); null without a search.</param>
/// <param name="Found">The searched player with its neighbours; rank 0 when nobody of that name is on the board.</param>
/// <param name="Days">For the "Today" view: today's best, then each kept day (yyyy-mm-dd, today first) with its top three; null for the all-time view.</param>
internal sealed record BoardView(long Ranked, IReadOnlyList<BoardEntry> Top, string? Query, BoardWindow Found, BoardDays? Days = null);

/// <summary>The day boards as the "Today" view shows them.</summary>
internal sealed record BoardDays(IReadOnlyList<BoardEntry> Today, IReadOnlyList<(string Day, IReadOnlyList<BoardEntry> Top)> Recent);

/// <summary>
/// Writes the page: plain HTML, its stylesheet, the game's font and icons from this server, no
/// script. Every name and every echo of the visitor's input goes through the HTML encoder, and a
/// name is shown as the game shows it: the stored id up to its first "_", so no tag ever appears.
/// </summary>
internal static class BoardHtml
{
    public const string Path = "/board";
    public const int IconCount = 6;

    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>The nickname part of a stored id, as the game's rank list shows it.</summary>
    public static string ShownName(string storedId)
    {
        int cut = storedId.IndexOf('_');
        return cut < 0 ? storedId : storedId[..cut];
    }

    /// <summary>The row's icon, 1 to <see cref="IconCount"/>: picked by the name, so a player keeps one from render to render.</summary>
    public static int IconOf(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (int)(h % IconCount) + 1;
    }

    public static byte[] Render(BoardText t, BoardView view, BoardAssets assets)
    {
        var b = new StringBuilder(16 * 1024);
        b.Append("<!doctype html>\n<html lang=\"").Append(t.HtmlLang).Append("\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
            .Append("<meta name=\"referrer\" content=\"no-referrer\">\n")
            .Append("<title>").Append(t.Title).Append(" · Quorvex</title>\n")
            .Append("<link rel=\"stylesheet\" href=\"").Append(assets.StylesheetUrl).Append("\">\n")
            .Append("<link rel=\"icon\" type=\"image/png\" href=\"").Append(assets.IconUrl(1)).Append("\">\n")
            .Append("</head>\n<body>\n<main class=\"card\">\n<header class=\"head\">\n<h1>").Append(t.Title).Append("</h1>\n");

        var other = t.Other;
        bool today = view.Days is not null;
        b.Append("<a class=\"lang\" href=\"").Append(Link(other, view.Query, today)).Append("\" hreflang=\"").Append(other.HtmlLang)
            .Append("\" lang=\"").Append(other.HtmlLang).Append("\">").Append(t.OtherLanguage)
            .Append("</a>\n</header>\n");
        b.Append("<nav class=\"tabs\" aria-label=\"").Append(t.Boards).Append("\">\n")
            .Append("<a href=\"").Append(Link(t, null)).Append(today ? "\">" : "\" aria-current=\"page\">").Append(t.AllTime).Append("</a>\n")
            .Append("<a href=\"").Append(Link(t, null, true)).Append(today ? "\" aria-current=\"page\">" : "\">").Append(t.Today).Append("</a>\n</nav>\n");
        if (view.Days is { } days)
        {
            RenderDays(b, t, days, assets);
            b.Append("</main>\n</body>\n</html>\n");
            return Encoding.UTF8.GetBytes(b.ToString());
        }
        b.Append("<p class=\"ranked\">").Append(t.RankedBefore).Append("<strong>").Append(Decimal(view.Ranked)).Append("</strong>")
            .Append(t.RankedAfter).Append("</p>\n");

        b.Append("<form class=\"find\" action=\"").Append(Path).Append("\" method=\"get\" role=\"search\">\n")
            .Append("<input type=\"hidden\" name=\"lang\" value=\"").Append(t.Code).Append("\">\n")
            .Append("<input type=\"search\" name=\"name\" maxlength=\"").Append(InputRules.MaxNickname).Append("\" autocomplete=\"off\" autocapitalize=\"off\" spellcheck=\"false\" placeholder=\"")
            .Append(t.Nickname).Append("\" aria-label=\"").Append(t.Nickname).Append("\" value=\"").Append(Html.Encode(view.Query ?? ""))
            .Append("\">\n<button type=\"submit\">").Append(t.Find).Append("</button>\n</form>\n");

        string? foundId = null;
        if (view.Query is { } query)
        {
            if (view.Found.Rank > 0)
            {
                var rows = view.Found.Rows;
                foundId = rows[view.Found.Rank - view.Found.FirstRank].Id;
                b.Append("<section class=\"found\" aria-label=\"").Append(t.Nickname).Append("\">\n<h2><span class=\"who\">")
                    .Append(Html.Encode(ShownName(foundId))).Append("</span> <span class=\"at\">").Append(t.FoundBefore)
                    .Append(Decimal(view.Found.Rank)).Append(t.FoundAfter).Append("</span></h2>\n");
                Rows(b, t, rows, view.Found.FirstRank, foundId, assets);
            }
            else
            {
                b.Append("<section class=\"found\">\n<p class=\"missing\">").Append(t.NotFound).Append("<span class=\"who\">")
                    .Append(Html.Encode(query)).Append("</span></p>\n");
            }
            b.Append("<a class=\"back\" href=\"").Append(Link(t, null)).Append("\">").Append(t.Back).Append("</a>\n</section>\n");
        }

        b.Append("<section class=\"board\">\n<h2>").Append(t.Best).Append("</h2>\n");
        if (view.Top.Count == 0) b.Append("<p class=\"empty\">").Append(t.NoRank).Append("</p>\n");
        else Rows(b, t, view.Top, 1, foundId, assets);
        b.Append("</section>\n</main>\n</body>\n</html>\n");
        return Encoding.UTF8.GetBytes(b.ToString());
    }

    // The "Today" view: today's best 99, then the top three of each kept day.
    private static void RenderDays(StringBuilder b, BoardText t, BoardDays days, BoardAssets assets)
    {
        b.Append("<section class=\"today\">\n<h2>").Append(t.TodayBest).Append("</h2>\n");
        if (days.Today.Count == 0) b.Append("<p class=\"empty\">").Append(t.NoRank).Append("</p>\n");
        else Rows(b, t, days.Today, 1, null, assets);
        b.Append("</section>\n<h2 class=\"days\">").Append(t.LastDays).Append("</h2>\n");
        foreach (var (day, top) in days.Recent)
        {
            b.Append("<section class=\"day\">\n<h3>").Append(Html.Encode(day)).Append("</h3>\n");
            if (top.Count == 0) b.Append("<p class=\"empty\">").Append(t.NoRank).Append("</p>\n");
            else Rows(b, t, top, 1, null, assets);
            b.Append("</section>\n");
        }
    }

    /// <summary>The page while the store cannot answer: the title and a line saying to come back soon.</summary>
    public static byte[] RenderClosed(BoardText t, BoardAssets assets)
    {
        var b = new StringBuilder(1024);
        b.Append("<!doctype html>\n<html lang=\"").Append(t.HtmlLang).Append("\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
            .Append("<meta name=\"referrer\" content=\"no-referrer\">\n")
            .Append("<title>").Append(t.Title).Append(" · Quorvex</title>\n")
            .Append("<link rel=\"stylesheet\" href=\"").Append(assets.StylesheetUrl).Append("\">\n")
            .Append("</head>\n<body>\n<main class=\"card\">\n<header class=\"head\">\n<h1>").Append(t.Title).Append("</h1>\n</header>\n")
            .Append("<p class=\"empty\">").Append(t.Closed).Append("</p>\n</main>\n</body>\n</html>\n");
        return Encoding.UTF8.GetBytes(b.ToString());
    }

    private static void Rows(StringBuilder b, BoardText t, IReadOnlyList<BoardEntry> rows, int firstRank, string? markedId, BoardAssets assets)
    {
        b.Append("<table class=\"rows\">\n<thead><tr><th class=\"rank\" scope=\"col\">").Append(t.Rank)
            .Append("</th><th class=\"name\" scope=\"col\">").Append(t.Player)
            .Append("</th><th class=\"score\" scope=\"col\">").Append(t.Score).Append("</th></tr></thead>\n<tbody>\n");
        for (int i = 0; i < rows.Count; i++)
        {
            var name = ShownName(rows[i].Id);
            b.Append(rows[i].Id == markedId ? "<tr class=\"me\" aria-current=\"true\">" : "<tr>")
                .Append(firstRank + i < 1000 ? "<td class=\"rank\">" : "<td class=\"rank far\">").Append(Decimal(firstRank + i)).Append("</td>")
                .Append("<td class=\"name\"><img class=\"icon\" src=\"").Append(assets.IconUrl(IconOf(name)))
                .Append("\" alt=\"\" width=\"36\" height=\"36\"><span>").Append(Html.Encode(name)).Append("</span></td>")
                .Append("<td class=\"score\">").Append(Decimal(rows[i].Score)).Append("</td></tr>\n");
        }
        b.Append("</tbody>\n</table>\n");
    }

    // The page again in a language, with the same search or view.
    private static string Link(BoardText t, string? query, bool today = false)
    {
        var link = Path + "?lang=" + t.Code + (today ? "&view=today" : "");
        if (!string.IsNullOrEmpty(query)) link += "&name=" + UrlEncoder.Default.Encode(query);
        return Html.Encode(link);
    }

    // As the game writes numbers: plain digits, a leading minus, no grouping.
    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}
