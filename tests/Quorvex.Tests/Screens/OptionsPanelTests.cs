/*
 * Checks language, sound and full screen from the button press through the live switches and the
 * stored setting to the text on the panel. Tests open the options from the main panel with
 * OpenOptions, click, and compare those places with each other. A language change is special: it
 * closes the open panels and opens new ones, so panel references taken before it are dead and must
 * be fetched again. The last test runs two rigs one after the other on the same settings file to
 * show that the choices survive a restart.
 */
using Quorvex;
using Quorvex.Platform;

namespace Quorvex.Tests.Screens;

/// <summary>The options panel, driven through its buttons the way a player presses them.</summary>
[Collection(ScreenCollection.Name)]
public class OptionsPanelTests
{
    /// <summary>
    /// Needs a launched rig with the main panel open, since the options are reached through its
    /// button. Returns the single options panel that is open after the click.
    /// </summary>
    private static UIOptionsPanel OpenOptions(ScreenRig rig)
    {
        rig.Click(rig.Panel<UIMainPanel>().R_Options_Button!);
        return rig.Panel<UIOptionsPanel>();
    }

    /// <summary>
    /// Reads the label under the button's Caption child, so it sees the text of the clone on screen
    /// and tells in which language that clone was made.
    /// </summary>
    private static string Caption(Button button) => button.SceneObject.Find("Caption")!.GetComponent<TextLabel>()!.text;

    [Fact]
    public void The_main_panel_opens_the_options_over_it_and_close_leaves_the_main_panel()
    {
        using var rig = new ScreenRig().Launch();
        var options = OpenOptions(rig);
        Assert.Equal(new[] { "UIMainPanel", "UIOptionsPanel" }, rig.Open.Select(p => p.UIConfig!.name));
        Assert.True(options.R_Chinese_On.ActiveSelf);
        Assert.False(options.R_English_On.ActiveSelf);
        Assert.Equal("开", options.R_Sound_Text.text);
        Assert.Equal("关", options.R_FullScreen_Text.text);
        Assert.Equal("v" + typeof(Global).Assembly.GetName().Version!.ToString(3), options.R_Version_Text.text);

        rig.Click(options.R_Close_Button);
        rig.Frames(1);
        Assert.IsType<UIMainPanel>(Assert.Single(rig.Open));
        Assert.True(options.SceneObject.IsDestroyed);
        // The options change nothing of the game's flow: no analytics event, no play.
        Assert.Empty(rig.Journal);
        Assert.False(Global.Inst.IsGaming);
    }

    /// <summary>
    /// Panels are not retexted in place. The switch destroys them and builds them again in the same
    /// order, which the test proves by comparing panel IDs before and after: none of the old ones
    /// may return.
    /// </summary>
    [Theory]
    [InlineData(EnLanguage.CH, EnLanguage.EN, "Start", "On", "Options")]
    [InlineData(EnLanguage.EN, EnLanguage.CH, "开始游戏", "开", "设置")]
    public void A_new_language_shows_at_once_the_open_panels_reopened_in_it_and_is_stored(EnLanguage from, EnLanguage to,
        string startCaption, string on, string optionsCaption)
    {
        using var rig = new ScreenRig(from).Launch();
        var before = OpenOptions(rig);
        // Copied into a list before the click, because the open panels are about to be replaced.
        var oldIds = rig.Open.Select(p => p.ID).ToList();
        rig.Click(to == EnLanguage.EN ? before.R_English_Button : before.R_Chinese_Button);
        rig.Frames(1);

        Assert.Equal(to, Global.currLanguage);
        // The enum's name is what gets stored, EN or CH, and a later launch must be able to read
        // it back.
        Assert.Equal(to.ToString(), rig.Settings.GetString(DisplayLanguage.SETTINGS_KEY));
        Assert.Contains("Display language: " + to, rig.Log.Infos);
        // The same panels in the same order, each a fresh clone of its template in the new language.
        Assert.Equal(new[] { "UIMainPanel", "UIOptionsPanel" }, rig.Open.Select(p => p.UIConfig!.name));
        Assert.All(rig.Open, p => Assert.DoesNotContain(p.ID, oldIds));
        Assert.True(before.SceneObject.IsDestroyed);
        var main = rig.Panel<UIMainPanel>();
        Assert.Equal(startCaption, Caption(main.startButton));
        Assert.Equal(optionsCaption, Caption(main.R_Options_Button!));
        var after = rig.Panel<UIOptionsPanel>();
        Assert.Equal(on, after.R_Sound_Text.text);
        Assert.Equal("v" + GameVersion.Text, after.R_Version_Text.text);
        Assert.Equal(to == EnLanguage.EN, after.R_English_On.ActiveSelf);
        Assert.Equal(to == EnLanguage.CH, after.R_Chinese_On.ActiveSelf);
        // The reopened main panel is live: its buttons work and it shows the rank it asks for again.
        Assert.Equal(ScreenText.Decimal(rig.Server.Best), main.maxScoreText.text);

        // Choosing the language already shown opens nothing again.
        var ids = rig.Open.Select(p => p.ID).ToList();
        // This button belongs to the language already in force, so the IDs must stay equal, order
        // included; a needless reopening would give new ones.
        rig.Click(to == EnLanguage.EN ? after.R_English_Button : after.R_Chinese_Button);
        Assert.Equal(ids, rig.Open.Select(p => p.ID));
    }

