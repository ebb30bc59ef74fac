/*
 * Checks the board reads of each store kind against an order worked out in memory. A test opens a
 * TestStore with its RankService, turns issued nicknames into credentials and submits scores, then
 * compares GetTopAsync, GetAroundAsync, GetRankAsync and CountRankedAsync with that order and with
 * one another. SeedAsync supplies the expected order, so its sort has to follow the same tie rule
 * as the stores.
 */
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Tests;

/// <summary>What the board's page reads from a store: how many are ranked, and a player with its neighbours.</summary>
public class BoardStoreTests
{
    private static Task<(TestStore Store, RankService Service)> OpenAsync(string kind) => TestStore.OpenWithServiceAsync(kind);

    // Players with scores that tie in places; returned in board order (score, then who got there first).
    private static async Task<List<PlayerCredential>> SeedAsync(TestStore t, RankService service, int count)
    {
        var players = new List<(PlayerCredential P, int Score, int Order)>();
        for (int i = 0; i < count; i++)
        {
            var p = service.Credential((await service.IssueNicknameAsync(default))!, Guid.NewGuid().ToString("N"));
            // Scores run from -5 to 17 and repeat every 23 players: among 40, i = 0 and i = 23
            // both get -5, while 12 players all differ.
            int score = (i * 7) % 23 - 5;
            // Awaited one at a time so that arrival order equals i, which the tie-break below
            // relies on.
            await t.Store.SubmitScoreAsync(p, score, default);
            players.Add((p, score, i));
        }
        return players.OrderByDescending(x => x.Score).ThenBy(x => x.Order).Select(x => x.P).ToList();
    }

    [Theory, EachStore]
    public async Task A_player_comes_with_its_neighbours_in_board_order_at_every_position(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        var board = await SeedAsync(t, service, 40);
        // 99 is more than the 40 seeded, so this is the whole board and can serve as the reference
        // for the slices below.
        var top = await t.Store.GetTopAsync(99, default);
        Assert.Equal(board.Select(p => p.StoredId), top.Select(e => e.Id));
        Assert.Equal(40, await t.Store.CountRankedAsync(default));

        foreach (int rank in new[] { 1, 2, 3, 17, 38, 39, 40 })
        {
            var window = await t.Store.GetAroundAsync(board[rank - 1].Nickname, 2, default);
            // The window is cut at the board's ends, not shifted: with a reach of 2, rank 1 gives
            // ranks 1 to 3, rank 17 gives 15 to 19 and rank 40 gives 38 to 40.
            int first = Math.Max(1, rank - 2), last = Math.Min(40, rank + 2);
            Assert.Equal((40L, rank, first), (window.Ranked, window.Rank, window.FirstRank));
            Assert.Equal(top.Skip(first - 1).Take(last - first + 1), window.Rows);
            Assert.Equal((await t.Store.GetRankAsync(board[rank - 1], default)).Rank, window.Rank);
        }
        var wide = await t.Store.GetAroundAsync(board[19].Nickname, 100, default);
        Assert.Equal(1, wide.FirstRank);
        Assert.Equal(top, wide.Rows);
    }

    [Theory, EachStore]
    public async Task Names_not_on_the_board_all_read_alike(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        Assert.Equal(0, await t.Store.CountRankedAsync(default));
        var ranked = service.Credential((await service.IssueNicknameAsync(default))!, "ranked-device");
        await t.Store.SubmitScoreAsync(ranked, 12, default);
        var unused = (await service.IssueNicknameAsync(default))!;
        var unscored = service.Credential((await service.IssueNicknameAsync(default))!, "unscored-device");
        // Asking for the rank binds the name to this device but stores no score, so the name must
        // stay off the board.
        await t.Store.GetRankAsync(unscored, default);

        // Issued and unused, bound without a score, never issued: the board tells them apart from nothing.
        // A nickname is matched exactly, as the stores keep it.
        foreach (var name in new[] { unused, unscored.Nickname, "NeverIssued42", ranked.Nickname.ToLowerInvariant() })
        {
            var w = await t.Store.GetAroundAsync(name, 2, default);
            // Ranked still tells the board's size, 1, while a rank and first rank of 0 say that
            // the name has no place on it.
            Assert.Equal((1L, 0, 0), (w.Ranked, w.Rank, w.FirstRank));
            Assert.Empty(w.Rows);
        }
        Assert.Equal(1, await t.Store.CountRankedAsync(default));
        var found = await t.Store.GetAroundAsync(ranked.Nickname, 2, default);
        Assert.Equal((1L, 1, 1), (found.Ranked, found.Rank, found.FirstRank));
        Assert.Equal([new BoardEntry(ranked.StoredId, 12)], found.Rows);
    }

    [Theory, EachStore]
    public async Task The_window_follows_a_raise_and_a_restart(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        var board = await SeedAsync(t, service, 12);
        // Last of the 12 is the player seeded first, with -5; at 1,000 it passes the former
        // leader, board[0], which becomes its only neighbour.
        var climber = board[^1];
        await t.Store.SubmitScoreAsync(climber, 1_000, default);
        var window = await t.Store.GetAroundAsync(climber.Nickname, 1, default);
        Assert.Equal((1, 1), (window.Rank, window.FirstRank));
        Assert.Equal([climber.StoredId, board[0].StoredId], window.Rows.Select(e => e.Id));
        Assert.Equal(1_000, window.Rows[0].Score);

        await t.ReopenAsync();
        var after = await t.Store.GetAroundAsync(climber.Nickname, 1, default);
        Assert.Equal((12L, 1, 1), (after.Ranked, after.Rank, after.FirstRank));
        Assert.Equal(window.Rows, after.Rows);
        Assert.Equal(12, await t.Store.CountRankedAsync(default));
    }
}
