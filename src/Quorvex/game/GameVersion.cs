using System.Reflection;

namespace Quorvex;

/// <summary>The project's version, one number for the game, its server and its archives (Version in Directory.Build.props).</summary>
public static class GameVersion
{
    /// <summary>As the build stamps it on the assembly, e.g. "1.1.0".</summary>
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";
}
