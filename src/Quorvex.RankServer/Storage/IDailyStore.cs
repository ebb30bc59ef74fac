namespace Quorvex.RankServer.Storage;

/// <summary>A kept play: the player's rank on its board (0 when no longer on it), the play's score and its record.</summary>
internal readonly record struct KeptPlay(int Rank, int Score, string Record);

/// <summary>
/// The day boards and the kept plays, beside the all-time board. A day board ("yyyy-mm-dd") is a
/// board of its own with the all-time one's rules: a best only rises, and a tie keeps whoever
/// reached the score first ahead. Every board (the day ones and <see cref="AllTime"/>) keeps the
/// record of its players' best verified plays, for its best few players only. Each method is one
/// atomic step of the store.
/// </summary>
internal interface IDailyStore
{
    /// <summary>The board name of the all-time board among the kept plays' boards.</summary>
    public const string AllTime = "all";

    /// <summary>Raises the player's best on the day's board; replies with rank and best there.</summary>
    Task<RankReply> RaiseDayAsync(string day, PlayerCredential player, int score, CancellationToken ct);

    /// <summary>The player's rank and best on the day's board; rank 0 and score 0 when not on it.</summary>
    Task<RankReply> GetDayRankAsync(string day, PlayerCredential player, CancellationToken ct);

    /// <summary>Up to <paramref name="count"/> best players of the day, best first, by stored id.</summary>
    Task<IReadOnlyList<BoardEntry>> GetDayTopAsync(string day, int count, CancellationToken ct);

    /// <summary>Deletes the day boards (and their kept plays) of every day before <paramref name="firstKept"/>.</summary>
    Task DeleteDaysBeforeAsync(string firstKept, CancellationToken ct);

    /// <summary>
    /// Keeps <paramref name="record"/> as the player's play on <paramref name="board"/> if it scores
    /// more than the one kept (or none is), while the player is among the board's best
    /// <paramref name="keep"/>; then deletes every record on the board whose player is not.
    /// </summary>
    Task KeepPlayAsync(string board, PlayerCredential player, int score, string record, int keep, CancellationToken ct);

    /// <summary>
    /// Deletes every record on the board whose player is not among its best <paramref name="keep"/>:
    /// on the all-time board a typed score pushes players out without a play to keep.
    /// </summary>
    Task DropPushedOutAsync(string board, int keep, CancellationToken ct);

    /// <summary>The player's kept play on the board, with the player's rank there; null when none is kept.</summary>
    Task<KeptPlay?> GetKeptPlayAsync(string board, string nickname, CancellationToken ct);

    /// <summary>Which of these nicknames have a play kept on the board, in the order given.</summary>
    Task<IReadOnlyList<string>> KeptAmongAsync(string board, IReadOnlyList<string> nicknames, CancellationToken ct);
}
