/*
 * Checks a store's day boards and the play records kept beside them, calling the store directly
 * without HTTP. OpenAsync opens a store of the given kind, PlayerAsync makes players on it, and
 * Record builds the JSON text that is stored as a play. A score goes onto the board first and
 * KeepPlayAsync follows with the same score, because whether a play is kept depends on the
 * player's place on that board. Days are yyyy-MM-dd texts, and IDailyStore.AllTime stands in the
 * same parameter for the all-time board, whose scores come in through SubmitScoreAsync.
 */
using System.Numerics;
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Tests;

/// <summary>The day boards and kept plays as every store must keep them; each case runs on SQLite and on Redis.</summary>
public class DailyStoreTests
{
    private const string Day = "2030-01-05";

    /// <summary>
    /// Daily is the same object as Store.Store, seen through the interface. The caller owns the
    /// TestStore and must dispose it.
    /// </summary>
    private static async Task<(TestStore Store, IDailyStore Daily, RankService Service)> OpenAsync(string kind)
    {
        var store = await TestStore.OpenAsync(kind);
        return (store, store.Store, await RankService.CreateAsync(store.Store));
    }

    /// <summary>
    /// Issues a name, pairs it with a random device and reads its rank once, so the name belongs to
    /// that device before a test uses it. Ok is asserted here so that a failed setup does not look
    /// like a board fault.
    /// </summary>
    private static async Task<PlayerCredential> PlayerAsync(RankService service)
    {
        var nickname = await service.IssueNicknameAsync(default);
        var player = service.Credential(nickname!, Guid.NewGuid().ToString("N"));
        Assert.Equal(PlayerStatus.Ok, (await service.Store.GetRankAsync(player, default)).Status);
        return player;
    }

    /// <summary>
    /// The score is simply assigned and does not come from the single press. Equal arguments must
    /// give equal text, since tests call this again to compare what was stored; another seed makes
    /// a record that differs in more than its score.
    /// </summary>
    internal static string Record(int score, int seed = 7)
    {
        var r = new PlayRecord();
        r.Begin(null, seed, 800, 600, 0);
        r.AddPress(30, new Vector2(400, 300), 800, 600);
        r.Score = score;
        return r.ToJson();
    }

    [Theory, EachStore]
    public async Task A_day_board_keeps_each_best_ranks_ties_by_arrival_and_stays_apart_from_other_boards(string kind)
    {
        var (t, daily, service) = await OpenAsync(kind);
        await using var _ = t;
        var (a, b, c) = (await PlayerAsync(service), await PlayerAsync(service), await PlayerAsync(service));

        // A known player without a score that day is Ok with rank 0 and score 0, not an error.
        Assert.Equal(new RankReply(PlayerStatus.Ok, 0, 0), await daily.GetDayRankAsync(Day, a, default));
        Assert.Equal(new RankReply(PlayerStatus.Ok, 1, 40), await daily.RaiseDayAsync(Day, a, 40, default));
        Assert.Equal(new RankReply(PlayerStatus.Ok, 2, 40), await daily.RaiseDayAsync(Day, b, 40, default));
        Assert.Equal(new RankReply(PlayerStatus.Ok, 1, 55), await daily.RaiseDayAsync(Day, c, 55, default));
        // A lower score changes nothing; a raise to a tie comes after whoever got there first.
        Assert.Equal(new RankReply(PlayerStatus.Ok, 3, 40), await daily.RaiseDayAsync(Day, b, 12, default));
        // The board was c 55, a 40, b 40. Raising a to 55 ties with c, who got there first, so a
        // lands second and b stays third.
        Assert.Equal(new RankReply(PlayerStatus.Ok, 2, 55), await daily.RaiseDayAsync(Day, a, 55, default));
        Assert.Equal(new RankReply(PlayerStatus.Ok, 3, 40), await daily.GetDayRankAsync(Day, b, default));
        Assert.Equal([new(c.StoredId, 55), new(a.StoredId, 55), new(b.StoredId, 40)], await daily.GetDayTopAsync(Day, 10, default));
        Assert.Equal([new BoardEntry(c.StoredId, 55)], await daily.GetDayTopAsync(Day, 1, default));
        // Negative scores fold as the all-time board's do.
        Assert.Equal(new RankReply(PlayerStatus.Ok, 1, -7), await daily.RaiseDayAsync("2030-01-04", a, -7, default));

        // Neither the next day nor the all-time board hears of it.
        Assert.Empty(await daily.GetDayTopAsync("2030-01-06", 10, default));
        Assert.Empty(await t.Store.GetTopAsync(10, default));

        // Kept across a restart, and new arrivals still come after the old ones.
        await t.ReopenAsync();
        // Reopening replaces the store, so the old reference must not be used any further.
        daily = t.Store;
        Assert.Equal(new RankReply(PlayerStatus.Ok, 2, 55), await daily.GetDayRankAsync(Day, a, default));
        // b joins the tie at 55 behind c and a. If arrival order started over after a restart, b
        // could be placed ahead of them.
        Assert.Equal(new RankReply(PlayerStatus.Ok, 3, 55), await daily.RaiseDayAsync(Day, b, 55, default));
    }

