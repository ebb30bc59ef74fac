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
}
