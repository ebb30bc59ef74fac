namespace Quorvex.RankServer.Tests;

/// <summary>
/// The game keeps its tuning, score and singletons in statics: whatever in this process plays, replays
/// or retunes the game holds this, or a test beside it changes the play under it (a retune to crazy
/// mode in the middle of a recording scores a different play).
/// </summary>
internal static class GameStatics
{
    public static readonly SemaphoreSlim Lock = new(1, 1);
}
