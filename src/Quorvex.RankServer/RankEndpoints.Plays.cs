using System.Globalization;
using Quorvex.RankServer.Limits;
using Quorvex.RankServer.Plays;
using Quorvex.RankServer.Protocol;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer;

/// <summary>
/// Verified plays: GET (or HEAD) /new_play/{id} gives a ticket, a fresh seed and a one-use token bound
/// to the player; POST /submit_play/{id} with a play's record (compact JSON, <see cref="PlayRecord"/>)
/// replays it and ranks what it scored, answering as update_score does. The id is the other routes'
/// and binds a nickname the same way. A refused submit stores nothing; only one the replay refused
/// spends its ticket's stage.
/// </summary>
internal static partial class RankEndpoints
{
    private const string BadRecord = "bad_record";
    private const string RecordTooLarge = "record_too_large";

    private static void MapPlays(WebApplication app, Api api)
    {
        app.Map("/new_play/{id}", Readable(ctx => NewPlay(ctx, api)));
        // Mapped for every method, so that a GET here gets the 405 from PostOnly.
        app.Map("/submit_play/{id}", (RequestDelegate)(ctx => HttpMethods.IsPost(ctx.Request.Method) ? SubmitPlay(ctx, api) : PostOnly(ctx)));
    }

    private static Task PostOnly(HttpContext ctx)
    {
        // HTTP wants a 405 to name the methods that are allowed.
        ctx.Response.Headers.Allow = "POST";
        return Error(ctx, StatusCodes.Status405MethodNotAllowed, "only POST");
    }

    /// <summary>The player a play route names, once the path and the play limit let the request through; null when refused.</summary>
    private static async Task<(string Nickname, PlayerCredential Player)?> PlayRequestAsync(HttpContext ctx, Api api)
    {
        // A malformed path is refused before the limiter is asked, so it uses up none of the
        // client's allowance.
        if (!TryPlayerPath(ctx, 2, out _, out var nickname, out var device, out var reason, out var problem))
        {
            await Refuse(ctx, api, reason, problem);
            return null;
        }
        // Keyed by the client's address, not the nickname, and under one policy for both routes:
        // tickets and submits from one address draw on the same allowance. On null the reply is
        // already written, so callers must just return.
        var allowed = await api.Limiter.AcquireAsync(api.PlayPolicy, ClientAddress.Key(ctx.Connection.RemoteIpAddress), ctx.RequestAborted);
        if (!allowed.Allowed)
        {
            await TooMany(ctx, api.Metrics, api.PlayPolicy, allowed);
            return null;
        }
        return (nickname, api.Service.Credential(nickname, device));
    }

    private static async Task NewPlay(HttpContext ctx, Api api)
    {
        if (await PlayRequestAsync(ctx, api) is not { } request) return;
        var (nickname, player) = request;
        if (IsHead(ctx))
        {
            await WriteStatus(ctx, await api.Service.Store.CheckAsync(player, ctx.RequestAborted));
            return;
        }
        var (status, ticket) = await api.Plays.IssueAsync(player, ctx.RequestAborted);
        if (status != PlayerStatus.Ok)
        {
            await WriteRank(ctx, new RankReply(status, 0, 0), nickname, api.Log);
            return;
        }
        await ctx.Response.WriteAsJsonAsync(new NewPlayResponse(0, ticket.Token, ticket.Seed, (int)api.Plays.TicketTime.TotalSeconds, api.Settings.Demo),
            ReplyJson.Default.NewPlayResponse, cancellationToken: ctx.RequestAborted);
    }

