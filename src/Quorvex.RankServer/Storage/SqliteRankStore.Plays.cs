/*
 * Each play operation, lookups included, is queued as a step of the writer's next batch, because
 * tickets and verified bests have no copy in memory and the step may first have to create their
 * tables. The answer comes after the commit.
 */
namespace Quorvex.RankServer.Storage;

/// <summary>Play tickets and verified bests in the same file, through the same writer.</summary>
internal sealed partial class SqliteRankStore : IPlayStore
{
    /// <summary>
    /// Cancelling ends only the wait; a queued ticket is still stored.
    /// </summary>
    public Task AddTicketAsync(string nickname, PlayTicket ticket, long nowMs, CancellationToken ct) =>
        _writer.Run(new AddTicketOp(_tables, nickname, ticket, nowMs), ct);

    public Task<PlayTicket?> FindTicketAsync(string nickname, string token, CancellationToken ct) =>
        _writer.Run(new FindTicketOp(_tables, nickname, token), ct);

    /// <summary>
    /// Checks run in order: unknown, expired (expiry 1000 is already expired at nowMs 1000), used.
    /// A null score leaves the verified best alone.
    /// </summary>
    public Task<TakeOutcome> TakeTicketAsync(string nickname, string token, bool whole, int? score, long nowMs, CancellationToken ct) =>
        _writer.Run(new TakeTicketOp(_tables, nickname, token, whole, score, nowMs), ct);

    public Task<int?> GetVerifiedBestAsync(string nickname, CancellationToken ct) =>
        _writer.Run(new VerifiedBestOp(_tables, nickname), ct);

    private sealed class AddTicketOp(SqliteTables tables, string nickname, PlayTicket ticket, long nowMs) : WriteOp<bool>
    {
        protected override bool Run()
        {
            // The token must be new: a duplicate breaks the primary key and fails the whole batch.
            tables.AddTicket(nickname, ticket, nowMs);
            return true;
        }
    }

    private sealed class FindTicketOp(SqliteTables tables, string nickname, string token) : WriteOp<PlayTicket?>
    {
        protected override PlayTicket? Run() => tables.FindTicket(nickname, token);
    }

    private sealed class TakeTicketOp(SqliteTables tables, string nickname, string token, bool whole, int? score, long nowMs) : WriteOp<TakeOutcome>
    {
        /// <summary>
        /// State change and best share one transaction, so a later take sees both.
        /// </summary>
        protected override TakeOutcome Run() => tables.TakeTicket(nickname, token, whole, score, nowMs);
    }

    private sealed class VerifiedBestOp(SqliteTables tables, string nickname) : WriteOp<int?>
    {
        protected override int? Run() => tables.VerifiedBest(nickname);
    }
}
