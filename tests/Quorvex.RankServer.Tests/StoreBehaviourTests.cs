/*
 * Runs the store operations directly against a fresh store and compares their replies with exact
 * expected values. The rank service only issues nicknames and derives credentials here; scores,
 * ranks and the list go straight through the store. A typical case opens the pair, makes players,
 * submits scores and then reads back both single ranks and the top list, so the two views are held
 * to the same order. Call order carries meaning: the first score or rank call with a credential
 * binds its nickname, and among equal scores the earlier one ranks higher. The later cases overlap
 * calls or reopen the store to hold the same rules under concurrency and across a restart.
 */
using System.Collections.Concurrent;
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Tests;

/// <summary>The behaviour every store must show; each case runs on SQLite and on Redis.</summary>
public class StoreBehaviourTests
{
    /// <summary>
    /// The caller owns the returned TestStore and must dispose it, which removes its data; hence
    /// the await using that follows the call in the tests.
    /// </summary>
    private static Task<(TestStore Store, RankService Service)> OpenAsync(string kind) => TestStore.OpenWithServiceAsync(kind);

    /// <summary>
    /// The nickname is issued in the store, but the credential is only computed: nothing is bound
    /// until the first rank or score call. Without a device a random one is used, so two players
    /// never share one by accident.
    /// </summary>
    private static async Task<PlayerCredential> NewPlayerAsync(RankService service, string? device = null)
    {
        var nickname = await service.IssueNicknameAsync(default);
        Assert.NotNull(nickname);
        return service.Credential(nickname, device ?? Guid.NewGuid().ToString("N"));
    }

    [Theory, EachStore]
    public async Task Issued_nicknames_are_unique_readable_and_never_issued_twice(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        // All 300 requests are started before any is awaited, so issuing has to stay unique under
        // overlap, not just in sequence.
        var names = await Task.WhenAll(Enumerable.Range(0, 300).Select(_ => service.IssueNicknameAsync(default)));
        Assert.All(names, n => Assert.Matches("^[A-Za-z]+[0-9]+$", n));
        Assert.Equal(names.Length, names.Distinct().Count());
        // Going past the service to the store shows that the store itself refuses a taken name,
        // even one no player has used yet.
        Assert.False(await t.Store.TryIssueNicknameAsync(names[0]!, default));
    }

    [Theory, EachStore]
    public async Task A_player_without_a_score_has_rank_0_and_is_not_listed(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        var p = await NewPlayerAsync(service);
        // Ok with rank 0 tells a known player without a score apart from an unknown nickname; real
        // ranks start at 1.
        Assert.Equal(new RankReply(PlayerStatus.Ok, 0, 0), await t.Store.GetRankAsync(p, default));
        Assert.Empty(await t.Store.GetTopAsync(99, default));
    }

    [Theory, EachStore]
    public async Task An_update_keeps_the_best_score(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        var p = await NewPlayerAsync(service);
        int[] sent = [10, 5, 20, 20, -5, 19];
        // The running maximum of the scores sent: 5 after 10 still answers 10, and -5 after 20
        // still answers 20.
        int[] best = [10, 10, 20, 20, 20, 20];
        for (int i = 0; i < sent.Length; i++)
            Assert.Equal(new RankReply(PlayerStatus.Ok, 1, best[i]), await t.Store.SubmitScoreAsync(p, sent[i], default));
        Assert.Equal(new RankReply(PlayerStatus.Ok, 1, 20), await t.Store.GetRankAsync(p, default));
    }

    [Theory, EachStore]
    public async Task Ties_go_to_whoever_reached_the_score_first(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        var a = await NewPlayerAsync(service);
        var b = await NewPlayerAsync(service);
        var c = await NewPlayerAsync(service);
        // Gives b a score before a has any, so the tie at 50 must be settled by who reached 50
        // first and not by who scored first.
        await t.Store.SubmitScoreAsync(b, 10, default);
        await t.Store.SubmitScoreAsync(a, 50, default);
        Assert.Equal(2, (await t.Store.SubmitScoreAsync(b, 50, default)).Rank); // b reaches 50 second
        Assert.Equal(2, (await t.Store.SubmitScoreAsync(b, 50, default)).Rank); // sending it again changes nothing
        Assert.Equal(1, (await t.Store.SubmitScoreAsync(a, 50, default)).Rank);
        await t.Store.SubmitScoreAsync(c, 60, default);
        // Lower than c's best of 60, so it must neither lower c's score nor cost c first place.
        await t.Store.SubmitScoreAsync(c, 40, default);
        Assert.Equal([c.StoredId, a.StoredId, b.StoredId], (await t.Store.GetTopAsync(99, default)).Select(e => e.Id));
        Assert.Equal(new RankReply(PlayerStatus.Ok, 3, 50), await t.Store.GetRankAsync(b, default));
    }

