namespace Quorvex;

/// <summary>
/// The display-language setting, read once at launch: the host's (its command line), else the
/// environment variable QUORVEX_LANGUAGE, else the stored setting "QuorvexLanguage"; "EN" shows the
/// English panels, "CH" (the default) the Chinese ones. Without any, <see cref="Global.currLanguage"/>
/// keeps its value.
/// </summary>
public static class DisplayLanguage
{
    public const string SETTINGS_KEY = "QuorvexLanguage";
    public const string ENV_VAR = "QUORVEX_LANGUAGE";

    public static void Apply(HostOptions host, ISettings settings) => Apply(host.LanguageName(Environment.GetEnvironmentVariable), settings);

    internal static void Apply(string? given, ISettings settings)
    {
        var text = string.IsNullOrWhiteSpace(given) ? settings.GetString(SETTINGS_KEY) : given;
        if (string.IsNullOrWhiteSpace(text)) return;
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

    /// <summary>"CH" (or "ZH", "zh-CN" and the like) and "EN" (or "en-US"...), in any case.</summary>
    public static bool TryParse(string text, out EnLanguage language)
    {
        var t = text.Trim();
        var dash = t.IndexOfAny(['-', '_']);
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