    /// <summary>
    /// Each press must change three places together: the live switch, the text with its marker, and
    /// the stored value, which is 0 for off and 1 for on. The second round of presses shows that
    /// the way back overwrites what the first one stored.
    /// </summary>
    [Fact]
    public void Sound_and_full_screen_switch_show_their_state_and_are_stored()
    {
        using var rig = new ScreenRig(EnLanguage.EN).Launch();
        var options = OpenOptions(rig);
        var switches = rig.World.Switches;
        Assert.True(switches.SoundOn);
        Assert.False(switches.FullScreen);

        rig.Click(options.R_Sound_Button);
        Assert.False(switches.SoundOn);
        Assert.Equal(("Off", false), (options.R_Sound_Text.text, options.R_Sound_On.ActiveSelf));
        Assert.Equal("0", rig.Settings.GetString(PlayerOptions.SOUND_KEY));

        rig.Click(options.R_FullScreen_Button);
        Assert.True(switches.FullScreen);
        Assert.Equal(("On", true), (options.R_FullScreen_Text.text, options.R_FullScreen_On.ActiveSelf));
        Assert.Equal("1", rig.Settings.GetString(PlayerOptions.FULL_SCREEN_KEY));

        rig.Click(options.R_Sound_Button);
        rig.Click(options.R_FullScreen_Button);
        Assert.Equal((true, false), (switches.SoundOn, switches.FullScreen));
        Assert.Equal(("1", "0"), (rig.Settings.GetString(PlayerOptions.SOUND_KEY), rig.Settings.GetString(PlayerOptions.FULL_SCREEN_KEY)));
        Assert.Equal(("On", "Off"), (options.R_Sound_Text.text, options.R_FullScreen_Text.text));
    }

    [Fact]
    public void A_switch_flipped_by_a_key_while_the_panel_is_open_shows_in_it()
    {
        using var rig = new ScreenRig(EnLanguage.EN).Launch();
        var options = OpenOptions(rig);
        // What the window's M and F11 do.
        PlayerOptions.SetSound(rig.World, false);
        PlayerOptions.SetFullScreen(rig.World, true);
        // The change did not come through the panel's own buttons, so the panel gets a frame to
        // pick it up before its texts are read.
        rig.Frames(1);
        Assert.Equal(("Off", "On"), (options.R_Sound_Text.text, options.R_FullScreen_Text.text));
        Assert.Equal(("0", "1"), (rig.Settings.GetString(PlayerOptions.SOUND_KEY), rig.Settings.GetString(PlayerOptions.FULL_SCREEN_KEY)));
    }

    /// <summary>
    /// Three texts come from two facts. Sound switched off reads off, device or not; switched on
    /// without a device it reads unavailable, with the marker hidden; switched on with a device it
    /// reads on.
    /// </summary>
    [Theory]
    [InlineData(EnLanguage.EN, "Unavailable", "Off")]
    [InlineData(EnLanguage.CH, "无", "关")]
    public void Sound_that_nothing_can_play_shows_as_unavailable_not_on(EnLanguage language, string unavailable, string off)
    {
        using var rig = new ScreenRig(language).Launch();
        var switches = (MemorySwitches)rig.World.Switches;
        // Set before the panel opens, so that its very first text already has to tell a wish for
        // sound from sound that can be heard.
        switches.SoundAvailable = false;
        var options = OpenOptions(rig);
        Assert.Equal((unavailable, false), (options.R_Sound_Text.text, options.R_Sound_On.ActiveSelf));

        // Turned off it says off; a device that comes back while the panel is open shows at once.
        rig.Click(options.R_Sound_Button);
        Assert.Equal(off, options.R_Sound_Text.text);
        rig.Click(options.R_Sound_Button);
        Assert.Equal(unavailable, options.R_Sound_Text.text);
        switches.SoundAvailable = true;
        // No click here: the panel has to notice the returned device by itself within a frame.
        rig.Frames(1);
        Assert.Equal((language == EnLanguage.EN ? "On" : "开", true), (options.R_Sound_Text.text, options.R_Sound_On.ActiveSelf));
    }

    /// <summary>
    /// The first rig is disposed before the second is made, because two worlds can't share the
    /// process-wide state. Both use the same file in a temporary folder with a random name, so
    /// parallel or earlier runs don't meet.
    /// </summary>
    [Fact]
    public void What_the_options_changed_holds_after_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorvex-options-" + Guid.NewGuid().ToString("N")[..8]);
        string file = Path.Combine(dir, "settings.json");
        try
        {
            using (var rig = new ScreenRig(EnLanguage.CH, settings: new FileSettings(file)).Launch())
            {
                var options = OpenOptions(rig);
                rig.Click(options.R_Sound_Button);
                rig.Click(options.R_FullScreen_Button);
                // Pressed last on purpose: the language change destroys the panel held in options,
                // and its sound and full-screen buttons would be gone.
                rig.Click(options.R_English_Button);
            }
            Assert.Equal(EnLanguage.CH, Global.currLanguage); // the rig's end puts the default back

            // The next launch reads the same file: English panels, sound off, full screen.
            var stored = new FileSettings(file);
            Assert.Equal(("EN", "0", "1"), (stored.GetString(DisplayLanguage.SETTINGS_KEY), stored.GetString(PlayerOptions.SOUND_KEY),
                stored.GetString(PlayerOptions.FULL_SCREEN_KEY)));
            // Chinese is passed in again, so English after the launch can have come only from the
            // stored setting.
            using var next = new ScreenRig(EnLanguage.CH, settings: stored);
            // With the variable set, the test ends after the check of the file. The finally block
            // still removes the folder, and the second rig is disposed before that.
            if (Environment.GetEnvironmentVariable(DisplayLanguage.ENV_VAR) is { Length: > 0 }) return; // the machine's own choice wins
            next.Launch();
            Assert.Equal(EnLanguage.EN, Global.currLanguage);
            Assert.Equal("Start", Caption(next.Panel<UIMainPanel>().startButton));
        }
        finally
        {
            // The test never creates the folder itself, so it may be missing if a step failed
            // early.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
