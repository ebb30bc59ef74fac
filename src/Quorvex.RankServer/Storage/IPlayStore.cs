namespace Quorvex.RankServer.Storage;

/// <summary>How far a ticket's play has been submitted.</summary>
internal enum TicketState
{
    /// <summary>Issued; nothing submitted on it yet.</summary>
    Fresh = 0,
    /// <summary>The normal play was submitted; the whole play (with the additional one) may still come.</summary>
    NormalTaken = 1,
    /// <summary>The whole play was submitted: the ticket takes nothing more.</summary>
    Spent = 2,
}

/// <summary>A play ticket: a one-use token bound to a player and a seed, valid until a moment.</summary>
internal readonly record struct PlayTicket(string Token, int Seed, long ExpiresMs, TicketState State)
{
    /// <summary>Whether a record of this stage (the normal play alone, or the whole play) may still be taken.</summary>
    public bool Takes(bool whole) => whole ? State != TicketState.Spent : State == TicketState.Fresh;
}

/// <summary>What taking a ticket for a submitted play came to.</summary>
internal enum TakeOutcome
{
    Taken,
    /// <summary>This player holds no such ticket (never issued, another player's, or pushed out by newer ones).</summary>
    Unknown,
    Expired,
    /// <summary>A record of this stage was taken on it already.</summary>
    Used,
}

/// <summary>
/// Play tickets and the best verified score of each player, beside the board. A player holds at
/// most <see cref="MaxTickets"/> tickets: a new one pushes the oldest out, so the store keeps a few
/// rows per player whatever a client asks for. Taking a ticket and raising the player's verified
/// best are one atomic step; the board itself is raised afterwards through the same operator as
/// every score (<see cref="IRankStore.SubmitScoreAsync"/>), so a crash between the two is mended by
/// the game's score update that follows (it may raise the board up to the verified best).
/// </summary>
internal interface IPlayStore
{
    public const int MaxTickets = 4;

    /// <summary>Keeps a new ticket for the player, dropping expired ones and the oldest beyond the cap.</summary>
    Task AddTicketAsync(string nickname, PlayTicket ticket, long nowMs, CancellationToken ct);

    /// <summary>The player's ticket with this token, if the player holds it (expired or not).</summary>
    Task<PlayTicket?> FindTicketAsync(string nickname, string token, CancellationToken ct);

    /// <summary>
    /// Takes the ticket for a record of the normal play alone or of the whole play, if it still takes
    /// one, and raises the player's verified best to <paramref name="score"/>; one atomic step.
    /// A null score spends the stage and raises nothing (a record the replay refused).
    /// </summary>
    Task<TakeOutcome> TakeTicketAsync(string nickname, string token, bool whole, int? score, long nowMs, CancellationToken ct);

    /// <summary>The best score of the player's verified plays; null before the first.</summary>
    Task<int?> GetVerifiedBestAsync(string nickname, CancellationToken ct);
}