    [Theory, EachStore]
    public async Task Negative_scores_rank_below_zero(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        var low = await NewPlayerAsync(service);
        var zero = await NewPlayerAsync(service);
        var lowest = await NewPlayerAsync(service);
        await t.Store.SubmitScoreAsync(low, -3, default);
        // A submitted 0 is a real score: it is listed and ranked, unlike the 0 reported for a
        // player who has none.
        await t.Store.SubmitScoreAsync(zero, 0, default);
        await t.Store.SubmitScoreAsync(lowest, -100_000, default);
        Assert.Equal(new RankReply(PlayerStatus.Ok, 2, -3), await t.Store.GetRankAsync(low, default));
        Assert.Equal([(zero.StoredId, 0), (low.StoredId, -3), (lowest.StoredId, -100_000)],
            (await t.Store.GetTopAsync(99, default)).Select(e => (e.Id, e.Score)));
    }

    [Theory, EachStore]
    public async Task The_first_device_part_to_use_a_nickname_owns_it(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        var nickname = (await service.IssueNicknameAsync(default))!;
        var owner = service.Credential(nickname, "owner-device");
        var other = service.Credential(nickname, "other-device");

        Assert.Equal(PlayerStatus.Ok, (await t.Store.GetRankAsync(owner, default)).Status); // a get_rank binds too
        Assert.Equal(RankReply.Wrong, await t.Store.SubmitScoreAsync(other, 99, default));
        Assert.Equal(RankReply.Wrong, await t.Store.GetRankAsync(other, default));
        // The refused 99 must leave nothing behind, and the owner has only asked for a rank, so
        // nobody is listed yet.
        Assert.Empty(await t.Store.GetTopAsync(99, default));
        Assert.Equal(new RankReply(PlayerStatus.Ok, 1, 7), await t.Store.SubmitScoreAsync(owner, 7, default));
        Assert.Equal(RankReply.Wrong, await t.Store.SubmitScoreAsync(other, 99, default));
        Assert.Equal([(owner.StoredId, 7)], (await t.Store.GetTopAsync(99, default)).Select(e => (e.Id, e.Score)));
    }

    [Theory, EachStore]
    public async Task Two_devices_racing_for_a_fresh_nickname_get_one_owner(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        var nickname = (await service.IssueNicknameAsync(default))!;
        // Device i submits score i, so the score stored at the end shows which device's update was
        // kept.
        var devices = Enumerable.Range(0, 16).Select(i => service.Credential(nickname, "device" + i)).ToArray();
        var replies = await Task.WhenAll(devices.Select((d, i) => t.Store.SubmitScoreAsync(d, i, default).AsTask()));
        Assert.Single(replies, r => r.Status == PlayerStatus.Ok);
        // The losers must be refused for the wrong device; a nickname that was issued may not look
        // unknown midway through the race.
        Assert.All(replies, r => Assert.NotEqual(PlayerStatus.UnknownNickname, r.Status));
        var top = await t.Store.GetTopAsync(99, default);
        int winner = Array.FindIndex(replies, r => r.Status == PlayerStatus.Ok);
        // Exactly one entry may remain, holding the winner's own score. A higher score from a
        // losing device would show that a refused update was written.
        Assert.Equal([(devices[winner].StoredId, winner)], top.Select(e => (e.Id, e.Score)));
    }

    [Theory, EachStore]
    public async Task A_nickname_never_issued_is_unknown_and_changes_nothing(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        // A credential can be computed for any nickname without the store knowing it, so the
        // refusal has to come from the store.
        var stranger = service.Credential("NeverIssued1", "abcd");
        Assert.Equal(RankReply.Unknown, await t.Store.GetRankAsync(stranger, default));
        Assert.Equal(RankReply.Unknown, await t.Store.SubmitScoreAsync(stranger, 10, default));
        Assert.Empty(await t.Store.GetTopAsync(99, default));
        Assert.True(await t.Store.TryIssueNicknameAsync("NeverIssued1", default)); // the refusals left no record behind
    }

