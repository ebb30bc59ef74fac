using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Quorvex.RankServer.Input;
using Quorvex.RankServer.Limits;
using Quorvex.RankServer.Operations;
using Quorvex.RankServer.Plays;
using Quorvex.RankServer.Protocol;
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer;

/// <summary>
/// The four requests of the game's protocol, the two of verified plays, and /healthz. Routing only picks the handler; each handler then
/// reads its arguments from the raw request target, because a placeholder is exactly one
/// percent-encoded segment and the server decodes it once, strictly, itself.
/// Logs name a player by nickname at most: the device part is the player's credential.
///
/// Every route but submit_play (POST only) answers GET and HEAD; HEAD replies as GET would, without
/// a body and without changing anything (no name issued, none bound, no score taken, no ticket
/// given), though it counts against the limits as a GET would. Any other method gets 405.
/// </summary>
internal static partial class RankEndpoints
{
    private static readonly byte[] FloorReply = Encoding.UTF8.GetBytes("""{"rank":1,"score":1}""");
    private static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(2);

    // Why an input was refused: the label values of the refused-inputs counter.
    private const string BadPath = "bad_path";
    private const string BadIdEncoding = "bad_id_encoding";
    private const string MalformedId = "malformed_id";
    private const string BadScore = "bad_score";
    private const string ScoreOutOfBounds = "score_out_of_bounds";
    private const string BadCount = "bad_count";

    /// <summary>What the handlers share.</summary>
    internal sealed record Api(RankService Service, RankServerSettings Settings, IRateLimiter Limiter,
        RatePolicy NicknamePolicy, ServerMetrics Metrics, ILogger Log, PlayService Plays, RatePolicy PlayPolicy, StoreOutage Outage, DailyBoards Daily)
    {
        /// <summary>
        /// Submitted records being read and checked at once, a quarter of the cores: a flood of
        /// records waits its turn here, parked, instead of taking every thread from the readers.
        /// The replay itself runs outside, bounded by the pool.
        /// </summary>
        public SemaphoreSlim SubmitLanes { get; } = new(Math.Max(2, Environment.ProcessorCount / 4));
    }

    public static void Map(WebApplication app, Api api)
    {
        app.Map("/get_nickname", Readable(ctx => GetNickname(ctx, api)));
        app.Map("/get_rank/{id}", Readable(ctx => GetRank(ctx, api)));
        app.Map("/update_score/{id}/{score}", Readable(ctx => UpdateScore(ctx, api)));
        app.Map("/get_ranklist/{count}", Readable(ctx => GetRankList(ctx, api)));
        MapPlays(app, api);
        MapDaily(app, api);
        app.Map("/healthz", Readable(ctx => Health(ctx, api)));
        if (api.Settings.BenchFloor)
        {
            app.MapGet("/bench/floor", (RequestDelegate)(ctx =>
            {
                ctx.Response.ContentType = "application/json; charset=utf-8";
                return ctx.Response.Body.WriteAsync(FloorReply, 0, FloorReply.Length, ctx.RequestAborted);
            }));
        }
        app.MapFallback((RequestDelegate)(ctx => Error(ctx, StatusCodes.Status404NotFound, "no such request")));
    }

    // GET and HEAD go to the handler; every other method is told which ones would.
    internal static RequestDelegate Readable(RequestDelegate handler) => ctx =>
        HttpMethods.IsGet(ctx.Request.Method) || HttpMethods.IsHead(ctx.Request.Method) ? handler(ctx) : NotAllowed(ctx);

    private static Task NotAllowed(HttpContext ctx)
    {
        ctx.Response.Headers.Allow = "GET, HEAD";
        return Error(ctx, StatusCodes.Status405MethodNotAllowed, "only GET and HEAD");
    }

    private static bool IsHead(HttpContext ctx) => HttpMethods.IsHead(ctx.Request.Method);

    private static async Task GetNickname(HttpContext ctx, Api api)
    {
        if (!TryArgs(ctx, 1, out _))
        {
            await Refuse(ctx, api, BadPath, "bad path");
            return;
        }
        var client = ClientAddress.Key(ctx.Connection.RemoteIpAddress);
        var allowed = await api.Limiter.AcquireAsync(api.NicknamePolicy, client, ctx.RequestAborted);
        if (!allowed.Allowed)
        {
            await TooMany(ctx, api.Metrics, api.NicknamePolicy, allowed);
            return;
        }
        if (IsHead(ctx))
        {
            ctx.Response.ContentType = "application/json; charset=utf-8";
            return;
        }
        var name = await api.Service.IssueNicknameAsync(ctx.RequestAborted);
        if (name is null)
        {
            // Sixteen collisions in a row: the name space is nearly full, not the caller's fault.
            api.Log.LogError("Could not find a free nickname");
            await Error(ctx, StatusCodes.Status503ServiceUnavailable, "no free nickname");
            return;
        }
        api.Log.LogDebug("Issued nickname {Nickname}", name);
        await ctx.Response.WriteAsJsonAsync(new NickNameResponse(0, name), ReplyJson.Default.NickNameResponse, cancellationToken: ctx.RequestAborted);
    }

