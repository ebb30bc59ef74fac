using System.Collections.Concurrent;
using Quorvex.RankServer.Input;
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Board;

/// <summary>
/// The board on the web, at "/" and "/board": the best 99 as the game lists them, how many players
/// are ranked, and a search by nickname ("?name=") that shows the player's rank between the players
/// just above and below; "?view=today" is the day boards instead: today's best 99 and the top three
/// of each kept day. "?lang=zh|en" is the page's language switch; without it the browser's
/// Accept-Language decides. It reads the store through the same service as the game's requests,
/// and its requests pass the same rate limit.
///
/// A rendering is kept for <see cref="CacheFor"/> per language and search, so a crowd on the page
/// costs one store read and one rendering a second; requests that arrive while one is being made
/// share it. The page is sent with a Content-Security-Policy that lets it load nothing but this
/// server's own stylesheet, font and pictures, and run no script at all.
/// </summary>
internal sealed class BoardPage
{
    public static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(1);

    /// <summary>Players shown on each side of a player found by the search.</summary>
    public const int Around = 2;

    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'self'; font-src 'self'; img-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";

    // Searches are many and varied; a flood of new ones only empties the cache, never grows it.
    private const int MaxCached = 512;

    private sealed record Rendering(long Expires, Task<byte[]> Page);

    private readonly RankService _service;
    private readonly TimeProvider _clock;
    private readonly Operations.StoreOutage _outage;
    private readonly BoardAssets _assets = BoardAssets.Instance;
    private readonly ConcurrentDictionary<(string Lang, string Query, bool Today), Rendering> _cache = new();
    private readonly DailyBoards _daily;
    private readonly long _cacheTicks;

    public BoardPage(RankService service, TimeProvider clock, Operations.StoreOutage outage, DailyBoards daily)
    {
        _daily = daily;
        _service = service;
        _clock = clock;
        _outage = outage;
        _cacheTicks = (long)(CacheFor.TotalSeconds * clock.TimestampFrequency);
    }

    /// <summary>Maps the page and its files; <paramref name="readable"/> lets GET and HEAD through.</summary>
    public void Map(WebApplication app, Func<RequestDelegate, RequestDelegate> readable)
    {
        app.Map("/", readable(Serve));
        app.Map(BoardHtml.Path, readable(Serve));
        foreach (var path in _assets.Paths) app.Map(path, readable(ServeAsset));
    }

    private async Task Serve(HttpContext ctx)
    {
        var query = ctx.Request.Query;
        var text = BoardText.Choose(query["lang"], ctx.Request.Headers.AcceptLanguage);
        var today = query["view"] == "today";
        var search = today ? null : SearchText(query["name"]);
        byte[] page;
        var headers = ctx.Response.Headers;
        try
        {
            page = await Rendered(text, search, today);
        }
        catch (Exception e) when (Operations.StoreOutage.IsStoreFailure(e) && !ctx.RequestAborted.IsCancellationRequested)
        {
            // A browser gets a page, not the API's JSON error; the outage counts it as the routes' refusals.
            _outage.Failed(e);
            page = BoardHtml.RenderClosed(text, _assets);
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            headers.RetryAfter = "5";
        }

        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        headers.ContentLanguage = text.HtmlLang;
        headers.Vary = "Accept-Language";
        // A second old at most on the server; the browser asks again each time.
        headers.CacheControl = "no-cache";
        ctx.Response.ContentType = "text/html; charset=utf-8";
        ctx.Response.ContentLength = page.Length;
        await ctx.Response.Body.WriteAsync(page, ctx.RequestAborted);
    }

    private Task ServeAsset(HttpContext ctx)
    {
        if (!_assets.TryGet(ctx.Request.Path.Value ?? "", out var asset))
            return RankEndpoints.Error(ctx, StatusCodes.Status404NotFound, "no such request");
        var headers = ctx.Response.Headers;
        headers.XContentTypeOptions = "nosniff";
        headers.CacheControl = ctx.Request.Query["v"] == asset.Version ? BoardAssets.CacheControl : BoardAssets.UnversionedCacheControl;
        ctx.Response.ContentType = asset.ContentType;
        ctx.Response.ContentLength = asset.Bytes.Length;
        return ctx.Response.Body.WriteAsync(asset.Bytes, ctx.RequestAborted).AsTask();
    }

    /// <summary>
    /// The search as the page echoes it, trimmed; null for none. Longer than any nickname, it is cut
    /// and marked with "…", which also keeps it from being looked up as a shorter name.
    /// </summary>
    internal static string? SearchText(string? raw)
    {
        var text = raw?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        return text.Length <= InputRules.MaxNickname ? text : text[..InputRules.MaxNickname] + "…";
    }

    private Task<byte[]> Rendered(BoardText text, string? search, bool today)
    {
        var key = (text.Code, search ?? "", today);
        long now = _clock.GetTimestamp();
        if (_cache.TryGetValue(key, out var kept) && now < kept.Expires && !kept.Page.IsFaulted && !kept.Page.IsCanceled)
            return kept.Page;
        if (_cache.Count >= MaxCached) _cache.Clear();
        // Two requests may both find the copy old and both render: harmless, and rare.
        var fresh = new Rendering(now + _cacheTicks, today ? RenderDaysAsync(text) : RenderAsync(text, search));
        _cache[key] = fresh;
        return fresh.Page;
    }

    private async Task<byte[]> RenderAsync(BoardText text, string? search)
    {
        // Shared by every request that takes this rendering, so no one request's cancellation applies.
        var store = _service.Store;
        var top = await store.GetTopAsync(InputRules.MaxCount, CancellationToken.None).ConfigureAwait(false);
        var found = search is not null && InputRules.IsNickname(search)
            ? await store.GetAroundAsync(search, Around, CancellationToken.None).ConfigureAwait(false)
            : new BoardWindow(await store.CountRankedAsync(CancellationToken.None).ConfigureAwait(false), 0, 0, []);
        return BoardHtml.Render(text, new BoardView(found.Ranked, top, search, found), _assets);
    }

    private async Task<byte[]> RenderDaysAsync(BoardText text)
    {
        await _daily.DeleteOldDaysAsync(CancellationToken.None).ConfigureAwait(false);
        var days = _daily.KeptDays();
        var today = await _daily.Store.GetDayTopAsync(days[0], InputRules.MaxCount, CancellationToken.None).ConfigureAwait(false);
        var recent = new (string, IReadOnlyList<BoardEntry>)[days.Count];
        for (int i = 0; i < days.Count; i++)
            recent[i] = (days[i], i == 0 ? today.Take(3).ToArray() : await _daily.Store.GetDayTopAsync(days[i], 3, CancellationToken.None).ConfigureAwait(false));
        return BoardHtml.Render(text, new BoardView(0, [], null, default, new BoardDays(today, recent)), _assets);
    }
}