    [Theory, EachStore]
    public async Task Only_the_best_players_keep_their_best_play_and_one_pushed_out_loses_it(string kind)
    {
        var (t, daily, service) = await OpenAsync(kind);
        await using var _ = t;
        var (a, b, c) = (await PlayerAsync(service), await PlayerAsync(service), await PlayerAsync(service));
        // With three players and room for two, someone is left outside at each full ranking.
        const int keep = 2;

        await daily.RaiseDayAsync(Day, a, 30, default);
        await daily.KeepPlayAsync(Day, a, 30, Record(30), keep, default);
        await daily.RaiseDayAsync(Day, b, 20, default);
        await daily.KeepPlayAsync(Day, b, 20, Record(20), keep, default);
        Assert.Equal(new KeptPlay(1, 30, Record(30)), await daily.GetKeptPlayAsync(Day, a.Nickname, default));
        Assert.Equal(new KeptPlay(2, 20, Record(20)), await daily.GetKeptPlayAsync(Day, b.Nickname, default));

        // A worse play of a kept player leaves the better record; a better one replaces it.
        await daily.KeepPlayAsync(Day, a, 10, Record(10), keep, default);
        // The play of 10 was offered without a raise on the board, and the stored 30 wins over it.
        Assert.Equal(30, (await daily.GetKeptPlayAsync(Day, a.Nickname, default))!.Value.Score);
        await daily.RaiseDayAsync(Day, a, 35, default);
        await daily.KeepPlayAsync(Day, a, 35, Record(35, seed: 9), keep, default);
        Assert.Equal(new KeptPlay(1, 35, Record(35, seed: 9)), await daily.GetKeptPlayAsync(Day, a.Nickname, default));

        // c goes above b: b is third of a best two, and its record is deleted.
        await daily.RaiseDayAsync(Day, c, 25, default);
        // Keeping c's play is also what removes b's record: the scores are now 35, 25 and 20,
        // which puts b third with two places to keep.
        await daily.KeepPlayAsync(Day, c, 25, Record(25), keep, default);
        Assert.Null(await daily.GetKeptPlayAsync(Day, b.Nickname, default));
        Assert.Equal(new KeptPlay(2, 25, Record(25)), await daily.GetKeptPlayAsync(Day, c.Nickname, default));
        // Names without a record are left out of the answer, both the pushed-out b and a name that
        // no player here holds.
        Assert.Equal([c.Nickname, a.Nickname], await daily.KeptAmongAsync(Day, [c.Nickname, b.Nickname, a.Nickname, "Nobody1"], default));

        // A player outside the best is not kept at all.
        await daily.RaiseDayAsync(Day, b, 22, default);
        // b's new best of 22 is still under c's 25, so b is third again and the offered record is
        // not stored.
        await daily.KeepPlayAsync(Day, b, 22, Record(22), keep, default);
        Assert.Null(await daily.GetKeptPlayAsync(Day, b.Nickname, default));
        // The all-time board's kept plays follow the all-time board, not the day's.
        Assert.Null(await daily.GetKeptPlayAsync(IDailyStore.AllTime, a.Nickname, default));
        await t.Store.SubmitScoreAsync(b, 80, default);
        await daily.KeepPlayAsync(IDailyStore.AllTime, b, 80, Record(80), 1, default);
        Assert.Equal(new KeptPlay(1, 80, Record(80)), await daily.GetKeptPlayAsync(IDailyStore.AllTime, b.Nickname, default));
        // A typed score pushes b out with no play to keep: the record goes once pushed-out records are dropped.
        await t.Store.SubmitScoreAsync(c, 90, default);
        // The record was stored at rank 1 and now reads as rank 2, so the rank follows the current
        // board. SubmitScoreAsync alone does not remove records.
        Assert.Equal(new KeptPlay(2, 80, Record(80)), await daily.GetKeptPlayAsync(IDailyStore.AllTime, b.Nickname, default));
        // b is second, so a limit of 2 spares the record and the later call with a limit of 1
        // deletes it.
        await daily.DropPushedOutAsync(IDailyStore.AllTime, 2, default);
        Assert.NotNull(await daily.GetKeptPlayAsync(IDailyStore.AllTime, b.Nickname, default));
        await daily.DropPushedOutAsync(IDailyStore.AllTime, 1, default);
        Assert.Null(await daily.GetKeptPlayAsync(IDailyStore.AllTime, b.Nickname, default));
        await daily.KeepPlayAsync(IDailyStore.AllTime, c, 90, Record(90), 1, default);
        Assert.Equal(new KeptPlay(1, 90, Record(90)), await daily.GetKeptPlayAsync(IDailyStore.AllTime, c.Nickname, default));
        // The day's record for c keeps its 25 although the all-time one now holds 90: the two are
        // stored apart.
        Assert.Equal(25, (await daily.GetKeptPlayAsync(Day, c.Nickname, default))!.Value.Score);
    }