    [Theory, EachStore]
    public async Task The_list_is_best_first_by_stored_id_and_never_shows_the_device_part(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        var players = new List<(PlayerCredential P, string Device, int Score)>();
        for (int i = 0; i < 120; i++)
        {
            var device = Guid.NewGuid().ToString("N");
            var p = await NewPlayerAsync(service, device);
            // 37 and 101 share no factor, so players 0 to 100 get each score from 0 to 100 once
            // and players 101 to 119 repeat those of 0 to 18. Players 1 and 102, for example, both
            // get 37, which puts ties in the list.
            int score = (i * 37) % 101;
            await t.Store.SubmitScoreAsync(p, score, default);
            players.Add((p, device, score));
        }
        var top = await t.Store.GetTopAsync(99, default);
        Assert.Equal(99, top.Count);
        // Submissions were awaited one by one, so the index is the order of arrival and serves as
        // the tie-breaker. Of the 120 players, 21 fall off the end.
        var expected = players.Select((x, i) => (x.P.StoredId, x.Score, i))
            .OrderByDescending(x => x.Score).ThenBy(x => x.i).Take(99).Select(x => (x.StoredId, x.Score));
        Assert.Equal(expected, top.Select(e => (e.Id, e.Score)));
        Assert.All(top, e => Assert.Matches("^[A-Za-z0-9]+_[0-9a-f]{8}$", e.Id));
        Assert.DoesNotContain(top, e => players.Any(x => e.Id.Contains(x.Device, StringComparison.Ordinal)));
        Assert.Equal(top.Take(3), await t.Store.GetTopAsync(3, default));
        // get_rank and the list agree on every listed position.
        foreach (var (p, _, _) in players)
        {
            var r = await t.Store.GetRankAsync(p, default);
            // IndexOf gives -1 for a player outside the list, whose rank must then be above 99;
            // otherwise the zero-based position plus one is the rank.
            int pos = top.Select(e => e.Id).ToList().IndexOf(p.StoredId);
            if (pos >= 0) Assert.Equal(pos + 1, r.Rank);
            else Assert.True(r.Rank > 99);
        }
    }

