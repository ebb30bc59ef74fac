namespace Quorvex;

/// <summary>
/// The digest of the world at a play's end: the score, the flow's timer and mode, the tuning in
/// force, the game clock, the random sources, and every object of the play field (the planet with
/// its holes, creatures, bombs and scenery, the spawner, the positions, the camera, the hammers, the
/// score marks, anything struck loose) with its place and state. Both the game and its replay take
/// it at the same moment, in the step the play ends in (<see cref="Global"/>'s end of a play), so a
/// play and its replay on any machine give the same digest, to the bit, or they did not play the
/// same game. What is not the play is left out: the screens, the meteors (which draw from a source
/// of their own), the automatic player's hand, the ads, analytics, music and the managers, whose
/// state is the host's and not the field's, and the second hole field, a tool nothing in a play
/// uses, which turns on from the launch.
/// </summary>
public static class PlayDigest
{
    /// <summary>The first thing hashed: a digest of another form never equals one of this.</summary>
    public const string FORM = "quorvex-play-digest/1";

    private static readonly Type[] NotThePlay =
    [
        typeof(Canvas), typeof(KeloUIRoot), typeof(MeteorSystem), typeof(MeteorController), typeof(AutoPlayer),
        typeof(AnalyticsAgent), typeof(RewardedAdController), typeof(VideoAdController), typeof(ADPlayer), typeof(BGAudioController),
        typeof(HoleController),
    ];

    /// <summary>The digest of <paramref name="world"/> now, as 64 hex digits.</summary>
    public static string Of(World world, TextWriter? listing = null)
    {
        using var digest = new WorldDigest(listing);
        digest.Add("form", FORM);
        digest.Add("score", GameData.Score);
        if (Global.Existing is { } global)
        {
            digest.Add("gaming", global.IsGaming);
            digest.Add("ticker", global.ticker);
            digest.Add("step", (int)global.prevStep);
            digest.Add("mode", (int)global.dataMode);
        }
        digest.Add("stay", new Vec3(LevelDataConfig.minStayTime, LevelDataConfig.maxStayTime, 0));
        digest.Add("interval", new Vec3(LevelDataConfig.minGenerateInterval, LevelDataConfig.maxGenerateInterval, 0));
        digest.Add("proportion", new Vec3(LevelDataConfig.mouseProportion, LevelDataConfig.bombProportion, 0));
        digest.Add("time", world.Time);
        digest.AddRandomSources(world);
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsDestroyed || !IsPlay(root)) continue;
            digest.AddTree(root);
        }
        return digest.Finish();
    }

    /// <summary>Whether a top-level object belongs to the play field.</summary>
    internal static bool IsPlay(SceneObject root)
    {
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var type = components[i].GetType();
            if (Array.IndexOf(NotThePlay, type) >= 0 || IsSingleton(type)) return false;
        }
        return true;
    }

    private static bool IsSingleton(Type? type)
    {
        for (; type != null; type = type.BaseType)
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeloSingleton<>)) return true;
        return false;
    }
}
