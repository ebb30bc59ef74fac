namespace Quorvex;

/// <summary>
/// The display-language setting, read once at launch: the host's (its command line), else the
/// environment variable QUORVEX_LANGUAGE, else the stored setting "QuorvexLanguage" (which the
/// options panel writes), else the system's language where it is Chinese or English (LC_ALL,
/// LC_MESSAGES, LANG; on Windows and macOS the user's interface language); "EN" shows the English
/// panels, "CH" (the default) the Chinese ones. Without any, <see cref="Global.currLanguage"/>
/// keeps its value.
/// </summary>
public static class DisplayLanguage
{
    public const string SETTINGS_KEY = "QuorvexLanguage";
    public const string ENV_VAR = "QUORVEX_LANGUAGE";

    public static void Apply(HostOptions host, ISettings settings) =>
        Apply(host.LanguageName(Environment.GetEnvironmentVariable), settings, SystemLanguage(Environment.GetEnvironmentVariable));

    internal static void Apply(string? given, ISettings settings, string? system = null)
    {
        var text = string.IsNullOrWhiteSpace(given) ? settings.GetString(SETTINGS_KEY) : given;
        if (string.IsNullOrWhiteSpace(text))
        {
            // A first start: the system's language, when the game has it; Chinese otherwise, as ever.
            if (system != null && TryParse(system, out var fromSystem))
            {
                Global.currLanguage = fromSystem;
                Log.Info("Display language: {0} (the system's, {1})", fromSystem, system.Trim());
            }
            return;
        }
        if (TryParse(text, out var language))
        {
            Global.currLanguage = language;
            Log.Info("Display language: {0}", language);
        }
        else
        {
            Log.Error("Unknown display language \"{0}\" (use CH or EN); keeping {1}", text.Trim(), Global.currLanguage);
        }
    }

    /// <summary>The system's language as the locale names it ("en_US.UTF-8", "zh-CN"), or null.</summary>
    public static string? SystemLanguage(Func<string, string?> environment)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            // The first one set decides, as for every program; "C" and "POSIX" say no language.
            var value = environment(name);
            if (!string.IsNullOrWhiteSpace(value)) return value;
        }
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return System.Globalization.CultureInfo.CurrentUICulture.Name;
        return null;
    }

    /// <summary>"CH" (or "ZH", "zh-CN" and the like) and "EN" (or "en-US"...), in any case.</summary>
    public static bool TryParse(string text, out EnLanguage language)
    {
        var t = text.Trim();
        var dash = t.IndexOfAny(['-', '_', '.', '@']);
        if (dash > 0) t = t[..dash];
        if (t.Equals("CH", StringComparison.OrdinalIgnoreCase) || t.Equals("ZH", StringComparison.OrdinalIgnoreCase))
        {
            language = EnLanguage.CH;
            return true;
        }
        if (t.Equals("EN", StringComparison.OrdinalIgnoreCase))
        {
            language = EnLanguage.EN;
            return true;
        }
        language = Global.currLanguage;
        return false;
    }
}
