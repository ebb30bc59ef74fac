namespace Quorvex.Testing;

/// <summary>
/// Records made from a real one, as a client could send them: the server's tests and its flood
/// bench take theirs from here, so the bench floods with the record the tests prove costly.
/// </summary>
internal static class RecordEdits
{
    /// <summary>The normal play alone, as the game submits it when the normal play ends.</summary>
    public static PlayRecord NormalPart(PlayRecord r)
    {
        var copy = Begun(r);
        for (var i = 0; i < r.PressCount && r.PressStep(i) < r.Extra; i++) copy.AddPress(r.PressStep(i), r.PressAt(i), r.Width, r.Height);
        return copy;
    }

    /// <summary>The whole play, then one press at the last step a record may hold, which the replay refuses after playing it all.</summary>
    public static PlayRecord PressAfterTheEnd(PlayRecord r)
    {
        var copy = Begun(r);
        for (var i = 0; i < r.PressCount; i++) copy.AddPress(r.PressStep(i), r.PressAt(i), r.Width, r.Height);
        copy.AddPress(PlayRecord.MaxSteps - 1, r.PressAt(r.PressCount - 1), r.Width, r.Height);
        copy.Extra = r.Extra;
        copy.Score = r.Score;
        return copy;
    }

    // The same play, seed, screen and start, with no presses yet.
    private static PlayRecord Begun(PlayRecord r)
    {
        var copy = new PlayRecord();
        copy.Begin(r.Play, r.Seed, r.Width, r.Height, r.T0);
        return copy;
    }
}
