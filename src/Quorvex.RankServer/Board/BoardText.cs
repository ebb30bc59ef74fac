using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Quorvex.RankServer.Board;

/// <summary>
/// The page's words in the game's two languages. Where the rank panel has a caption, the page
/// uses it ("排行榜", "Leaderboard", "排名", "玩家", "分数", "暂无排名", "No rank"); the font the page
/// loads is the game's, so every Chinese character here must be in tools/make_font.py's list.
/// </summary>
internal sealed record BoardText(
    string Code,
    string HtmlLang,
    string Title,
    string Rank,
    string Player,
    string Score,
    string NoRank,
    string RankedBefore,
    string RankedAfter,
    string Best,
    string Nickname,
    string Find,
    string FoundBefore,
    string FoundAfter,
    string NotFound,
    string Back,
    string OtherLanguage,
    string Closed,
    string Boards,
    string AllTime,
    string Today,
    string TodayBest,
    string LastDays)
{
    public static readonly BoardText Chinese = new(
        Code: "zh",
        HtmlLang: "zh-CN",
        Title: "排行榜",
        Rank: "排名",
        Player: "玩家",
        Score: "分数",
        NoRank: "暂无排名",
        RankedBefore: "上榜玩家 ",
        RankedAfter: " 名",
        Best: "前 99 名",
        Nickname: "昵称",
        Find: "查找",
        FoundBefore: "第 ",
        FoundAfter: " 名",
        NotFound: "没有找到这位玩家：",
        Back: "返回排行榜",
        OtherLanguage: "English",
        Closed: "排行榜暂时关闭，请稍等再试。",
        Boards: "排行榜",
        AllTime: "总榜",
        Today: "今日",
        TodayBest: "今日前 99 名",
        LastDays: "最近 7 天的前三名");

    public static readonly BoardText English = new(
        Code: "en",
        HtmlLang: "en",
        Title: "Leaderboard",
        Rank: "Rank",
        Player: "Player",
        Score: "Score",
        NoRank: "No rank",
        RankedBefore: "",
        RankedAfter: " players on the board",
        Best: "Best 99",
        Nickname: "Nickname",
        Find: "Find",
        FoundBefore: "Rank ",
        FoundAfter: "",
        NotFound: "No player of that name on the board: ",
        Back: "Back to the board",
        OtherLanguage: "中文",
        Closed: "The leaderboard is closed for a moment. Please try again shortly.",
        Boards: "Boards",
        AllTime: "All time",
        Today: "Today",
        TodayBest: "Today's best 99",
        LastDays: "The last 7 days' top three");

    public BoardText Other => ReferenceEquals(this, Chinese) ? English : Chinese;

    /// <summary>
    /// The page's language: the switch's "lang" when it names one, else the first language of the
    /// browser's Accept-Language (by its weights) that the game speaks, else Chinese, as in the game.
    /// </summary>
    public static BoardText Choose(string? lang, StringValues acceptLanguage)
    {
        if (ByCode(lang) is { } chosen) return chosen;
        if (!StringWithQualityHeaderValue.TryParseList(acceptLanguage, out var ranges)) return Chinese;
        BoardText? best = null;
        double bestWeight = 0;
        foreach (var range in ranges)
        {
            double weight = range.Quality ?? 1;
            // Equal weights keep the header's order, as browsers mean them.
            if (weight <= bestWeight || Of(range.Value.Value) is not { } text) continue;
            best = text;
            bestWeight = weight;
        }
        return best ?? Chinese;
    }

    private static BoardText? ByCode(string? code) => code switch
    {
        "zh" => Chinese,
        "en" => English,
        _ => null,
    };

    // "zh", "zh-CN", "zh-Hans-TW", "en-GB" ...: the primary tag decides.
    private static BoardText? Of(string? range)
    {
        if (range is null) return null;
        int cut = range.IndexOf('-');
        var primary = cut < 0 ? range : range[..cut];
        if (primary.Equals("zh", StringComparison.OrdinalIgnoreCase)) return Chinese;
        if (primary.Equals("en", StringComparison.OrdinalIgnoreCase)) return English;
        return null;
    }
}