    [Theory, EachStore]
    public async Task Deleting_the_days_before_one_takes_their_boards_and_plays_and_nothing_else(string kind)
    {
        var (t, daily, service) = await OpenAsync(kind);
        await using var _ = t;
        var a = await PlayerAsync(service);
        // The days cross a year's end, where a comparison of month and day alone would go wrong;
        // as full yyyy-MM-dd text they sort in date order.
        string[] days = ["2029-12-30", "2029-12-31", "2030-01-01"];
        foreach (var d in days)
        {
            await daily.RaiseDayAsync(d, a, 10, default);
            // Five places for a single player, so no record can be lost by being pushed out and a
            // missing one must come from the deletion.
            await daily.KeepPlayAsync(d, a, 10, Record(10), 5, default);
        }
        await t.Store.SubmitScoreAsync(a, 10, default);
        await daily.KeepPlayAsync(IDailyStore.AllTime, a, 10, Record(10), 5, default);

        // The given day itself is kept: only 2029-12-30 goes, while 2029-12-31 and 2030-01-01
        // stay.
        await daily.DeleteDaysBeforeAsync("2029-12-31", default);
        Assert.Empty(await daily.GetDayTopAsync(days[0], 10, default));
        Assert.Null(await daily.GetKeptPlayAsync(days[0], a.Nickname, default));
        // A deleted day reads like one the player never played, with status Ok and zeros.
        Assert.Equal(new RankReply(PlayerStatus.Ok, 0, 0), await daily.GetDayRankAsync(days[0], a, default));
        foreach (var d in days[1..])
        {
            Assert.Equal([new BoardEntry(a.StoredId, 10)], await daily.GetDayTopAsync(d, 10, default));
            Assert.NotNull(await daily.GetKeptPlayAsync(d, a.Nickname, default));
        }
        // The all-time key shares a parameter with the days, so the deletion must not take it for
        // a day before the limit.
        Assert.NotNull(await daily.GetKeptPlayAsync(IDailyStore.AllTime, a.Nickname, default));
    }
}
