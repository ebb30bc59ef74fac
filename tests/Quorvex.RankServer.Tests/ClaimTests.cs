/*
 * Follows a nickname from issue to binding or release by moving a fake clock around the ten-minute
 * window. Most tests open a Rig, whose clock is the one the store's ClaimPolicy reads, so
 * advancing it ages the names already issued. A first GetRankAsync or SubmitScoreAsync binds a
 * name, CheckAsync only looks, and ReleaseUnclaimedAsync deletes what is overdue and returns how
 * many. CountNamesAsync is compared after these steps as unused, bound and released names, in that
 * order. The last two tests skip the Rig and write older data by hand before opening a store on
 * it.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;
using StackExchange.Redis;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// The claim window, on both stores, with a clock the test steps: a name is its first device's
/// only if that device uses it in time; a name nobody used in time is refused to everyone and
/// deleted by the next release.
/// </summary>
public class ClaimTests
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(10);
    /// <summary>
    /// The smallest step the tests take, used to stand just inside the window's end and then
    /// exactly on it.
    /// </summary>
    private static readonly TimeSpan Ms = TimeSpan.FromMilliseconds(1);

    /// <summary>
    /// Holds what a test needs for one store and owns the TestStore: disposing the rig disposes it.
    /// The clock must be the one given to the store's ClaimPolicy, or advancing it would age
    /// nothing.
    /// </summary>
    private sealed record Rig(TestStore Store, RankService Service, FakeTimeProvider Clock) : IAsyncDisposable
    {
        /// <summary>
        /// Looked up on each use and not kept, so that after ReopenAsync a test talks to the store
        /// that TestStore holds then.
        /// </summary>
        public IRankStore S => Store.Store;
        public ValueTask DisposeAsync() => Store.DisposeAsync();
        public async Task<string> IssueAsync() => (await Service.IssueNicknameAsync(default))!;
    }

    /// <summary>
    /// One clock goes both into the policy and into the rig. It starts at a fixed time and moves
    /// only when a test advances it, so slow runs cannot push a name over the edge.
    /// </summary>
    private static async Task<Rig> OpenAsync(string kind)
    {
        var clock = new FakeTimeProvider(TestServer.Start);
        var (store, service) = await TestStore.OpenWithServiceAsync(kind, new ClaimPolicy(Window, clock));
        return new Rig(store, service, clock);
    }

    /// <summary>
    /// Crosses the table with each store kind. The window's end is exclusive: a first use after
    /// 599,999 ms binds, one after 600,000 ms is refused. Three days is 259,200,000 ms, which still
    /// fits the int column.
    /// </summary>
    public static TheoryData<string, string, int, bool> FirstUses()
    {
        var rows = new TheoryData<string, string, int, bool>();
        // (how the name is first used, milliseconds after its issue, whether that use binds it)
        (string Via, int AfterMs, bool Binds)[] table =
        [
            ("get_rank", 0, true),
            ("update_score", 0, true),
            ("get_rank", (int)Window.TotalMilliseconds - 1, true),
            ("update_score", (int)Window.TotalMilliseconds - 1, true),
            ("get_rank", (int)Window.TotalMilliseconds, false),
            ("update_score", (int)Window.TotalMilliseconds, false),
            ("get_rank", (int)TimeSpan.FromDays(3).TotalMilliseconds, false),
        ];
        foreach (var kind in TestStore.All)
            foreach (var (via, after, binds) in table)
                rows.Add(kind, via, after, binds);
        return rows;
    }

    [Theory, MemberData(nameof(FirstUses))]
    public async Task A_name_is_its_first_devices_only_when_used_within_the_window(string kind, string via, int afterMs, bool binds)
    {
        await using var r = await OpenAsync(kind);
        var name = await r.IssueAsync();
        var owner = r.Service.Credential(name, "owner-device");
        // Same nickname, different device: only the device tells these two credentials apart.
        var other = r.Service.Credential(name, "other-device");
        r.Clock.Advance(TimeSpan.FromMilliseconds(afterMs));

        // This is the name's first use, so its reply decides which half of the test applies.
        var first = via == "get_rank" ? await r.S.GetRankAsync(owner, default) : await r.S.SubmitScoreAsync(owner, 7, default);

        if (binds)
        {
            Assert.Equal(PlayerStatus.Ok, first.Status);
            Assert.Equal(RankReply.Wrong, await r.S.GetRankAsync(other, default));
            // Bound is for good: long after the window, a release keeps it.
            r.Clock.Advance(TimeSpan.FromDays(30));
            Assert.Equal(0, await r.S.ReleaseUnclaimedAsync(default));
            Assert.Equal(PlayerStatus.Ok, (await r.S.GetRankAsync(owner, default)).Status);
            Assert.Equal(PlayerStatus.WrongDevice, await r.S.CheckAsync(other, default));
            Assert.Equal(new NameCounts(0, 1, 0), await r.S.CountNamesAsync(default));
            return;
        }
        // A late first use is refused as if the name had never been issued, and it does not pass
        // the name on: the second device gets the same answer, for a rank and for a score alike.
        Assert.Equal(RankReply.Unknown, first);
        Assert.Equal(RankReply.Unknown, await r.S.GetRankAsync(other, default));
        Assert.Equal(RankReply.Unknown, await r.S.SubmitScoreAsync(other, 9, default));
        Assert.Equal(PlayerStatus.UnknownNickname, await r.S.CheckAsync(owner, default));
        // The refused submits must have left no score behind.
        Assert.Empty(await r.S.GetTopAsync(99, default));
        Assert.Equal(new NameCounts(1, 0, 0), await r.S.CountNamesAsync(default)); // refused, not yet deleted
        Assert.Equal(1, await r.S.ReleaseUnclaimedAsync(default));
        Assert.Equal(new NameCounts(0, 0, 1), await r.S.CountNamesAsync(default));
        Assert.Equal(RankReply.Unknown, await r.S.GetRankAsync(owner, default));
    }

    [Theory, EachStore]
    public async Task A_release_deletes_only_unused_names_past_their_window_and_the_counts_follow(string kind)
    {
        await using var r = await OpenAsync(kind);
        var early = new List<string>();
        for (int i = 0; i < 5; i++) early.Add(await r.IssueAsync());
        r.Clock.Advance(TimeSpan.FromMinutes(5));
        var late = new List<string>();
        for (int i = 0; i < 3; i++) late.Add(await r.IssueAsync());
        // One name of each batch gets bound, one by a score and one by a mere rank request, so of
        // the 8 issued 6 stay unused.
        var earlyPlayer = r.Service.Credential(early[2], "dev-early");
        var latePlayer = r.Service.Credential(late[0], "dev-late");
        await r.S.SubmitScoreAsync(earlyPlayer, 40, default);
        await r.S.GetRankAsync(latePlayer, default);
        Assert.Equal(new NameCounts(6, 2, 0), await r.S.CountNamesAsync(default));

        Assert.Equal(0, await r.S.ReleaseUnclaimedAsync(default)); // nothing is due yet
        r.Clock.Advance(TimeSpan.FromMinutes(5)); // the early ones' window is over, the late ones' is not
        // Ten minutes after the first batch, 4 of its 5 names are due, the fifth being bound. Left
        // are 2 unused late names, 2 bound ones and a released count of 4.
        Assert.Equal(4, await r.S.ReleaseUnclaimedAsync(default));
        Assert.Equal(new NameCounts(2, 2, 4), await r.S.CountNamesAsync(default));
        // An unused name still in its window passes the check for whichever device asks. The check
        // must not bind it, since the next release counts it among the 2 it deletes.
        Assert.Equal(PlayerStatus.Ok, await r.S.CheckAsync(r.Service.Credential(late[1], "anyone"), default));

        r.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(2, await r.S.ReleaseUnclaimedAsync(default));
        Assert.Equal(0, await r.S.ReleaseUnclaimedAsync(default));
        Assert.Equal(new NameCounts(0, 2, 6), await r.S.CountNamesAsync(default));
        // Releases leave bound players as they were. Rank 0 with score 0 is the reply for a player
        // who is bound but has never submitted a score.
        Assert.Equal(new RankReply(PlayerStatus.Ok, 1, 40), await r.S.GetRankAsync(earlyPlayer, default));
        Assert.Equal(new RankReply(PlayerStatus.Ok, 0, 0), await r.S.GetRankAsync(latePlayer, default));

        // A released name is free again: issued anew, it starts a window of its own.
        Assert.True(await r.S.TryIssueNicknameAsync(early[0], default));
        Assert.Equal(PlayerStatus.Ok, (await r.S.GetRankAsync(r.Service.Credential(early[0], "new-owner"), default)).Status);

        // The released count is a running total that outlives a restart, and issuing early[0]
        // again does not lower it: 3 bound, still 6 released.
        await r.Store.ReopenAsync();
        Assert.Equal(new NameCounts(0, 3, 6), await r.S.CountNamesAsync(default));
    }

    [Theory, EachStore]
    public async Task A_backlog_of_several_release_steps_goes_in_one_release(string kind)
    {
        await using var r = await OpenAsync(kind);
        // Issued while the clock stands still, so all 5,000 fall due at the same moment. WhenAll
        // keeps the order of the tasks, but any index would do for the keeper.
        var names = await Task.WhenAll(Enumerable.Range(0, 5000).Select(_ => r.IssueAsync()));
        var keeper = r.Service.Credential(names[4321], "keeper");
        Assert.Equal(PlayerStatus.Ok, (await r.S.GetRankAsync(keeper, default)).Status);
        r.Clock.Advance(Window);
        // Issued at the very moment the others fall due, so a release that went by anything but
        // each name's own issue time would take this one too.
        var late = await r.IssueAsync();
        // A single call has to report the whole backlog: 5,000 names less the keeper.
        Assert.Equal(4999, await r.S.ReleaseUnclaimedAsync(default));
        Assert.Equal(new NameCounts(1, 1, 4999), await r.S.CountNamesAsync(default));
        Assert.Equal(PlayerStatus.Ok, await r.S.CheckAsync(r.Service.Credential(late, "anyone"), default));
        Assert.Equal(PlayerStatus.Ok, await r.S.CheckAsync(keeper, default));
    }

    [Theory, EachStore]
    public async Task An_unused_name_keeps_its_issue_time_across_a_restart(string kind)
    {
        await using var r = await OpenAsync(kind);
        var name = await r.IssueAsync();
        r.Clock.Advance(TimeSpan.FromMinutes(9));
        // The clock belongs to the test and keeps its time over the reopen, so 9 of the 10 minutes
        // are used up.
        await r.Store.ReopenAsync();
        Assert.Equal(new NameCounts(1, 0, 0), await r.S.CountNamesAsync(default));
        Assert.Equal(PlayerStatus.Ok, await r.S.CheckAsync(r.Service.Credential(name, "dev"), default));
        // This completes the 10 minutes since issue. Had the reopen started a new window, the name
        // would be only one minute old and would still bind.
        r.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(RankReply.Unknown, await r.S.GetRankAsync(r.Service.Credential(name, "dev"), default));
        Assert.Equal(1, await r.S.ReleaseUnclaimedAsync(default));
        await r.Store.ReopenAsync();
        Assert.Equal(new NameCounts(0, 0, 1), await r.S.CountNamesAsync(default));
    }

    [Theory, EachStore]
    public async Task A_check_binds_nothing(string kind)
    {
        await using var r = await OpenAsync(kind);
        var name = await r.IssueAsync();
        // Two devices pass in turn, which could not happen if the first check had bound the name.
        // Once "player" binds it below, "looker" is turned away.
        Assert.Equal(PlayerStatus.Ok, await r.S.CheckAsync(r.Service.Credential(name, "looker"), default));
        Assert.Equal(PlayerStatus.Ok, await r.S.CheckAsync(r.Service.Credential(name, "another-looker"), default));
        Assert.Equal(new NameCounts(1, 0, 0), await r.S.CountNamesAsync(default));
        Assert.Equal(PlayerStatus.Ok, (await r.S.GetRankAsync(r.Service.Credential(name, "player"), default)).Status);
        Assert.Equal(PlayerStatus.WrongDevice, await r.S.CheckAsync(r.Service.Credential(name, "looker"), default));
        Assert.Equal(PlayerStatus.UnknownNickname, await r.S.CheckAsync(r.Service.Credential("NeverIssued5", "x"), default));
    }

    [Theory, EachStore]
    public async Task Binds_racing_a_release_at_the_window_edge_leave_every_name_bound_or_released(string kind)
    {
        await using var r = await OpenAsync(kind);
        var names = new List<string>();
        for (int i = 0; i < 200; i++) names.Add(await r.IssueAsync());
        // Starts the race 100 ms before the window ends, so the releaser's tenth step of 10 ms
        // reaches the edge while binds may still be running.
        r.Clock.Advance(Window - TimeSpan.FromMilliseconds(100));

        // Even names bind through a rank request and odd ones through a score, to race both paths.
        // ToArray starts the tasks here; the query alone would start none until it was enumerated.
        var binds = names.Select((n, i) => Task.Run(async () =>
        {
            var p = r.Service.Credential(n, "dev" + i);
            return (p, i % 2 == 0 ? await r.S.GetRankAsync(p, default) : await r.S.SubmitScoreAsync(p, i % 50, default));
        })).ToArray();
        var releases = Task.Run(async () =>
        {
            long released = 0;
            // Twenty steps of 10 ms carry the clock from 100 ms before the edge to 100 ms past it,
            // with a release after each step.
            for (int i = 0; i < 20; i++)
            {
                r.Clock.Advance(TimeSpan.FromMilliseconds(10));
                released += await r.S.ReleaseUnclaimedAsync(default);
            }
            return released;
        });
        var replies = await Task.WhenAll(binds);
        long releasedDuring = await releases;
        // Runs once both sides have finished, to collect names that were overdue but not yet
        // deleted. The clock is past the window, so no name may remain unused.
        long releasedAfter = await r.S.ReleaseUnclaimedAsync(default);

        int bound = 0;
        foreach (var (p, reply) in replies)
        {
            // What the reply said is what holds afterwards: a bound name survived, a refused one is gone.
            var now = await r.S.GetRankAsync(p, default);
            if (reply.Status == PlayerStatus.Ok)
            {
                bound++;
                Assert.Equal(PlayerStatus.Ok, now.Status);
            }
            else
            {
                Assert.Equal(RankReply.Unknown, reply);
                Assert.Equal(RankReply.Unknown, now);
            }
        }
        Assert.Equal(new NameCounts(0, bound, releasedDuring + releasedAfter), await r.S.CountNamesAsync(default));
        // How many names are bound varies from run to run, but the total does not: a name both
        // bound and released, or lost, would break the sum of 200.
        Assert.Equal(200, bound + releasedDuring + releasedAfter);
    }

    [Fact]
    public async Task A_sqlite_file_from_before_claim_windows_gives_its_unused_names_a_window_from_the_upgrade()
    {
        var dir = TestStore.NewDir();
        var path = Path.Combine(dir, "rank.db");
        try
        {
            // Without pooling, disposing the connection really closes the file, so the store below
            // opens it with no other handle left on it.
            using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                // The older layout has no column for an issue time. It holds one name without a
                // device and one bound with a score of 7, so that both kinds go through the
                // upgrade.
                cmd.CommandText = """
                    CREATE TABLE meta(key TEXT PRIMARY KEY, value BLOB NOT NULL);
                    CREATE TABLE players(nickname TEXT PRIMARY KEY, verifier BLOB, tag TEXT, score INTEGER, seq INTEGER);
                    INSERT INTO meta VALUES('schema', 1);
                    INSERT INTO players VALUES('OldUnused1', NULL, NULL, NULL, NULL);
                    INSERT INTO players VALUES('OldBound1', x'00112233445566778899aabbccddeeff', 'abcd1234', 7, 1);
                    """;
                cmd.ExecuteNonQuery();
            }
            var clock = new FakeTimeProvider(TestServer.Start);
            var claims = new ClaimPolicy(Window, clock);
            // Opening the file is the upgrade: the unused name's window runs from the clock's time
            // here, so it passes at 9:59.999 and is refused at 10:00. The block closes the store
            // before the file is opened again.
            await using (var store = SqliteRankStore.Open(path, claims))
            {
                var service = await RankService.CreateAsync(store);
                Assert.Equal(new NameCounts(1, 1, 0), await store.CountNamesAsync(default));
                clock.Advance(Window - Ms);
                Assert.Equal(PlayerStatus.Ok, await store.CheckAsync(service.Credential("OldUnused1", "dev"), default));
                clock.Advance(Ms);
                Assert.Equal(PlayerStatus.UnknownNickname, await store.CheckAsync(service.Credential("OldUnused1", "dev"), default));
                Assert.Equal(1, await store.ReleaseUnclaimedAsync(default));
                // The bound player keeps its score, and its board id is the nickname and the
                // stored tag joined by "_".
                Assert.Equal([new BoardEntry("OldBound1_abcd1234", 7)], await store.GetTopAsync(99, default));
            }
            // A second opening must find the result on disk: the bound name and the count of one
            // released.
            await using (var again = SqliteRankStore.Open(path, claims))
                Assert.Equal(new NameCounts(0, 1, 1), await again.CountNamesAsync(default));
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }

    [Fact]
    public async Task A_redis_from_before_claim_windows_gives_its_unused_names_a_window_from_the_upgrade()
    {
        // A prefix of its own keeps this test's keys apart from other data on the same Redis, and
        // lets the cleanup find them.
        var prefix = "quorvex-test:" + Guid.NewGuid().ToString("N") + ":";
        try
        {
            await using (var redis = await ConnectionMultiplexer.ConnectAsync(TestStore.RedisEndpoint))
            {
                var db = redis.GetDatabase();
                await db.HashSetAsync(prefix + "nick", [new HashEntry("OldUnused1", ""), new HashEntry("OldBound1", "00ff")]);
                // Such a store had its hashing key since its first server started.
                await db.HashSetAsync(prefix + "meta", "secret", System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            }
            var clock = new FakeTimeProvider(TestServer.Start);
            // Connecting starts the window for the name that has no issue time. The store is
            // disposed when the try block ends, so the cleanup in finally runs after it has
            // closed.
            await using var store = await RedisRankStore.ConnectAsync(TestStore.RedisEndpoint, prefix, new ClaimPolicy(Window, clock));
            var service = await RankService.CreateAsync(store);
            Assert.Equal(new NameCounts(1, 1, 0), await store.CountNamesAsync(default));
            clock.Advance(Window - Ms);
            Assert.Equal(PlayerStatus.Ok, await store.CheckAsync(service.Credential("OldUnused1", "dev"), default));
            clock.Advance(Ms);
            Assert.Equal(RankReply.Unknown, await store.GetRankAsync(service.Credential("OldUnused1", "dev"), default));
            Assert.Equal(1, await store.ReleaseUnclaimedAsync(default));
            Assert.Equal(new NameCounts(0, 1, 1), await store.CountNamesAsync(default));
        }
        finally
        {
            // Runs after a failed assertion too, so that a broken run leaves no keys on the
            // server.
            await TestStore.Cleanup(prefix);
        }
    }
}
