/*
 * Offers the day boards and kept plays as asynchronous calls by wrapping each SqliteDailyTables
 * step in a DailyOp and handing it to the store's writer. Lookups take the same route as changes,
 * because they share the prepared commands and the connection that belong to the writer's task.
 * Steps without an answer return true only to give the op a result type.
 */
namespace Quorvex.RankServer.Storage;

/// <summary>Day boards and kept plays in the same file, through the same writer (<see cref="SqliteDailyTables"/>).</summary>
internal sealed partial class SqliteRankStore : IDailyStore
{
    /// <summary>
    /// One instance must live as long as the store, because it holds the arrival counter and the
    /// prepared commands.
    /// </summary>
    private SqliteDailyTables? _dailyTables;

    /// <summary>
    /// Touched only inside the steps below, which run on the writer's task, so creating it on first
    /// use needs no lock. Don't read it directly from a request method.
    /// </summary>
    private SqliteDailyTables Daily => _dailyTables ??= new SqliteDailyTables(_writer, _mirror);

    public Task<RankReply> RaiseDayAsync(string day, PlayerCredential player, int score, CancellationToken ct) =>
        _writer.Run(new DailyOp<RankReply>(() => Daily.Raise(day, player, score)), ct);

    public Task<RankReply> GetDayRankAsync(string day, PlayerCredential player, CancellationToken ct) =>
        _writer.Run(new DailyOp<RankReply>(() => Daily.Rank(day, player.Nickname)), ct);

    public Task<IReadOnlyList<BoardEntry>> GetDayTopAsync(string day, int count, CancellationToken ct) =>
        _writer.Run(new DailyOp<IReadOnlyList<BoardEntry>>(() => Daily.Top(day, count)), ct);

    public Task DeleteDaysBeforeAsync(string firstKept, CancellationToken ct) =>
        _writer.Run(new DailyOp<bool>(() =>
        {
            Daily.DeleteBefore(firstKept);
            return true;
        }), ct);

    public Task KeepPlayAsync(string board, PlayerCredential player, int score, string record, int keep, CancellationToken ct) =>
        _writer.Run(new DailyOp<bool>(() =>
        {
            Daily.Keep(board, player, score, record, keep);
            return true;
        }), ct);

    public Task DropPushedOutAsync(string board, int keep, CancellationToken ct) =>
        _writer.Run(new DailyOp<bool>(() =>
        {
            Daily.DropPushedOut(board, keep);
            return true;
        }), ct);

    public Task<KeptPlay?> GetKeptPlayAsync(string board, string nickname, CancellationToken ct) =>
        _writer.Run(new DailyOp<KeptPlay?>(() => Daily.Kept(board, nickname)), ct);

    public Task<IReadOnlyList<string>> KeptAmongAsync(string board, IReadOnlyList<string> nicknames, CancellationToken ct) =>
        _writer.Run(new DailyOp<IReadOnlyList<string>>(() => Daily.KeptAmong(board, nicknames)), ct);

    // The day tables' steps are short; one op type runs any of them in the writer's batch.
    private sealed class DailyOp<T>(Func<T> step) : WriteOp<T>
    {
        /// <summary>
        /// Runs when the writer reaches the op, not when the request method is called, so the step
        /// sees the tables as they are then.
        /// </summary>
        protected override T Run() => step();
    }
}
