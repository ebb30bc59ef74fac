/*
 * Answers the routes for the day's boards and for plays kept to watch, as handlers that hold no
 * state of their own and reach the stores through the Api passed in. MapDaily tells each handler
 * how many path segments its route has, and the shorter form leaves out the day. The handler
 * checks its path first, through BoardRequestAsync, DayAsync or its own tests, and only then reads
 * a store and writes JSON. A null from either helper means the refusal has been sent, so the
 * caller must return without writing.
 */
using System.Buffers;
using System.Text.Json;
using Quorvex.RankServer.Input;
using Quorvex.RankServer.Protocol;
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer;

/// <summary>
/// The daily challenge and the kept plays. GET /new_daily_play/{id} is new_play on the day's seed;
/// its play ranks on the day's board through submit_play. get_daily_rank and get_daily_ranklist
/// answer as their all-time twins, for today or a kept day named by a last segment yyyy-mm-dd
/// (400 when it is no such date, 404 when the day is not kept). get_play/{nickname}[/{day}] gives
/// a kept play's record with the player's rank and the play's score; get_kept_plays/{count}[/{day}]
/// says which of the board's best have one.
/// </summary>
internal static partial class RankEndpoints
{
    /// <summary>
    /// Reasons handed to Refuse beside the text of the error. An undecodable day segment and a
    /// decoded one that is no date share this one; a day not kept goes through Error and carries no
    /// reason.
    /// </summary>
    private const string BadDay = "bad_day";
    private const string BadNickname = "bad_nickname";

    /// <summary>
    /// The number given to a handler counts the route's own name too: /get_play/{nickname} is 2,
    /// and with /{day} it is 3. It must match the template, because handlers choose between a named
    /// day and their default by it.
    /// </summary>
    private static void MapDaily(WebApplication app, Api api)
    {
        app.Map("/new_daily_play/{id}", Readable(ctx => NewDailyPlay(ctx, api)));
        app.Map("/get_daily_rank/{id}", Readable(ctx => GetDailyRank(ctx, api, 2)));
        app.Map("/get_daily_rank/{id}/{day}", Readable(ctx => GetDailyRank(ctx, api, 3)));
        app.Map("/get_daily_ranklist/{count}", Readable(ctx => GetDailyRankList(ctx, api, 2)));
        app.Map("/get_daily_ranklist/{count}/{day}", Readable(ctx => GetDailyRankList(ctx, api, 3)));
        app.Map("/get_play/{nickname}", Readable(ctx => GetPlay(ctx, api, 2)));
        app.Map("/get_play/{nickname}/{day}", Readable(ctx => GetPlay(ctx, api, 3)));
        app.Map("/get_kept_plays/{count}", Readable(ctx => GetKeptPlays(ctx, api, 2)));
        app.Map("/get_kept_plays/{count}/{day}", Readable(ctx => GetKeptPlays(ctx, api, 3)));
    }

    private static async Task NewDailyPlay(HttpContext ctx, Api api)
    {
        if (await PlayRequestAsync(ctx, api) is not { } request) return;
        var (nickname, player) = request;
        // A HEAD stops at the check of the player, so it issues no ticket.
        if (IsHead(ctx))
        {
            await WriteStatus(ctx, await api.Service.Store.CheckAsync(player, ctx.RequestAborted));
            return;
        }
        await api.Daily.DeleteOldDaysAsync(ctx.RequestAborted);
        // Read once and used for both the ticket and the reply, so the two name the same day even
        // if midnight passes between them.
        var day = DailyBoards.Name(api.Daily.Today);
        var (status, ticket) = await api.Plays.IssueDailyAsync(player, day, ctx.RequestAborted);
        if (status != PlayerStatus.Ok)
        {
            // No ticket is read here: the status goes out through the rank reply, with rank and
            // score 0.
            await WriteRank(ctx, new RankReply(status, 0, 0), nickname, api.Log);
            return;
        }
        await ctx.Response.WriteAsJsonAsync(new NewDailyPlayResponse(0, ticket.Token, ticket.Seed, (int)api.Plays.TicketTime.TotalSeconds, api.Settings.Demo, day),
            ReplyJson.Default.NewDailyPlayResponse, cancellationToken: ctx.RequestAborted);
    }