    [Theory, EachStore]
    public async Task Concurrent_updates_of_one_player_end_at_the_maximum_and_never_go_backwards(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        var p = await NewPlayerAsync(service);
        var rival = await NewPlayerAsync(service);
        // A fixed mark to check ranks against: the player is first only above 5000, since at
        // exactly 5000 the rival got there earlier.
        await t.Store.SubmitScoreAsync(rival, 5000, default);
        // The fixed seed makes the scores repeatable, so only the interleaving differs between
        // runs.
        var random = new Random(7);
        int[] scores = Enumerable.Range(0, 400).Select(_ => random.Next(0, 10_000)).ToArray();

        var seen = new ConcurrentQueue<int>();
        using var stop = new CancellationTokenSource();
        var watcher = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested) seen.Enqueue((await t.Store.GetRankAsync(p, default)).Score);
        });
        var replies = await Task.WhenAll(scores.Select(s => Task.Run(() => t.Store.SubmitScoreAsync(p, s, default).AsTask())));
        // The watcher loops until this is set, so awaiting it first would hang. Awaiting it
        // afterwards also brings up any exception from its reads.
        stop.Cancel();
        await watcher;

        for (int i = 0; i < scores.Length; i++)
        {
            // Other updates may already have raised the best, so a reply can be above the score it
            // answers but never below it.
            Assert.True(replies[i].Score >= scores[i], $"reply {replies[i].Score} is below the score {scores[i]} it answered");
            // Rank and score must describe the same moment; a rank read after another update had
            // passed the rival would not fit the score beside it.
            Assert.Equal(replies[i].Score > 5000 ? 1 : 2, replies[i].Rank);
        }
        // A single watcher reads one call after another, so the queue holds the scores in the
        // order they were seen.
        var watched = seen.ToArray();
        for (int i = 1; i < watched.Length; i++) Assert.True(watched[i] >= watched[i - 1], "a reader saw the best score go down");
        Assert.Equal(new RankReply(PlayerStatus.Ok, 1, scores.Max()), await t.Store.GetRankAsync(p, default));
    }

    [Theory, EachStore]
    public async Task A_replys_rank_always_belongs_to_its_score_while_the_player_climbs(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        // Rivals on every hundred: nearly every raise of the climber crosses one of them.
        for (int s = 100; s <= 5000; s += 100) await t.Store.SubmitScoreAsync(await NewPlayerAsync(service), s, default);
        var climber = await NewPlayerAsync(service);
        // Binds the climber's nickname before the readers start, so neither they nor the updates
        // are its first use.
        await t.Store.GetRankAsync(climber, default);

        using var stop = new CancellationTokenSource();
        var bad = new ConcurrentQueue<string>();
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var r = await t.Store.GetRankAsync(climber, default);
                // Rivals at or above the score are ahead (at a tie they got there first).
                int rivalsAhead = Math.Min(50, Math.Max(0, 50 - (r.Score - 1) / 100));
                // Score 200 gives 50 - 199/100 = 49 rivals ahead, the one at 200 included, so rank
                // 50; score 201 gives 48 and rank 49. Rank 0 is skipped because it only means no
                // score has been stored yet.
                if (r.Rank != 0 && r.Rank != rivalsAhead + 1) bad.Enqueue($"rank {r.Rank} with score {r.Score}");
            }
        })).ToArray();
        // Steps of 7 from 1 end at 5097, the last value within 5100, which is past the top rival
        // at 5000.
        for (int score = 1; score <= 5100; score += 7) await t.Store.SubmitScoreAsync(climber, score, default);
        stop.Cancel();
        await Task.WhenAll(readers);
        Assert.Empty(bad);
        Assert.Equal(new RankReply(PlayerStatus.Ok, 1, 5097), await t.Store.GetRankAsync(climber, default));
    }

    [Theory, EachStore]
    public async Task Everything_survives_a_restart(string kind)
    {
        var (t, service) = await OpenAsync(kind);
        await using var _ = t;
        var a = await NewPlayerAsync(service, "device-a");
        var b = await NewPlayerAsync(service, "device-b");
        // Issued but never used, to check that a name without an owner also outlives the restart
        // and can still be claimed.
        var unbound = (await service.IssueNicknameAsync(default))!;
        await t.Store.SubmitScoreAsync(a, 30, default);
        // The same score as a on purpose: the order of arrival must be stored too, or the tie
        // could flip after reopening.
        await t.Store.SubmitScoreAsync(b, 30, default);
        var before = await t.Store.GetTopAsync(99, default);

        await t.ReopenAsync();
        var again = await RankService.CreateAsync(t.Store); // a new random candidate secret must not win
        // Equal credentials from the same nickname and device show that the reopened store handed
        // back the secret it already held.
        Assert.Equal(a, again.Credential(a.Nickname, "device-a"), CredentialComparer.Instance);
        Assert.Equal(before, await t.Store.GetTopAsync(99, default));
        Assert.Equal(new RankReply(PlayerStatus.Ok, 2, 30), await t.Store.GetRankAsync(again.Credential(b.Nickname, "device-b"), default));
        // Device b is valid for its own nickname but not for a's, so the binding itself was kept.
        Assert.Equal(RankReply.Wrong, await t.Store.GetRankAsync(again.Credential(a.Nickname, "device-b"), default));
        Assert.Equal(new RankReply(PlayerStatus.Ok, 3, 1), await t.Store.SubmitScoreAsync(again.Credential(unbound, "device-c"), 1, default));
        // One point more breaks the tie, so b moves from second to first and updates still work on
        // the reloaded data.
        Assert.Equal(new RankReply(PlayerStatus.Ok, 1, 31), await t.Store.SubmitScoreAsync(again.Credential(b.Nickname, "device-b"), 31, default));
    }

    private sealed class CredentialComparer : IEqualityComparer<PlayerCredential>
    {
        public static readonly CredentialComparer Instance = new();
        /// <summary>
        /// Verifier is compared by content, so two credentials computed separately count as equal
        /// when their values match.
        /// </summary>
        public bool Equals(PlayerCredential x, PlayerCredential y) =>
            x.Nickname == y.Nickname && x.Tag == y.Tag && x.Verifier.AsSpan().SequenceEqual(y.Verifier);
        /// <summary>
        /// Equal credentials have equal nicknames, so hashing the nickname alone keeps the hash
        /// consistent with Equals.
        /// </summary>
        public int GetHashCode(PlayerCredential c) => c.Nickname.GetHashCode();
    }
}
