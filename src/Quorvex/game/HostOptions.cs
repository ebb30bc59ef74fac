using System.Runtime.CompilerServices;

namespace Quorvex;

/// <summary>
/// What the program running the game hands it for one world: the language and the rank server its
/// command line names, which win over QUORVEX_LANGUAGE and QUORVEX_RANK_SERVER and those over the
/// stored settings; and a hook at the start of every play, for the host's own tuning. A world given
/// none runs on the environment and the settings alone.
/// </summary>
public sealed record HostOptions
{
    public const string RANK_SERVER_VARIABLE = "QUORVEX_RANK_SERVER";

    private static readonly HostOptions None = new();
    // Kept beside the world rather than in a static of the game, so worlds side by side never share them.
    private static readonly ConditionalWeakTable<World, HostOptions> ByWorld = new();

    /// <summary>"CH" or "EN"; null leaves it to the environment or the setting.</summary>
    public string? Language { get; init; }

    /// <summary>The rank server's base address; null leaves it to the environment, the setting or the default.</summary>
    public string? RankServer { get; init; }

    /// <summary>Runs as a normal play starts, before anything of the play (not for the additional play).</summary>
    public Action? PlayStarting { get; init; }

    public static HostOptions Of(World world) => ByWorld.TryGetValue(world, out var options) ? options : None;

    /// <summary>These options for <paramref name="world"/>, in place of any it had: give them before its scene loads.</summary>
    public void GiveTo(World world) => ByWorld.AddOrUpdate(world, this);

    /// <summary>The rank server's base address, trimmed and without a closing '/': these options', the environment's, the setting, or the default.</summary>
    public string RankServerAddress(ISettings settings, Func<string, string?> environment)
    {
        var address = FirstGiven(RankServer, environment(RANK_SERVER_VARIABLE), settings.GetString(Global.RANK_SERVER_KEY));
        return address == null ? Global.DEFAULT_RANK_SERVER : address.Trim().TrimEnd('/');
    }

    /// <summary>The language these options or the environment name; null leaves it to the setting.</summary>
    public string? LanguageName(Func<string, string?> environment) => FirstGiven(Language, environment(DisplayLanguage.ENV_VAR));

    private static string? FirstGiven(params ReadOnlySpan<string?> values)
    {
        foreach (var value in values)
            if (!string.IsNullOrWhiteSpace(value)) return value;
        return null;
    }
}
