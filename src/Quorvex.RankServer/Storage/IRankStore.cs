namespace Quorvex.RankServer.Storage;

/// <summary>How a store answered a request about one player.</summary>
internal enum PlayerStatus
{
    Ok,
    /// <summary>No nickname of that name was ever issued.</summary>
    UnknownNickname,
    /// <summary>The nickname is bound to another device part.</summary>
    WrongDevice,
}

/// <summary>
/// A player as the stores see it: the nickname, a keyed hash of the device part that proves the
/// caller holds it, and the public tag that stands for the device part on the board.
/// </summary>
internal readonly record struct PlayerCredential(string Nickname, byte[] Verifier, string Tag)
{
    /// <summary>The id under which the player is stored and listed: nickname "_" tag.</summary>
    public string StoredId => Nickname + "_" + Tag;
}

/// <summary>Rank 1 is the best; rank 0 with score 0 means the player has no score yet.</summary>
internal readonly record struct RankReply(PlayerStatus Status, int Rank, int Score)
{
    public static RankReply Unknown => new(PlayerStatus.UnknownNickname, 0, 0);
    public static RankReply Wrong => new(PlayerStatus.WrongDevice, 0, 0);
}

internal readonly record struct BoardEntry(string Id, int Score);

/// <summary>
/// A stretch of the board around one player: <see cref="Rows"/> are the players ranked from
/// <see cref="FirstRank"/> on, the player is at <see cref="Rank"/> (0, and no rows, when not on the
/// board), and <see cref="Ranked"/> players hold a score in all. Read in one consistent step.
/// </summary>
internal readonly record struct BoardWindow(long Ranked, int Rank, int FirstRank, IReadOnlyList<BoardEntry> Rows);

/// <summary>
/// How long an issued nickname stays claimable: a name nobody used within <see cref="Window"/> of
/// its issue is refused to everyone and then deleted. Times come from <see cref="Clock"/>.
/// </summary>
internal sealed record ClaimPolicy(TimeSpan Window, TimeProvider Clock)
{
    public static ClaimPolicy Default { get; } = new(TimeSpan.FromMinutes(10), TimeProvider.System);

    /// <summary>Now, in Unix milliseconds: what stores keep as a name's issue time.</summary>
    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A name issued at or before this (Unix ms) can no longer be claimed.</summary>
    public long CutoffMs => NowMs - (long)Window.TotalMilliseconds;
}

/// <summary>
/// Names a store holds: issued but not used yet (claimable or awaiting release), bound to a
/// device, and released unused since the store was made.
/// </summary>
internal readonly record struct NameCounts(long Unclaimed, long Bound, long Released);

/// <summary>
/// Where nicknames, device bindings and best scores live. Every operation is one atomic step of
/// the store: binding a nickname to its first device part, and raising a best score (never
/// lowering it; a tie keeps whoever reached the score first ahead). A reply is given only once
/// its change is durable in the store. A nickname issued but unused for the claim window is
/// unknown to every request from then on, and <see cref="ReleaseUnclaimedAsync"/> deletes it.
/// Every store keeps the play tickets (<see cref="IPlayStore"/>) and the day boards and kept plays
/// (<see cref="IDailyStore"/>) beside the board: one contract, so a store without them does not build.
/// </summary>
internal interface IRankStore : IPlayStore, IDailyStore, IAsyncDisposable
{
    /// <summary>The store's secret for hashing device parts; the first caller's candidate is kept.</summary>
    Task<byte[]> GetOrCreateSecretAsync(byte[] candidate, CancellationToken ct);

    /// <summary>Records a newly issued nickname; false if that nickname exists already.</summary>
    Task<bool> TryIssueNicknameAsync(string nickname, CancellationToken ct);

    /// <summary>Rank and best score; binds the nickname to this device part if it is still unbound.</summary>
    ValueTask<RankReply> GetRankAsync(PlayerCredential player, CancellationToken ct);

    /// <summary>Takes a score (keeping the best) and replies with rank and best score after it.</summary>
    ValueTask<RankReply> SubmitScoreAsync(PlayerCredential player, int score, CancellationToken ct);

    /// <summary>Up to <paramref name="count"/> best players, best first, by stored id.</summary>
    ValueTask<IReadOnlyList<BoardEntry>> GetTopAsync(int count, CancellationToken ct);

    /// <summary>How many players hold a score, that is, are on the board.</summary>
    ValueTask<long> CountRankedAsync(CancellationToken ct);

    /// <summary>
    /// The player holding this nickname with up to <paramref name="around"/> ranked players on each
    /// side. A nickname unknown, unused or without a score alike gets rank 0 and no rows: the board
    /// says nothing about names that are not on it.
    /// </summary>
    ValueTask<BoardWindow> GetAroundAsync(string nickname, int around, CancellationToken ct);

    /// <summary>What <see cref="GetRankAsync"/> would answer about this player's standing, changing nothing (no binding).</summary>
    ValueTask<PlayerStatus> CheckAsync(PlayerCredential player, CancellationToken ct);

    /// <summary>Deletes the nicknames whose claim window has passed unused; returns how many.</summary>
    Task<long> ReleaseUnclaimedAsync(CancellationToken ct);

    /// <summary>How many names the store holds, by state.</summary>
    Task<NameCounts> CountNamesAsync(CancellationToken ct);

    /// <summary>Completes when the store answers; throws when it cannot.</summary>
    Task PingAsync(CancellationToken ct);
}
