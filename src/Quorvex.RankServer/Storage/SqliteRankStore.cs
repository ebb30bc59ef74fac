using Quorvex.RankServer.Input;

namespace Quorvex.RankServer.Storage;

/// <summary>
/// The embedded store: one SQLite file (<see cref="SqliteTables"/>) written by one group-commit
/// writer (<see cref="SqliteWriter"/>), with the players and the board in memory
/// (<see cref="SqliteMirror"/>). Reads answer from memory; every write is a step of the writer's
/// next batch that checks the player as the batch sees it, runs its statement and stages the
/// change, which memory takes on once the batch is committed. A reply is given only after that.
/// </summary>
internal sealed partial class SqliteRankStore : IRankStore
{
    // Names one release step deletes at most, so a backlog never holds the writer for long.
    private const int ReleaseChunk = 2048;

    private readonly SqliteWriter _writer;
    private readonly SqliteTables _tables;
    private readonly SqliteMirror _mirror;
    private readonly ClaimPolicy _claims;

    private SqliteRankStore(SqliteWriter writer, SqliteTables tables, SqliteMirror mirror, ClaimPolicy claims)
    {
        _writer = writer;
        _tables = tables;
        _mirror = mirror;
        _claims = claims;
    }

    /// <summary>Opens (or creates) the store file and rebuilds the players in memory from it.</summary>
    /// <param name="logLimit">The write-ahead log's size in pages past which it starts over (tests make it small).</param>
    public static SqliteRankStore Open(string path, ClaimPolicy? claims = null, long logLimit = SqliteWriter.DefaultLogLimit)
    {
        claims ??= ClaimPolicy.Default;
        var writer = SqliteWriter.Open(path, logLimit);
        try
        {
            var tables = SqliteTables.Create(writer, claims.NowMs);
            var mirror = SqliteMirror.Load(tables, claims);
            writer.Start(mirror);
            return new SqliteRankStore(writer, tables, mirror, claims);
        }
        catch
        {
            writer.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    public Task<byte[]> GetOrCreateSecretAsync(byte[] candidate, CancellationToken ct) => _writer.Run(new SecretOp(_tables, candidate), ct);

    public Task<bool> TryIssueNicknameAsync(string nickname, CancellationToken ct) => _writer.Run(new IssueOp(this, nickname), ct);

    public ValueTask<RankReply> GetRankAsync(PlayerCredential player, CancellationToken ct)
    {
        if (_mirror.TryAnswer(player, out var reply)) return new(reply);
        // First use of an issued nickname: binding it is a write.
        return new(_writer.Run(new PlayerOp(this, player, null), ct));
    }

    public ValueTask<RankReply> SubmitScoreAsync(PlayerCredential player, int score, CancellationToken ct)
    {
        if (score is < InputRules.MinScore or > InputRules.MaxScore) throw new ArgumentOutOfRangeException(nameof(score));
        // Refusals need no trip through the writer.
        var status = _mirror.Standing(player);
        if (status != PlayerStatus.Ok) return new(new RankReply(status, 0, 0));
        return new(_writer.Run(new PlayerOp(this, player, score), ct));
    }

    public ValueTask<IReadOnlyList<BoardEntry>> GetTopAsync(int count, CancellationToken ct) => new(_mirror.Board.Top(count));

    public ValueTask<long> CountRankedAsync(CancellationToken ct) => new(_mirror.Board.CountRanked());

    public ValueTask<BoardWindow> GetAroundAsync(string nickname, int around, CancellationToken ct) => new(_mirror.Board.Around(nickname, around));

    public ValueTask<PlayerStatus> CheckAsync(PlayerCredential player, CancellationToken ct) => new(_mirror.Standing(player));

    public async Task<long> ReleaseUnclaimedAsync(CancellationToken ct)
    {
        long cutoff = _claims.CutoffMs, released = 0;
        while (true)
        {
            var (examined, deleted) = await _writer.Run(new ReleaseOp(this, cutoff), ct).ConfigureAwait(false);
            released += deleted;
            if (examined < ReleaseChunk) return released;
        }
    }

    public Task<NameCounts> CountNamesAsync(CancellationToken ct) => Task.FromResult(_mirror.CountNames());

    public async Task PingAsync(CancellationToken ct)
    {
        await _writer.Run(new PingOp(_tables), ct).ConfigureAwait(false);
        // The writer runs; the routes still fail while writes to the file do.
        if (_writer.Failure is { } failure) throw new StoreUnavailableException("the store file fails: " + failure);
    }

    /// <summary>Runs a pragma on the writer's connection inside its next batch (tests cap the file's size with it).</summary>
    internal Task PragmaAsync(string sql) => _writer.Run(new PragmaOp(_writer, sql), CancellationToken.None);

    public ValueTask DisposeAsync() => _writer.DisposeAsync();

    // ---- The steps of the writes, in the writer's batch -------------------------------------

    private bool Issue(string nickname)
    {
        // A name released earlier in this batch counts as taken until the batch is done.
        if (_mirror.StateOf(nickname) is not null) return false;
        long now = _claims.NowMs;
        if (!_tables.Issue(nickname, now)) return false;
        _mirror.StageIssued(nickname, now);
        return true;
    }

    private PlayerStatus Authorize(PlayerCredential player)
    {
        var s = _mirror.StateOf(player.Nickname);
        if (s is null || s.Released) return PlayerStatus.UnknownNickname;
        var status = _mirror.Standing(s.Verifier, s.Issued, player);
        if (status != PlayerStatus.Ok || s.Verifier is not null) return status;
        _tables.Bind(player);
        SqliteMirror.StageBound(s, player);
        return PlayerStatus.Ok;
    }

    private void Raise(string nickname, int score)
    {
        var s = _mirror.StateOf(nickname)!;
        if (_tables.Raise(nickname, score, _mirror.NextSeq)) _mirror.StageRaised(s, score);
    }

    // Deletes the unbound names at the head of the issue order that are due, a chunk at most.
    // Names bound since they were issued leave the queue here too.
    private (int Examined, long Released) Release(long cutoffMs)
    {
        long released = 0;
        int examined = 0;
        foreach (var p in _mirror.Unexamined())
        {
            if (p.Issued > cutoffMs || examined == ReleaseChunk) break;
            examined++;
            _mirror.Examined();
            if (p.Verifier is not null) continue;
            var s = _mirror.StateOf(p.Nickname)!;
            if (s.Released || s.Verifier is not null) continue;
            _tables.Release(p.Nickname);
            s.Released = true;
            released++;
        }
        if (released > 0) _tables.StoreReleasedCount(_mirror.StageReleased(released));
        return (examined, released);
    }

    private sealed class SecretOp(SqliteTables tables, byte[] candidate) : WriteOp<byte[]>
    {
        protected override byte[] Run() => tables.Secret(candidate);
    }

    private sealed class IssueOp(SqliteRankStore store, string nickname) : WriteOp<bool>
    {
        protected override bool Run() => store.Issue(nickname);
    }

    // A score update, or (score null) the binding that a first get_rank of a nickname makes.
    private sealed class PlayerOp(SqliteRankStore store, PlayerCredential player, int? score) : WriteOp<RankReply>
    {
        protected override RankReply Run()
        {
            var status = store.Authorize(player);
            if (status == PlayerStatus.Ok && score is int value) store.Raise(player.Nickname, value);
            return new RankReply(status, 0, 0);
        }

        protected override RankReply Answer(RankReply ran) => ran.Status == PlayerStatus.Ok ? store._mirror.ReplyFor(player.Nickname) : ran;
    }

    private sealed class ReleaseOp(SqliteRankStore store, long cutoffMs) : WriteOp<(int Examined, long Released)>
    {
        protected override (int Examined, long Released) Run() => store.Release(cutoffMs);
    }

    private sealed class PragmaOp(SqliteWriter writer, string sql) : WriteOp<bool>
    {
        protected override bool Run()
        {
            using var cmd = writer.Connection.CreateCommand();
            cmd.Transaction = writer.Transaction;
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
            return true;
        }
    }

    // Proves the writer runs and the file answers.
    private sealed class PingOp(SqliteTables tables) : WriteOp<bool>
    {
        public override bool Writes => false;

        protected override bool Run()
        {
            tables.Ping();
            return true;
        }
    }
}