    private static async Task GetDailyRank(HttpContext ctx, Api api, int segments)
    {
        if (!TryPlayerPath(ctx, segments, out var args, out var nickname, out var device, out var reason, out var problem))
        {
            await Refuse(ctx, api, reason, problem);
            return;
        }
        // Settled before the player is looked up, so a request refused for its day never reaches
        // GetRankAsync and binds nothing.
        if (await DayAsync(ctx, api, args, 1) is not { } day) return;
        var player = api.Service.Credential(nickname, device);
        if (IsHead(ctx))
        {
            await WriteStatus(ctx, await api.Service.Store.CheckAsync(player, ctx.RequestAborted));
            return;
        }
        // Checked (and bound) as get_rank does, then answered from the day's board.
        var standing = await api.Service.Store.GetRankAsync(player, ctx.RequestAborted);
        // When the player's check fails, its own reply is passed on and the day's board is not
        // asked.
        var reply = standing.Status == PlayerStatus.Ok ? await api.Daily.Store.GetDayRankAsync(day, player, ctx.RequestAborted) : standing;
        await WriteRank(ctx, reply, nickname, api.Log);
    }

    private static async Task GetDailyRankList(HttpContext ctx, Api api, int segments)
    {
        if (await BoardRequestAsync(ctx, api, segments) is not { } request) return;
        var (count, day) = request;
        // The day cannot be null here: BoardRequestAsync gives a null day only when asked for
        // allTime, which this call leaves false.
        var top = await api.Daily.Store.GetDayTopAsync(day!, count, ctx.RequestAborted);
        // Ids and scores alternate in one flat array: two players fill four places, with the
        // second's id at 2 and score at 3.
        var data = new string[top.Count * 2];
        for (int i = 0; i < top.Count; i++)
        {
            data[2 * i] = top[i].Id;
            data[2 * i + 1] = top[i].Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        await ctx.Response.WriteAsJsonAsync(new RankListResponse(0, data), ReplyJson.Default.RankListResponse, cancellationToken: ctx.RequestAborted);
    }

    private static async Task GetPlay(HttpContext ctx, Api api, int segments)
    {
        if (!TryArgs(ctx, segments, out var args))
        {
            await Refuse(ctx, api, BadPath, "bad path");
            return;
        }
        if (!PathSegments.TryDecode(args[0], out var nickname) || nickname.Length is 0 or > InputRules.MaxNickname || !InputRules.IsNickname(nickname))
        {
            await Refuse(ctx, api, BadNickname, "malformed nickname");
            return;
        }
        // Null stands for the all-time board. DayAsync would turn a missing segment into today, so
        // it is called only when the route has a day.
        string? day = null;
        if (segments == 3)
        {
            if (await DayAsync(ctx, api, args, 1) is not { } named) return;
            day = named;
        }
        var kept = await api.Daily.Store.GetKeptPlayAsync(day ?? IDailyStore.AllTime, nickname, ctx.RequestAborted);
        // A player pushed out by a raise that kept no record loses the play here already.
        if (kept is not { } play || play.Rank == 0 || play.Rank > api.Daily.KeepPlays)
        {
            // Given alike for no record, for rank 0 and for a rank past KeepPlays: if that is 10,
            // rank 10 is served and rank 11 is not.
            await Error(ctx, StatusCodes.Status404NotFound, "no play kept");
            return;
        }
        // Set before the HEAD return, so a HEAD carries the same content type as the full reply.
        ctx.Response.ContentType = "application/json; charset=utf-8";
        if (IsHead(ctx)) return;
        var body = new ArrayBufferWriter<byte>(play.Record.Length + 128);
        // The writer must be disposed before WrittenMemory is read, since disposing flushes its
        // last bytes into the buffer.
        using (var w = new Utf8JsonWriter(body))
        {
            w.WriteStartObject();
            w.WriteString("nickname", nickname);
            w.WriteNumber("rank", play.Rank);
            w.WriteNumber("score", play.Score);
            if (day != null) w.WriteString("day", day);
            w.WritePropertyName("record");
            // Copied in as stored, without a parse, so the reply is valid JSON only if the record
            // is one complete JSON value.
            w.WriteRawValue(play.Record, skipInputValidation: true);
            w.WriteEndObject();
        }
        await ctx.Response.Body.WriteAsync(body.WrittenMemory, ctx.RequestAborted);
    }

    private static async Task GetKeptPlays(HttpContext ctx, Api api, int segments)
    {
        // Two segments mean the all-time board here, unlike get_daily_ranklist, where they mean
        // today.
        if (await BoardRequestAsync(ctx, api, segments, allTime: segments == 2) is not { } request) return;
        var (count, day) = request;
        var top = day == null
            ? await api.Service.Store.GetTopAsync(count, ctx.RequestAborted)
            : await api.Daily.Store.GetDayTopAsync(day, count, ctx.RequestAborted);
        var names = new List<string>(top.Count);
        // Stops at KeepPlays, the limit GetPlay applies to ranks: a count of 50 with KeepPlays at
        // 10 looks at ten players.
        for (int i = 0; i < top.Count && i < api.Daily.KeepPlays; i++)
        {
            var id = top[i].Id;
            // Kept plays are looked up by nickname, the part of the id before its first
            // underscore: "ann_x1" gives "ann". An id with no underscore, or starting with one,
            // stays whole.
            int cut = id.IndexOf('_');
            names.Add(cut > 0 ? id[..cut] : id);
        }
        var kept = names.Count == 0 ? [] : await api.Daily.Store.KeptAmongAsync(day ?? IDailyStore.AllTime, names, ctx.RequestAborted);
        await ctx.Response.WriteAsJsonAsync(new KeptPlaysResponse([.. kept]), ReplyJson.Default.KeptPlaysResponse, cancellationToken: ctx.RequestAborted);
    }

    /// <summary>The count and the day of a board request; the day is today's without a last segment, null for the all-time board.</summary>
    private static async Task<(int Count, string? Day)?> BoardRequestAsync(HttpContext ctx, Api api, int segments, bool allTime = false)
    {
        if (!TryArgs(ctx, segments, out var args))
        {
            await Refuse(ctx, api, BadPath, "bad path");
            return null;
        }
        if (!PathSegments.TryDecode(args[0], out var countText) || !InputRules.TryParseCount(countText, out var count))
        {
            await Refuse(ctx, api, BadCount, $"count must be a whole number from {InputRules.MinCount} to {InputRules.MaxCount}");
            return null;
        }
        // Returns before DayAsync, so an all-time request deletes no old days.
        if (allTime) return (count, null);
        if (await DayAsync(ctx, api, args, 1) is not { } day) return null;
        return (count, day);
    }

    /// <summary>
    /// The day args[index] names, or today when there is no such segment; null once refused
    /// (400 for no date yyyy-mm-dd, 404 for a day not kept). Days that have left the window are deleted first.
    /// </summary>
    private static async Task<string?> DayAsync(HttpContext ctx, Api api, string[] args, int index)
    {
        // Runs before the segment is looked at, so a request for today, or one refused below, also
        // clears old days.
        await api.Daily.DeleteOldDaysAsync(ctx.RequestAborted);
        string day;
        if (index >= args.Length)
        {
            day = DailyBoards.Name(api.Daily.Today);
        }
        else
        {
            if (!PathSegments.TryDecode(args[index], out day))
            {
                await Refuse(ctx, api, BadDay, "day must be a date yyyy-mm-dd");
                return null;
            }
            // Any other result falls through, and the day is returned as decoded.
            switch (api.Daily.Check(day))
            {
                case DayCheck.Malformed:
                    await Refuse(ctx, api, BadDay, "day must be a date yyyy-mm-dd");
                    return null;
                case DayCheck.NotKept:
                    await Error(ctx, StatusCodes.Status404NotFound, $"day not kept (the last {DailyBoards.DaysKept} days are)");
                    return null;
            }
        }
        return day;
    }
}
