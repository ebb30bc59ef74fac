namespace Quorvex;

/// <summary>
/// The player's three options as the options panel (and the window's M and F11 keys) change
/// them: applied at once, then kept in the settings under the keys the launch reads, so they
/// hold after a restart. At launch the command line and the environment still win over them.
/// </summary>
public static class PlayerOptions
{
    public const string SOUND_KEY = "QuorvexSound";
    public const string FULL_SCREEN_KEY = "QuorvexFullScreen";

    /// <summary>Shows the screens in another language: every open panel opens again from its template in it.</summary>
    public static void SetLanguage(World world, EnLanguage language)
    {
        if (Global.currLanguage == language) return;
        Global.currLanguage = language;
        Keep(world, DisplayLanguage.SETTINGS_KEY, language.ToString());
        Log.Info("Display language: {0}", language);
        KeloUIManager.Inst.ReopenAll();
    }

    public static void SetSound(World world, bool on)
    {
        world.Switches.SoundOn = on;
        Keep(world, SOUND_KEY, on ? "1" : "0");
        Log.Info(on ? "Sound on" : "Sound off");
    }

    public static void SetFullScreen(World world, bool on)
    {
        world.Switches.FullScreen = on;
        Keep(world, FULL_SCREEN_KEY, on ? "1" : "0");
        Log.Info(on ? "Full screen" : "Windowed");
    }

    private static void Keep(World world, string key, string value)
    {
        world.Settings.SetString(key, value);
        world.Settings.Save();
    }
}