    private static async Task GetRank(HttpContext ctx, Api api)
    {
        if (!TryPlayerPath(ctx, 2, out _, out var nickname, out var device, out var reason, out var problem))
        {
            await Refuse(ctx, api, reason, problem);
            return;
        }
        var player = api.Service.Credential(nickname, device);
        if (IsHead(ctx))
        {
            await WriteStatus(ctx, await api.Service.Store.CheckAsync(player, ctx.RequestAborted));
            return;
        }
        var reply = await api.Service.Store.GetRankAsync(player, ctx.RequestAborted);
        await WriteRank(ctx, reply, nickname, api.Log);
    }

    private static async Task UpdateScore(HttpContext ctx, Api api)
    {
        if (!TryPlayerPath(ctx, 3, out var args, out var nickname, out var device, out var reason, out var problem))
        {
            await Refuse(ctx, api, reason, problem);
            return;
        }
        int score = 0;
        int min = api.Settings.MinScore, max = api.Settings.MaxScore;
        bool number = PathSegments.TryDecode(args[1], out var scoreText) && InputRules.TryParseScore(scoreText, out score);
        if (!number || score < min || score > max)
        {
            // Beyond what a play can reach is refused like any other bad score: nothing is stored.
            await Refuse(ctx, api, number ? ScoreOutOfBounds : BadScore,
                string.Create(CultureInfo.InvariantCulture, $"score must be a whole number from {min} to {max}"));
            return;
        }
        var player = api.Service.Credential(nickname, device);
        if (IsHead(ctx))
        {
            await WriteStatus(ctx, await api.Service.Store.CheckAsync(player, ctx.RequestAborted));
            return;
        }
        // Verified: a typed score raises nothing above what this player's replayed plays reached.
        var reply = api.Settings.VerifiedScores
            ? await api.Plays.UpdateVerifiedAsync(player, score, ctx.RequestAborted)
            : await api.Service.Store.SubmitScoreAsync(player, score, ctx.RequestAborted);
        await WriteRank(ctx, reply, nickname, api.Log);
    }

