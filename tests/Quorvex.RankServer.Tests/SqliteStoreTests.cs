using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Quorvex.RankServer.Ranking;
using Quorvex.RankServer.Storage;

namespace Quorvex.RankServer.Tests;

/// <summary>The SQLite file itself: its write-ahead log is folded in while the server runs.</summary>
public class SqliteStoreTests
{
    // Scored players in a copy of the main file alone, as it stands without its log; null while a
    // checkpoint is writing it (a torn copy).
    private static long? ScoredInMainFile(string db, string scratch)
    {
        // SQLite finds a log by the database's file name, so under the name copy.db the rows still
        // waiting in rank.db-wal are invisible. The name is reused on every poll, hence the
        // overwrite.
        var copy = Path.Combine(scratch, "copy.db");
        File.Copy(db, copy, overwrite: true);
        try
        {
            // Without pooling, dispose really closes the file; a pooled connection could keep the
            // copy open while the next poll overwrites it or the directory is deleted.
            using var c = new SqliteConnection($"Data Source={copy};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM players WHERE score IS NOT NULL";
            // SQLite returns count(*) as a boxed 64-bit integer, so it must be unboxed as long; a
            // cast to int would throw.
            return (long)cmd.ExecuteScalar()!;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    [Fact]
    public async Task The_log_is_folded_into_the_file_while_the_server_runs_and_a_clean_stop_leaves_none()
    {
        var dir = TestStore.NewDir();
        var scratch = TestStore.NewDir();
        var db = Path.Combine(dir, "rank.db");
        try
        {
            await using (var store = SqliteRankStore.Open(db))
            {
                var service = await RankService.CreateAsync(store);
                var names = await Task.WhenAll(Enumerable.Range(0, 300).Select(_ => service.IssueNicknameAsync(default)));
                // Scores run from 0 to 299. The 0 is a stored score, not NULL, so all 300 players
                // count in the query on the main file.
                await Task.WhenAll(names.Select((n, i) => store.SubmitScoreAsync(service.Credential(n!, "dev" + i), i, default).AsTask()));

                // No commit folds the log in; the checkpoint connection must, and soon.
                var clock = Stopwatch.StartNew();
                long? scored = 0;
                // Polls until the count is full or 30 seconds pass. A torn copy yields null and
                // keeps the previous count, so it only costs another round.
                while (scored != 300 && clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                    await Task.Delay(100);
                    scored = ScoredInMainFile(db, scratch) ?? scored;
                }
                // Checked while the store is still open: closing the last connection also folds
                // the log in, which would hide a checkpoint that never ran.
                Assert.Equal(300, scored);
            }
            var wal = new FileInfo(db + "-wal");
            Assert.True(!wal.Exists || wal.Length == 0, "a log was left after a clean stop");
        }
        finally
        {
            TestStore.TryDelete(dir);
            TestStore.TryDelete(scratch);
        }
    }

    private static uint? WalSequence(string wal)
    {
        try
        {
            using var f = new FileStream(wal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var header = new byte[16];
            if (f.Read(header, 0, 16) < 16) return null;
            return System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(12));
        }
        catch (IOException)
        {
            return null;
        }
    }

    [Fact]
    public async Task Under_steady_writes_the_log_starts_over_and_stays_small_and_every_update_is_in_the_file()
    {
        var dir = TestStore.NewDir();
        var db = Path.Combine(dir, "rank.db");
        // A log limit of 64 pages (256 KB): the writes below fill it many times over.
        const long limit = 64;
        try
        {
            long largest = 0;
            var restarts = new HashSet<uint>();
            int players = 2000, updates = 0;
            var names = new string[players];
            var best = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
            await using (var store = SqliteRankStore.Open(db, logLimit: limit))
            {
                var service = await RankService.CreateAsync(store);
                for (int i = 0; i < players; i += 500)
                {
                    var some = await Task.WhenAll(Enumerable.Range(0, 500).Select(_ => service.IssueNicknameAsync(default)));
                    some.CopyTo(names, i);
                }
                // Writers that never pause, as under a flood of updates: no gap for a passive
                // checkpoint to reach the log's end by itself.
                using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(4));
                var writers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
                {
                    var random = new Random(w);
                    while (!stop.IsCancellationRequested)
                    {
                        int p = random.Next(players), score = random.Next(10_000);
                        await store.SubmitScoreAsync(service.Credential(names[p]!, "dev" + p), score, default);
                        best.AddOrUpdate(names[p]!, score, (_, was) => Math.Max(was, score));
                        Interlocked.Increment(ref updates);
                    }
                })).ToArray();
                while (!stop.IsCancellationRequested)
                {
                    var wal = new FileInfo(db + "-wal");
                    if (wal.Exists) largest = Math.Max(largest, wal.Length);
                    // The log's header counts the times it started over (its checkpoint sequence number).
                    if (WalSequence(db + "-wal") is uint sequence) restarts.Add(sequence);
                    await Task.Delay(20);
                }
                await Task.WhenAll(writers);
            }
            Assert.True(updates > 2000, $"only {updates} updates in 4 s");
            // The log starts over again and again; between two times it may overrun the limit by
            // what the writer adds during a round of the checkpoints, never grow with all the writes.
            Assert.True(restarts.Count >= 5, $"the log started over {restarts.Count - 1} times in 4 s ({updates} updates, {largest} bytes)");
            Assert.True(largest < 16 << 20, $"the log grew to {largest} bytes over {updates} updates");
            // Every acknowledged update is in the file, through all the times the log started over.
            using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT nickname, score FROM players WHERE score IS NOT NULL";
            var stored = new Dictionary<string, int>();
            using (var r = cmd.ExecuteReader())
                while (r.Read()) stored[r.GetString(0)] = r.GetInt32(1);
            Assert.Equal(best.OrderBy(b => b.Key), stored.OrderBy(b => b.Key));
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }

    [Fact]
    public void A_read_only_folder_is_called_read_only_not_in_use()
    {
        var dir = TestStore.NewDir();
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, "rank.db");
        // Root (CI) writes through file modes: the immutable flag stands in for a read-only folder.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        bool immutable = Environment.UserName == "root" && Chattr("+i", dir);
        try
        {
            if (Environment.UserName == "root" && !immutable)
            {
                Console.WriteLine("SKIPPED: no way to make a read-only folder here (root without chattr)");
                return;
            }
            var e = Assert.Throws<InvalidOperationException>(() => SqliteRankStore.Open(db));
            Assert.Contains($"the rank store's folder {dir} is read-only", e.Message);
            Assert.DoesNotContain("in use", e.Message);
        }
        finally
        {
            if (immutable) Chattr("-i", dir);
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            TestStore.TryDelete(dir);
        }
    }

    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public async Task A_second_server_on_the_same_file_is_refused_while_the_first_runs()
    {
        var dir = TestStore.NewDir();
        var db = Path.Combine(dir, "rank.db");
        try
        {
            await using (var first = SqliteRankStore.Open(db))
            {
                // Both stores live in this one process, so the refusal has to work between two
                // opens in the same process too.
                var e = Assert.Throws<InvalidOperationException>(() => SqliteRankStore.Open(db));
                Assert.Contains("in use by another server", e.Message);
            }
            await using var again = SqliteRankStore.Open(db); // free once the first is closed
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }

    [Fact]
    public async Task A_large_store_comes_back_whole_after_a_restart()
    {
        // Enough players that the start reads the table in several parts at once.
        var dir = TestStore.NewDir();
        var db = Path.Combine(dir, "rank.db");
        try
        {
            var random = new Random(3);
            var players = new List<(string Nickname, string Device, int Score)>();
            List<BoardEntry> top;
            var ranks = new Dictionary<string, RankReply>();
            await using (var store = SqliteRankStore.Open(db))
            {
                var service = await RankService.CreateAsync(store);
                // 15 chunks of 4,000 make 60,000 players, of whom 54,000 get a score.
                for (int chunk = 0; chunk < 15; chunk++)
                {
                    var names = await Task.WhenAll(Enumerable.Range(0, 4000).Select(_ => service.IssueNicknameAsync(default)));
                    // ToList draws each random score once; a lazy sequence would draw new ones
                    // when it is read again for players. Scores from -50 to 4999 are 5,050 values
                    // for 54,000 scored players, so ties are certain and their order must survive
                    // the restart too.
                    var batch = names.Select((n, i) => (Nickname: n!, Device: $"d{chunk}-{i}", Score: random.Next(-50, 5000))).ToList();
                    // Every tenth player stays without a score, and so off the board.
                    await Task.WhenAll(batch.Where((_, i) => i % 10 != 0)
                        .Select(p => store.SubmitScoreAsync(service.Credential(p.Nickname, p.Device), p.Score, default).AsTask()));
                    players.AddRange(batch);
                }
                top = (await store.GetTopAsync(99, default)).ToList();
                // Samples 619 players. As 97 and 10 share no factor, the sample also takes in
                // unscored ones, such as index 970, whose names are bound by this very call.
                foreach (var p in players.Where((_, i) => i % 97 == 0))
                    ranks[p.Nickname] = await store.GetRankAsync(service.Credential(p.Nickname, p.Device), default);
            }
            await using var again = SqliteRankStore.Open(db);
            var reopened = await RankService.CreateAsync(again);
            Assert.Equal(top, await again.GetTopAsync(99, default));
            foreach (var p in players.Where((_, i) => i % 97 == 0))
                Assert.Equal(ranks[p.Nickname], await again.GetRankAsync(reopened.Credential(p.Nickname, p.Device), default));
            // Index 3999 of the last chunk is not a multiple of ten, so this player was scored and
            // thereby bound to its device. Refusing another device shows that the binding was
            // reloaded.
            var last = players[^1];
            Assert.Equal(RankReply.Wrong, await again.GetRankAsync(reopened.Credential(last.Nickname, "another device"), default));
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }

    [Fact]
    public async Task A_batch_that_fails_leaves_memory_as_the_file_has_it_and_the_writer_going()
    {
        var dir = TestStore.NewDir();
        var db = Path.Combine(dir, "rank.db");
        try
        {
            var players = new List<(string Nickname, string Device)>();
            var ranks = new Dictionary<string, RankReply>();
            List<BoardEntry> top;
            NameCounts names;
            await using (var store = SqliteRankStore.Open(db))
            {
                var service = await RankService.CreateAsync(store);
                var issued = await Task.WhenAll(Enumerable.Range(0, 500).Select(_ => service.IssueNicknameAsync(default)));
                players.AddRange(issued.Select((n, i) => (n!, "dev" + i)));
                // This first use of the token is awaited and stored, so each later ticket that
                // carries it collides.
                var ticket = new PlayTicket("taken", 1, long.MaxValue, TicketState.Fresh);
                await store.AddTicketAsync(players[0].Nickname, ticket, 0, default);

                // Every fifth update is followed by a ticket with a token in use, which the file
                // refuses: a batch of more than a few writes fails whole, first bindings and raises
                // with it, those before the refused one too.
                var writes = new List<Task>();
                var submits = new List<(int Player, Task<RankReply> Reply)>();
                for (int i = 0; i < players.Count; i++)
                {
                    var submit = store.SubmitScoreAsync(service.Credential(players[i].Nickname, players[i].Device), 1000 + i, default).AsTask();
                    submits.Add((i, submit));
                    writes.Add(submit);
                    if (i % 5 == 4) writes.Add(store.AddTicketAsync(players[i].Nickname, ticket, 0, default));
                }
                // WhenAll waits for every task even after one has failed, so IsFaulted is final
                // for all submits below. Any other kind of exception still fails the test.
                try { await Task.WhenAll(writes); } catch (SqliteException) { }
                // Which submits share a batch with a refused ticket depends on timing, so the
                // expected counts are worked out from this list instead of being fixed.
                var failed = submits.Where(s => s.Reply.IsFaulted).Select(s => s.Player).ToList();
                Assert.NotEmpty(failed);
                Assert.All(submits.Where(s => s.Reply.IsFaulted), s => Assert.IsType<SqliteException>(s.Reply.Exception!.InnerException));

                // Nothing of a failed batch is in memory: its players are still unbound and off the board.
                Assert.Equal(players.Count - failed.Count, await store.CountRankedAsync(default));
                // If 120 of the 500 submits failed, 120 names are still unbound and 380 are bound.
                Assert.Equal(new NameCounts(failed.Count, players.Count - failed.Count, 0), await store.CountNamesAsync(default));

                // And the writer goes on: the same updates again are taken.
                foreach (var i in failed.Take(20))
                    Assert.Equal(1000 + i, (await store.SubmitScoreAsync(service.Credential(players[i].Nickname, players[i].Device), 1000 + i, default)).Score);

                top = (await store.GetTopAsync(99, default)).ToList();
                // A first get_rank binds a name still unbound: the counts are taken after.
                foreach (var (nickname, device) in players)
                    ranks[nickname] = await store.GetRankAsync(service.Credential(nickname, device), default);
                names = await store.CountNamesAsync(default);
            }
            // The new store knows only what the file holds, so equal replies show that the first
            // one's memory had not drifted from it after the failures.
            await using var again = SqliteRankStore.Open(db);
            var reopened = await RankService.CreateAsync(again);
            Assert.Equal(top, await again.GetTopAsync(99, default));
            Assert.Equal(names, await again.CountNamesAsync(default));
            foreach (var (nickname, device) in players)
                Assert.Equal(ranks[nickname], await again.GetRankAsync(reopened.Credential(nickname, device), default));
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }
}
