using System.Buffers.Text;
using System.Security.Cryptography;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Plays;

/// <summary>What became of a submitted play.</summary>
internal enum SubmitOutcome
{
    Ranked,
    UnknownTicket,
    Expired,
    Used,
    /// <summary>The record's seed is not its ticket's.</summary>
    WrongSeed,
    /// <summary>The replay found no play of this game in the record.</summary>
    Refused,
    /// <summary>The player's replay budget is spent for now.</summary>
    Limited,
    Busy,
    Failed,
}

internal readonly record struct SubmitResult(SubmitOutcome Outcome, RankReply Reply, int Played, string? Why, string? Digest = null, int RetryAfterSeconds = 0);

/// <summary>
/// Tickets and verified plays above the stores: a ticket is a fresh seed and a random token bound to
/// the player, valid for the ticket time; a submitted play is checked against its ticket, replayed
/// by the pool, then its ticket is taken (raising the player's verified best) and its score goes to
/// the board through the same operator as update_score. Nothing is stored for a play that fails
/// any step before the replay; a record the replay refuses spends its ticket's stage as a ranked one
/// would, so one ticket buys one replay of each stage. Each player has a replay budget of its own,
/// taken only for a record that reaches the replay.
/// </summary>
internal sealed class PlayService(IRankStore store, ReplayPool pool, TimeSpan ticketTime, TimeProvider clock,
    Limits.IRateLimiter limiter, Limits.RatePolicy playerReplays, Ranking.DailyBoards daily)
{
    // Every store keeps tickets: IRankStore takes in IPlayStore, so no store can lack them.
    private IPlayStore Plays => store;

    public TimeSpan TicketTime => ticketTime;

    public ReplayPool Pool => pool;

    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A ticket for the player, who is checked (and bound to the device) as get_rank does.</summary>
    public async Task<(PlayerStatus Status, PlayTicket Ticket)> IssueAsync(PlayerCredential player, CancellationToken ct)
    {
        var standing = await store.GetRankAsync(player, ct).ConfigureAwait(false);
        if (standing.Status != PlayerStatus.Ok) return (standing.Status, default);
        var now = NowMs;
        var ticket = new PlayTicket(Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16)),
            RandomNumberGenerator.GetInt32(int.MaxValue), now + (long)ticketTime.TotalMilliseconds, TicketState.Fresh);
        await Plays.AddTicketAsync(player.Nickname, ticket, now, ct).ConfigureAwait(false);
        return (PlayerStatus.Ok, ticket);
    }

    /// <summary>A ticket on the day's seed, which ranks on the day's board; the player is checked as for any ticket.</summary>
    public async Task<(PlayerStatus Status, PlayTicket Ticket)> IssueDailyAsync(PlayerCredential player, string day, CancellationToken ct)
    {
        var standing = await store.GetRankAsync(player, ct).ConfigureAwait(false);
        if (standing.Status != PlayerStatus.Ok) return (standing.Status, default);
        var now = NowMs;
        var token = Ranking.DailyBoards.Token(day, Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16)));
        var ticket = new PlayTicket(token, daily.Seed(day), now + (long)ticketTime.TotalMilliseconds, TicketState.Fresh);
        await Plays.AddTicketAsync(player.Nickname, ticket, now, ct).ConfigureAwait(false);
        return (PlayerStatus.Ok, ticket);
    }

    /// <param name="record">Parsed and checked already, with its token.</param>
    /// <param name="bounds">The scores the board takes; a replayed score is held inside them.</param>
    public async Task<SubmitResult> SubmitAsync(PlayerCredential player, PlayRecord record, (int Min, int Max) bounds, CancellationToken ct)
    {
        var whole = record.Extra != null;
        var (refusal, ticket) = await FindTicketAsync(player, new TicketPeek(record.Play!, record.Seed, whole), ct).ConfigureAwait(false);
        if (refusal is { } outcome) return Fail(outcome);
        var t = ticket!.Value;
        var day = Ranking.DailyBoards.DayOf(t.Token);
        // By the player, not its address: many addresses of one player share one budget.
        var budget = await limiter.AcquireAsync(playerReplays, "player:" + player.Nickname, ct).ConfigureAwait(false);
        if (!budget.Allowed) return new SubmitResult(SubmitOutcome.Limited, default, 0, null, RetryAfterSeconds: budget.RetryAfterSeconds);

        // Written out for the worker only now: a refusal above costs no copy of the record.
        var line = record.ToJson();
        var replay = await pool.ReplayAsync(line).ConfigureAwait(false);
        switch (replay.Status)
        {
            case ReplayStatus.Busy: return Fail(SubmitOutcome.Busy, replay.Why);
            case ReplayStatus.Failed: return Fail(SubmitOutcome.Failed, replay.Why);
            case ReplayStatus.Refused:
                // The replay ran: that stage of the ticket is spent, though nothing is ranked.
                await Plays.TakeTicketAsync(player.Nickname, t.Token, whole, null, NowMs, ct).ConfigureAwait(false);
                return Fail(SubmitOutcome.Refused, replay.Why);
        }
        var played = Math.Clamp(replay.Score, bounds.Min, bounds.Max);
        // Taken only now: a replay that could not run leaves the ticket for the game to try again.
        // A daily play raises no all-time verified best: its score belongs to its day.
        switch (await Plays.TakeTicketAsync(player.Nickname, t.Token, whole, day == null ? played : null, NowMs, ct).ConfigureAwait(false))
        {
            case TakeOutcome.Unknown: return Fail(SubmitOutcome.UnknownTicket);
            case TakeOutcome.Expired: return Fail(SubmitOutcome.Expired);
            case TakeOutcome.Used: return Fail(SubmitOutcome.Used);
        }
        var reply = day == null
            ? await store.SubmitScoreAsync(player, played, ct).ConfigureAwait(false)
            : await daily.Store.RaiseDayAsync(day, player, played, ct).ConfigureAwait(false);
        if (reply.Status == PlayerStatus.Ok)
            await daily.Store.KeepPlayAsync(day ?? IDailyStore.AllTime, player, played, Watchable(line, played), daily.KeepPlays, ct).ConfigureAwait(false);
        return new SubmitResult(SubmitOutcome.Ranked, reply, replay.Score, null, replay.Digest);
    }

    /// <summary>
    /// Why a record on this ticket would be refused before its replay (unknown, expired or of a day
    /// gone from the window, spent, another seed), or null and the ticket when it may go on.
    /// </summary>
    public async Task<(SubmitOutcome? Refusal, PlayTicket? Ticket)> FindTicketAsync(PlayerCredential player, TicketPeek claim, CancellationToken ct)
    {
        var ticket = await Plays.FindTicketAsync(player.Nickname, claim.Token, ct).ConfigureAwait(false);
        if (ticket is not { } t) return (SubmitOutcome.UnknownTicket, null);
        if (t.ExpiresMs <= NowMs) return (SubmitOutcome.Expired, null);
        if (!t.Takes(claim.Whole)) return (SubmitOutcome.Used, null);
        if (t.Seed != claim.Seed) return (SubmitOutcome.WrongSeed, null);
        // A day that has left the window takes no more plays: its board is gone.
        var day = Ranking.DailyBoards.DayOf(t.Token);
        if (day != null && !daily.StillKept(day)) return (SubmitOutcome.Expired, null);
        return (null, t);
    }

    // The record as others may watch it: its ticket's token left out (nothing but the nickname names
    // the player), and the score what the replay made of it rather than what was claimed.
    private static string Watchable(string line, int played)
    {
        if (!PlayRecord.TryParse(line, out var copy, out var why)) throw new InvalidOperationException("a replayed record no longer parses: " + why);
        copy.Play = null;
        copy.Score = played;
        return copy.ToJson();
    }

    /// <summary>update_score in verified mode: the score, but never above the player's verified best.</summary>
    public async Task<RankReply> UpdateVerifiedAsync(PlayerCredential player, int score, CancellationToken ct)
    {
        var best = await Plays.GetVerifiedBestAsync(player.Nickname, ct).ConfigureAwait(false);
        // Without a verified play nothing is raised; the reply is the player's standing, as get_rank gives it.
        return best is int verified
            ? await store.SubmitScoreAsync(player, Math.Min(score, verified), ct).ConfigureAwait(false)
            : await store.GetRankAsync(player, ct).ConfigureAwait(false);
    }

    private static SubmitResult Fail(SubmitOutcome outcome, string? why = null) => new(outcome, default, 0, why);
}