    private static async Task GetRankList(HttpContext ctx, Api api)
    {
        if (!TryArgs(ctx, 2, out var args))
        {
            await Refuse(ctx, api, BadPath, "bad path");
            return;
        }
        if (!PathSegments.TryDecode(args[0], out var countText) || !InputRules.TryParseCount(countText, out var count))
        {
            await Refuse(ctx, api, BadCount, $"count must be a whole number from {InputRules.MinCount} to {InputRules.MaxCount}");
            return;
        }
        var top = await api.Service.Store.GetTopAsync(count, ctx.RequestAborted);
        var data = new string[top.Count * 2];
        for (int i = 0; i < top.Count; i++)
        {
            data[2 * i] = top[i].Id;
            data[2 * i + 1] = top[i].Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        await ctx.Response.WriteAsJsonAsync(new RankListResponse(0, data), ReplyJson.Default.RankListResponse, cancellationToken: ctx.RequestAborted);
    }

    // For a load balancer: 200 while the store answers as the routes need it, 503 with the reason
    // whenever they would refuse (unreachable, lost or replaced data, failing writes).
    private static async Task Health(HttpContext ctx, Api api)
    {
        if (!TryArgs(ctx, 1, out _))
        {
            await Refuse(ctx, api, BadPath, "bad path");
            return;
        }
        try
        {
            await api.Service.Store.PingAsync(ctx.RequestAborted).WaitAsync(HealthTimeout, ctx.RequestAborted);
        }
        catch (Exception e) when (StoreOutage.IsStoreFailure(e) && !ctx.RequestAborted.IsCancellationRequested)
        {
            api.Outage.Failed(e);
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await ctx.Response.WriteAsJsonAsync(new HealthFailure(StatusCodes.Status503ServiceUnavailable, "store unavailable", StoreOutage.Cause(e)),
                ReplyJson.Default.HealthFailure, cancellationToken: ctx.RequestAborted);
            return;
        }
        await ctx.Response.WriteAsJsonAsync(new HealthResponse("ok"), ReplyJson.Default.HealthResponse, cancellationToken: ctx.RequestAborted);
    }

    /// <summary>429 with the time until the client's next request may go ahead.</summary>
    internal static Task TooMany(HttpContext ctx, ServerMetrics metrics, RatePolicy policy, RateDecision decision)
    {
        metrics.Limited(policy.Name);
        ctx.Response.Headers.RetryAfter = decision.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return Error(ctx, StatusCodes.Status429TooManyRequests, "too many requests");
    }

    private static Task Refuse(HttpContext ctx, Api api, string reason, string message)
    {
        api.Metrics.Refused(reason);
        return Error(ctx, StatusCodes.Status400BadRequest, message);
    }

    /// <summary>
    /// Set on a request refused for another device's id. Its answer is an unknown nickname's, so the
    /// API tells no more than the board which names exist and are bound; the counters still see it.
    /// </summary>
    internal static readonly object WrongDeviceMark = new();

    // HEAD of a player's request: the status GET would have, no body.
    private static Task WriteStatus(HttpContext ctx, PlayerStatus status)
    {
        if (status == PlayerStatus.WrongDevice) ctx.Items[WrongDeviceMark] = true;
        ctx.Response.StatusCode = status is PlayerStatus.UnknownNickname or PlayerStatus.WrongDevice ? StatusCodes.Status404NotFound : StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return Task.CompletedTask;
    }

    private static Task WriteRank(HttpContext ctx, RankReply reply, string nickname, ILogger log)
    {
        switch (reply.Status)
        {
            case PlayerStatus.UnknownNickname:
                return Error(ctx, StatusCodes.Status404NotFound, "unknown nickname");
            case PlayerStatus.WrongDevice:
                log.LogDebug("Refused {Nickname}: the nickname belongs to another device", nickname);
                ctx.Items[WrongDeviceMark] = true;
                return Error(ctx, StatusCodes.Status404NotFound, "unknown nickname");
            default:
                return ctx.Response.WriteAsJsonAsync(new RankAndMaxScoreResponse(reply.Rank, reply.Score),
                    ReplyJson.Default.RankAndMaxScoreResponse, cancellationToken: ctx.RequestAborted);
        }
    }

    internal static Task Error(HttpContext ctx, int status, string message)
    {
        ctx.Response.StatusCode = status;
        return ctx.Response.WriteAsJsonAsync(new ErrorResponse(status, message), ReplyJson.Default.ErrorResponse, cancellationToken: ctx.RequestAborted);
    }

    /// <summary>An error reply to a client whose connection may be going away: a failed write is theirs, not logged.</summary>
    internal static async Task TryError(HttpContext ctx, int status, string message)
    {
        try
        {
            ctx.Response.StatusCode = status;
            await ctx.Response.WriteAsJsonAsync(new ErrorResponse(status, message), ReplyJson.Default.ErrorResponse, cancellationToken: CancellationToken.None);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException)
        {
        }
    }

    // The raw segments after the request's own name, exactly as sent.
    private static bool TryArgs(HttpContext ctx, int segments, out string[] args)
    {
        args = [];
        var raw = PathSegments.OriginForm(ctx.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget);
        Span<Range> parts = stackalloc Range[4];
        if (!PathSegments.TrySplit(raw, segments, parts)) return false;
        // The first segment must name this very request, not merely route to it after normalising.
        var first = raw.AsSpan(parts[0]);
        var path = ctx.Request.Path.Value.AsSpan();
        if (path.Length < first.Length + 1 || !path.Slice(1, first.Length).SequenceEqual(first)) return false;
        args = new string[segments - 1];
        for (int i = 1; i < segments; i++) args[i - 1] = raw[parts[i]];
        return true;
    }

    // The path of a request about one player: its segments, the first of them the player's id.
    private static bool TryPlayerPath(HttpContext ctx, int segments, out string[] args, out string nickname, out string device, out string reason, out string problem)
    {
        nickname = device = "";
        if (!TryArgs(ctx, segments, out args))
        {
            (reason, problem) = (BadPath, "bad path");
            return false;
        }
        if (!PathSegments.TryDecode(args[0], out var id))
        {
            (reason, problem) = (BadIdEncoding, "bad percent-encoding or UTF-8 in the id");
            return false;
        }
        if (!InputRules.TryParsePlayerId(id, out nickname, out device))
        {
            (reason, problem) = (MalformedId, "malformed id");
            return false;
        }
        reason = problem = "";
        return true;
    }
}
