namespace Quorvex.RankServer.Ranking;

/// <summary>
/// The best and the worst score one play of the game can reach, worked out from the game's own
/// tuning (its tests check these figures against that tuning, so a retuned game cannot silently
/// outgrow the server). A submitted score outside the accepted range is refused; the defaults
/// are these bounds rounded outwards.
///
/// The arithmetic, in milliseconds so it stays exact:
/// - a play is the normal play (60.5 s) and then the additional one (30.5 s);
/// - the spawner's shortest pause between two objects is the crazy preset's 0.2 s, and it makes
///   one object per pause, so a stretch of T ms holds at most T / 200 + 1 of them;
/// - an object can be struck for at most 3 s after it appears (1 s in its hole, 0.5 s up, at most
///   1 s of stay, 0.5 s down), so objects that appeared up to 3 s before a play starts count too;
/// - each object takes one hit: +1 for a creature, -1 for a bomb; there is nothing else that scores.
/// So one play meets at most (63,500 / 200 + 1) + (33,500 / 200 + 1) = 318 + 168 = 486 objects,
/// and ends between -486 and +486. The default range is -500 to 500.
/// </summary>
internal static class PlayBounds
{
    public const int NormalPlayMs = 60_500;
    public const int AdditionalPlayMs = 30_500;
    public const int FastestSpawnMs = 200;
    public const int LongestStrikableMs = 1_000 + 500 + 1_000 + 500;

    /// <summary>Most objects a whole play (normal plus additional) can meet: 486.</summary>
    public const int MostObjects =
        (NormalPlayMs + LongestStrikableMs) / FastestSpawnMs + 1 +
        (AdditionalPlayMs + LongestStrikableMs) / FastestSpawnMs + 1;

    /// <summary>The default highest accepted score: <see cref="MostObjects"/> rounded up to a hundred.</summary>
    public const int DefaultMaxScore = (MostObjects + 99) / 100 * 100;

    /// <summary>The default lowest accepted score: every object a bomb, every bomb struck.</summary>
    public const int DefaultMinScore = -DefaultMaxScore;
}