    private static async Task SubmitPlay(HttpContext ctx, Api api)
    {
        if (await PlayRequestAsync(ctx, api) is not { } request) return;
        var (nickname, player) = request;
        // The body in a pooled buffer: a flood of records costs no new array each. Read before a
        // lane is taken, so a body that trickles in holds none.
        var (body, length) = await ReadBodyAsync(ctx.Request, PlayRecord.MaxBytes, ctx.RequestAborted);
        if (body == null)
        {
            api.Metrics.Refused(RecordTooLarge);
            await Error(ctx, StatusCodes.Status413PayloadTooLarge,
                string.Create(CultureInfo.InvariantCulture, $"a record is at most {PlayRecord.MaxBytes} bytes"));
            return;
        }
        PlayRecord record;
        try
        {
            await api.SubmitLanes.WaitAsync(ctx.RequestAborted);
            try
            {
                if (await ReadCheckedAsync(ctx, api, nickname, player, body.AsMemory(0, length)) is not { } read) return;
                record = read;
            }
            finally
            {
                api.SubmitLanes.Release();
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(body);
        }

        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var result = await api.Plays.SubmitAsync(player, record, (api.Settings.MinScore, api.Settings.MaxScore), ctx.RequestAborted);
        api.Metrics.Replayed(result.Outcome, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
        switch (result.Outcome)
        {
            case SubmitOutcome.Ranked:
                if (result.Played != record.Score)
                {
                    api.Metrics.Disagreed();
                    api.Log.LogInformation("A play of {Nickname} claimed {Claimed} and replayed to {Played}", nickname, record.Score, result.Played);
                }
                if (result.Reply.Status != PlayerStatus.Ok)
                {
                    await WriteRank(ctx, result.Reply, nickname, api.Log);
                    return;
                }
                await ctx.Response.WriteAsJsonAsync(new SubmitPlayResponse(result.Reply.Rank, result.Reply.Score, result.Played, result.Digest),
                    ReplyJson.Default.SubmitPlayResponse, cancellationToken: ctx.RequestAborted);
                return;
            case SubmitOutcome.UnknownTicket or SubmitOutcome.Expired or SubmitOutcome.Used or SubmitOutcome.WrongSeed:
                await RefuseSubmit(ctx, api, result.Outcome);
                return;
            case SubmitOutcome.Refused:
                await Refuse(ctx, api, BadRecord, "bad record: " + result.Why);
                return;
            case SubmitOutcome.Limited:
                api.Metrics.Limited("player_replay");
                ctx.Response.Headers.RetryAfter = result.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
                await Error(ctx, StatusCodes.Status429TooManyRequests, "too many plays of this player");
                return;
            case SubmitOutcome.Busy:
                ctx.Response.Headers.RetryAfter = "2";
                await Error(ctx, StatusCodes.Status503ServiceUnavailable, "every replay worker is busy");
                return;
            default:
                api.Log.LogError("A play could not be replayed: {Why}", result.Why);
                ctx.Response.Headers.RetryAfter = "5";
                await Error(ctx, StatusCodes.Status503ServiceUnavailable, "the play could not be replayed");
                return;
        }
    }

    /// <summary>The submitted record, read and checked against its player and ticket; null when refused (the answer is sent).</summary>
    private static async Task<PlayRecord?> ReadCheckedAsync(HttpContext ctx, Api api, string nickname, PlayerCredential player, ReadOnlyMemory<byte> body)
    {
        PlayRecord? record = null;
        string why = "";
        var standing = (PlayerStatus?)null;
        // A record on a ticket that cannot take it is refused on the ticket's members alone
        // (as it would be after a full read): a flood of spent records costs no reading of their presses.
        if (TicketPeek.TryRead(body.Span, out var claim))
        {
            standing = await api.Service.Store.CheckAsync(player, ctx.RequestAborted);
            if (standing == PlayerStatus.Ok && (await api.Plays.FindTicketAsync(player, claim, ctx.RequestAborted)).Refusal is { } early)
            {
                api.Metrics.Replayed(early, 0);
                await RefuseSubmit(ctx, api, early);
                return null;
            }
        }
        if (standing is null or PlayerStatus.Ok && !PlayRecord.TryParse(body.Span, out record, out why)) record = null;
        standing ??= record?.Play == null ? null : await api.Service.Store.CheckAsync(player, ctx.RequestAborted);
        if (standing is { } status && status != PlayerStatus.Ok)
        {
            await WriteRank(ctx, new RankReply(status, 0, 0), nickname, api.Log);
            return null;
        }
        if (record?.Play == null)
        {
            await Refuse(ctx, api, BadRecord, "bad record: " + (record == null ? why : "it names no ticket (\"play\")"));
            return null;
        }
        return record;
    }

    // The refusals on the ticket, before any replay.
    private static Task RefuseSubmit(HttpContext ctx, Api api, SubmitOutcome outcome) => outcome switch
    {
        SubmitOutcome.UnknownTicket => Error(ctx, StatusCodes.Status404NotFound, "no such play"),
        SubmitOutcome.Expired => Error(ctx, StatusCodes.Status410Gone, "the play's ticket has expired"),
        SubmitOutcome.Used => Error(ctx, StatusCodes.Status409Conflict, "this play was submitted already"),
        _ => Refuse(ctx, api, BadRecord, "bad record: its seed is not its ticket's"),
    };

    /// <summary>The whole body in a buffer from the shared pool (the caller returns it), or null when it is longer than <paramref name="max"/> bytes.</summary>
    private static async Task<(byte[]? Buffer, int Length)> ReadBodyAsync(HttpRequest request, int max, CancellationToken ct)
    {
        if (request.ContentLength > max) return (null, 0);
        var pool = System.Buffers.ArrayPool<byte>.Shared;
        var buffer = pool.Rent(Math.Min(max + 1, (int)(request.ContentLength ?? 16 * 1024) + 1));
        var n = 0;
        try
        {
            while (true)
            {
                // A pooled buffer may be larger than asked: never read past one byte beyond the most.
                var room = Math.Min(buffer.Length, max + 1);
                if (n == room)
                {
                    if (room > max) break;
                    var larger = pool.Rent(Math.Min(max + 1, buffer.Length * 2));
                    buffer.AsSpan(0, n).CopyTo(larger);
                    pool.Return(buffer);
                    buffer = larger;
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(n, Math.Min(buffer.Length, max + 1) - n), ct);
                if (read == 0) break;
                n += read;
            }
        }
        catch
        {
            pool.Return(buffer);
            throw;
        }
        if (n <= max) return (buffer, n);
        pool.Return(buffer);
        return (null, 0);
    }
}
