using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Quorvex.RankServer.Input;
using Quorvex.RankServer.Protocol;
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer;

/// <summary>
/// The four requests of the game's protocol. Routing only picks the handler; each handler then
/// reads its arguments from the raw request target, because a placeholder is exactly one
/// percent-encoded segment and the server decodes it once, strictly, itself.
/// Logs name a player by nickname at most: the device part is the player's credential.
/// </summary>
internal static class RankEndpoints
{
    private static readonly byte[] FloorReply = Encoding.UTF8.GetBytes("""{"rank":1,"score":1}""");

    public static void Map(WebApplication app, RankService service, RankServerSettings settings)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvex.RankServer");
        app.MapGet("/get_nickname", (RequestDelegate)(ctx => GetNickname(ctx, service, log)));
        app.MapGet("/get_rank/{id}", (RequestDelegate)(ctx => GetRank(ctx, service, log)));
        app.MapGet("/update_score/{id}/{score}", (RequestDelegate)(ctx => UpdateScore(ctx, service, log)));
        app.MapGet("/get_ranklist/{count}", (RequestDelegate)(ctx => GetRankList(ctx, service)));
        if (settings.BenchFloor)
        {
            app.MapGet("/bench/floor", (RequestDelegate)(ctx =>
            {
                ctx.Response.ContentType = "application/json; charset=utf-8";
                return ctx.Response.Body.WriteAsync(FloorReply, 0, FloorReply.Length, ctx.RequestAborted);
            }));
        }
        app.MapFallback((RequestDelegate)(ctx => Error(ctx, StatusCodes.Status404NotFound, "no such request")));
    }

    private static async Task GetNickname(HttpContext ctx, RankService service, ILogger log)
    {
        if (!TryArgs(ctx, 1, out _))
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "bad path");
            return;
        }
        var name = await service.IssueNicknameAsync(ctx.RequestAborted);
        if (name is null)
        {
            // Sixteen collisions in a row: the name space is nearly full, not the caller's fault.
            log.LogError("Could not find a free nickname");
            await Error(ctx, StatusCodes.Status503ServiceUnavailable, "no free nickname");
            return;
        }
        log.LogDebug("Issued nickname {Nickname}", name);
        await ctx.Response.WriteAsJsonAsync(new NickNameResponse(0, name), ReplyJson.Default.NickNameResponse, cancellationToken: ctx.RequestAborted);
    }

    private static async Task GetRank(HttpContext ctx, RankService service, ILogger log)
    {
        if (!TryArgs(ctx, 2, out var args))
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "bad path");
            return;
        }
        if (!TryPlayer(args[0], out var nickname, out var device, out var problem))
        {
            await Error(ctx, StatusCodes.Status400BadRequest, problem);
            return;
        }
        var reply = await service.Store.GetRankAsync(service.Credential(nickname, device), ctx.RequestAborted);
        await WriteRank(ctx, reply, nickname, log);
    }

    private static async Task UpdateScore(HttpContext ctx, RankService service, ILogger log)
    {
        if (!TryArgs(ctx, 3, out var args))
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "bad path");
            return;
        }
        if (!TryPlayer(args[0], out var nickname, out var device, out var problem))
        {
            await Error(ctx, StatusCodes.Status400BadRequest, problem);
            return;
        }
        if (!PathSegments.TryDecode(args[1], out var scoreText) || !InputRules.TryParseScore(scoreText, out var score))
        {
            await Error(ctx, StatusCodes.Status400BadRequest, $"score must be a whole number from {InputRules.MinScore} to {InputRules.MaxScore}");
            return;
        }
        var reply = await service.Store.SubmitScoreAsync(service.Credential(nickname, device), score, ctx.RequestAborted);
        await WriteRank(ctx, reply, nickname, log);
    }

    private static async Task GetRankList(HttpContext ctx, RankService service)
    {
        if (!TryArgs(ctx, 2, out var args))
        {
            await Error(ctx, StatusCodes.Status400BadRequest, "bad path");
            return;
        }
        if (!PathSegments.TryDecode(args[0], out var countText) || !InputRules.TryParseCount(countText, out var count))
        {
            await Error(ctx, StatusCodes.Status400BadRequest, $"count must be a whole number from {InputRules.MinCount} to {InputRules.MaxCount}");
            return;
        }
        var top = await service.Store.GetTopAsync(count, ctx.RequestAborted);
        var data = new string[top.Count * 2];
        for (int i = 0; i < top.Count; i++)
        {
            data[2 * i] = top[i].Id;
            data[2 * i + 1] = top[i].Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        await ctx.Response.WriteAsJsonAsync(new RankListResponse(0, data), ReplyJson.Default.RankListResponse, cancellationToken: ctx.RequestAborted);
    }

    private static Task WriteRank(HttpContext ctx, RankReply reply, string nickname, ILogger log)
    {
        switch (reply.Status)
        {
            case PlayerStatus.UnknownNickname:
                return Error(ctx, StatusCodes.Status404NotFound, "unknown nickname");
            case PlayerStatus.WrongDevice:
                log.LogDebug("Refused {Nickname}: the nickname belongs to another device", nickname);
                return Error(ctx, StatusCodes.Status403Forbidden, "nickname belongs to another device");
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

    // The raw segments after the request's own name, exactly as sent.
    private static bool TryArgs(HttpContext ctx, int segments, out string[] args)
    {
        args = [];
        var raw = ctx.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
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

    private static bool TryPlayer(string rawSegment, out string nickname, out string device, out string problem)
    {
        nickname = device = "";
        if (!PathSegments.TryDecode(rawSegment, out var id))
        {
            problem = "bad percent-encoding or UTF-8 in the id";
            return false;
        }
        if (!InputRules.TryParsePlayerId(id, out nickname, out device))
        {
            problem = "malformed id";
            return false;
        }
        problem = "";
        return true;
    }
}
