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
        var copy = Path.Combine(scratch, "copy.db");
        File.Copy(db, copy, overwrite: true);
        try
        {
            using var c = new SqliteConnection($"Data Source={copy};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM players WHERE score IS NOT NULL";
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
                await Task.WhenAll(names.Select((n, i) => store.SubmitScoreAsync(service.Credential(n!, "dev" + i), i, default).AsTask()));

                // No commit folds the log in; the checkpoint connection must, and soon.
                var clock = Stopwatch.StartNew();
                long? scored = 0;
                while (scored != 300 && clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                    await Task.Delay(100);
                    scored = ScoredInMainFile(db, scratch) ?? scored;
                }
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

    [Fact]
    public async Task A_second_server_on_the_same_file_is_refused_while_the_first_runs()
    {
        var dir = TestStore.NewDir();
        var db = Path.Combine(dir, "rank.db");
        try
        {
            await using (var first = SqliteRankStore.Open(db))
            {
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
                for (int chunk = 0; chunk < 15; chunk++)
                {
                    var names = await Task.WhenAll(Enumerable.Range(0, 4000).Select(_ => service.IssueNicknameAsync(default)));
                    var batch = names.Select((n, i) => (Nickname: n!, Device: $"d{chunk}-{i}", Score: random.Next(-50, 5000))).ToList();
                    // Every tenth player stays without a score, and so off the board.
                    await Task.WhenAll(batch.Where((_, i) => i % 10 != 0)
                        .Select(p => store.SubmitScoreAsync(service.Credential(p.Nickname, p.Device), p.Score, default).AsTask()));
                    players.AddRange(batch);
                }
                top = (await store.GetTopAsync(99, default)).ToList();
                foreach (var p in players.Where((_, i) => i % 97 == 0))
                    ranks[p.Nickname] = await store.GetRankAsync(service.Credential(p.Nickname, p.Device), default);
            }
            await using var again = SqliteRankStore.Open(db);
            var reopened = await RankService.CreateAsync(again);
            Assert.Equal(top, await again.GetTopAsync(99, default));
            foreach (var p in players.Where((_, i) => i % 97 == 0))
                Assert.Equal(ranks[p.Nickname], await again.GetRankAsync(reopened.Credential(p.Nickname, p.Device), default));
            var last = players[^1];
            Assert.Equal(RankReply.Wrong, await again.GetRankAsync(reopened.Credential(last.Nickname, "another device"), default));
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }
}
