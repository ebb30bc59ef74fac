/*
 * Checks how the desktop options are worked out from three layers: stored settings, environment
 * variables and the command line. Tests of the command line alone call DesktopOptions.Parse, which
 * throws on a bad argument. Tests of the layers go through the Resolve helper, which puts
 * dictionaries in place of the environment and the settings file and can collect warnings. Theory
 * rows spell a setting or variable as one "name=value" string, which Pair turns into such a
 * dictionary. One test goes a step further and follows the resolved options into the ones the game
 * itself is given.
 */
using Quorvex.Platform;

namespace Quorvex.Desktop.Tests;

public class DesktopOptionsTests
{
    /// <summary>
    /// Runs the full resolution with a layer for each argument given. A null env makes each
    /// variable look unset, a null stored leaves the settings empty, and a null warnings list drops
    /// the messages, so a test names only the layers it is about.
    /// </summary>
    private static DesktopOptions Resolve(string[] args, Dictionary<string, string>? env = null, Dictionary<string, string>? stored = null, List<string>? warnings = null)
    {
        // New settings for each call, so a value stored for one case cannot reach the next.
        var settings = new MemorySettings();
        foreach (var (k, v) in stored ?? [])
            settings.SetString(k, v);
        // The lookup gives null both for a missing dictionary and for a missing name, which is how
        // an unset variable looks to the resolver.
        return DesktopOptions.Resolve(args, name => env?.GetValueOrDefault(name), settings, w => warnings?.Add(w));
    }

    [Fact]
    public void Defaults_are_a_portrait_window_with_sound_and_the_embedded_server()
    {
        var o = Resolve([]);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.True(o.Sound);
        Assert.True(o.EmbeddedServer);
        Assert.False(o.Autoplay);
        Assert.Equal(1f, o.TimeScale);
        // Null here means "not asked for": no frame count to stop at, no scene picked and no
        // language forced.
        Assert.Null(o.Frames);
        Assert.Null(o.Scene);
        Assert.Null(o.Language);
        Assert.False(o.Bench);
        Assert.False(o.Uncapped);
    }

    [Fact]
    public void A_screenshot_alone_is_taken_after_one_frame_and_the_bench_is_one_automatic_play()
    {
        // No --frames is given, so the 1 comes from --screenshot itself.
        Assert.Equal(1, DesktopOptions.Parse(["--screenshot", "x.png"]).Frames);
        var bench = DesktopOptions.Parse(["--bench"]);
        Assert.True(bench.Autoplay);
        Assert.Equal(1, bench.Loops);
        // The bench is bounded by its one loop, so a frame count here would cut the play short.
        Assert.Null(bench.Frames);
        Assert.True(bench.Uncapped);
        // The other scenes have no play to end them: they run a count of frames.
        Assert.Equal(600, DesktopOptions.Parse(["--bench", "--scene", "empty"]).Frames);
        // An explicit --frames wins over the 600 that a scene's bench would otherwise get.
        Assert.Equal(30, DesktopOptions.Parse(["--bench", "--scene", "sky", "--frames", "30"]).Frames);
        // At a set rate the bench is paced, not uncapped.
        var paced = DesktopOptions.Parse(["--bench", "--target-fps", "144"]);
        Assert.Equal((144, false, true), (paced.TargetFps, paced.Uncapped, paced.Autoplay));
    }

    [Fact]
    public void Every_command_line_option_is_read()
    {
        // One command line with many options at once, so an option that takes one value too many
        // or too few also upsets its neighbours.
        var o = DesktopOptions.Parse(["--width", "720", "--height", "1280", "--screenshot", "/tmp/a/b.png", "--frames", "12",
            "--scene", "sky", "--seed", "-4", "--no-sound", "--autoplay", "--language", "en-US", "--rank-server", "http://127.0.0.1:4000/",
            "--no-embedded-server", "--time-scale", "2.5", "--shots", "/tmp/s", "--shot-every", "3", "--shot-scale", "0.5", "--loops", "2"]);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal("/tmp/a/b.png", o.ScreenshotFile);
        Assert.Equal(12, o.Frames);
        Assert.Equal("sky", o.Scene);
        Assert.Equal(-4, o.Seed);
        Assert.False(o.Sound);
        Assert.True(o.Autoplay);
        // The region is dropped and the case raised: "en-US" is held as "EN".
        Assert.Equal("EN", o.Language);
        // The trailing slash of the given address is cut off.
        Assert.Equal("http://127.0.0.1:4000", o.RankServer);
        Assert.False(o.EmbeddedServer);
        Assert.Equal(2.5f, o.TimeScale);
        Assert.Equal("/tmp/s", o.ShotsDir);
        Assert.Equal(3f, o.ShotEvery);
        Assert.Equal(0.5f, o.ShotScale);
        Assert.Equal(2, o.Loops);
        // No argument above names Uncapped; it is derived from the others.
        Assert.True(o.Uncapped);
    }

    /// <summary>
    /// The rows cover a missing value, a value that does not parse, one out of range, an unknown
    /// name and an option given without the one it needs. The option at fault must come first in a
    /// row, because the test looks for args[0] in the message. So --target-fps 144 fails alone,
    /// though the bench test accepts it beside --bench, while 5 fails even with --bench.
    /// </summary>
    [Theory]
    [InlineData("--width")]
    [InlineData("--width", "wide")]
    [InlineData("--width", "10")]
    [InlineData("--frames", "0")]
    [InlineData("--scene", "moon")]
    [InlineData("--full-screen")]
    [InlineData("--screenshot")]
    [InlineData("--language", "fr")]
    [InlineData("--language", "Chinese")]
    [InlineData("--rank-server", "ftp://127.0.0.1/")]
    [InlineData("--rank-server", "127.0.0.1:3000")]
    [InlineData("--time-scale", "0")]
    [InlineData("--time-scale", "NaN")]
    [InlineData("--shot-scale", "2")]
    [InlineData("--shot-every", "1")]
    [InlineData("--vsync")]
    [InlineData("--vsync", "1")]
    [InlineData("--target-fps", "144")]
    [InlineData("--target-fps", "5", "--bench")]
    public void A_bad_argument_is_refused_with_its_name(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_settings_file()
    {
        var stored = new Dictionary<string, string>
        {
            ["QuorvexWidth"] = "600", ["QuorvexHeight"] = "1000", [AutoPlayer.SETTING_KEY] = "1", ["QuorvexLanguage"] = "EN",
            ["QuorvexSound"] = "0", ["QuorvexEmbeddedServer"] = "0", ["QuorvexSeed"] = "5",
        };
        // Width is set in all three layers (600, 700, 800) and ends as 800. Language is set in
        // two, and the variable's CH beats the stored EN. Time scale comes from the environment
        // alone, and the height of 1000 from the settings alone.
        var env = new Dictionary<string, string> { ["QUORVEX_WIDTH"] = "700", ["QUORVEX_LANGUAGE"] = "CH", ["QUORVEX_TIME_SCALE"] = "4" };
        var o = Resolve(["--width", "800"], env, stored);
        Assert.Equal(800, o.Width);
        Assert.Equal(1000, o.Height);
        Assert.True(o.Autoplay);
        Assert.Equal("CH", o.Language);
        Assert.False(o.Sound);
        Assert.False(o.EmbeddedServer);
        Assert.Equal(5, o.Seed);
        Assert.Equal(4f, o.TimeScale);
    }

    [Theory]
    [InlineData("QUORVEX_EMBEDDED_SERVER", "0", false)]
    [InlineData("QUORVEX_EMBEDDED_SERVER", "off", false)]
    [InlineData("QUORVEX_EMBEDDED_SERVER", "1", true)]
    [InlineData("QUORVEX_SOUND", "false", false)]
    [InlineData("QUORVEX_AUTOPLAY", "yes", true)]
    public void Switches_in_the_environment_read_as_on_or_off(string variable, string value, bool on)
    {
        var o = Resolve([], new Dictionary<string, string> { [variable] = value });
        // Picks the property that belongs to the row's variable. The last arm takes any other name
        // as autoplay, so a row for a new variable needs an arm of its own.
        bool actual = variable switch
        {
            "QUORVEX_EMBEDDED_SERVER" => o.EmbeddedServer,
            "QUORVEX_SOUND" => o.Sound,
            _ => o.Autoplay,
        };
        Assert.Equal(on, actual);
    }

    [Theory]
    // settings, environment, command line -> sound, full screen
    [InlineData(null, null, "", true, false)]
    [InlineData("QuorvexFullScreen=1", null, "", true, true)]
    [InlineData("QuorvexFullScreen=1", "QUORVEX_FULLSCREEN=0", "", true, false)]
    [InlineData("QuorvexFullScreen=0", "QUORVEX_FULLSCREEN=yes", "", true, true)]
    [InlineData("QuorvexFullScreen=1", null, "--windowed", true, false)]
    [InlineData(null, "QUORVEX_FULLSCREEN=0", "--fullscreen", true, true)]
    [InlineData("QuorvexSound=0", null, "", false, false)]
    [InlineData("QuorvexSound=0", null, "--sound", true, false)]
    [InlineData(null, "QUORVEX_SOUND=1", "--no-sound", false, false)]
    public void The_options_panels_switches_are_read_from_the_same_keys_with_the_command_line_winning(string? stored, string? env, string args,
        bool sound, bool fullScreen)
    {
        // An empty string in a row means no argument at all; passed on as it is, it would be an
        // argument of its own.
        var o = Resolve(args.Length == 0 ? [] : [args], Pair(env), Pair(stored));
        Assert.Equal((sound, fullScreen), (o.Sound, o.FullScreen));
        // The keys the options panel writes are the ones read here.
        Assert.Contains(DesktopOptions.Sources, s => s.Key == PlayerOptions.SOUND_KEY && s.Env == "QUORVEX_SOUND");
        // The key comes from the constant the writer uses and the variable's name is spelled out,
        // so changing either without the table of sources fails here.
        Assert.Contains(DesktopOptions.Sources, s => s.Key == PlayerOptions.FULL_SCREEN_KEY && s.Env == "QUORVEX_FULLSCREEN");
        Assert.Contains(DesktopOptions.Sources, s => s.Key == DisplayLanguage.SETTINGS_KEY && s.Env == DisplayLanguage.ENV_VAR);
    }

    /// <summary>
    /// Null stays null, so the layer is left out. The text must hold an "=", and the value none,
    /// since only the first two pieces are used: "QuorvexSound=0" gives the key QuorvexSound with
    /// the value 0.
    /// </summary>
    private static Dictionary<string, string>? Pair(string? kv) => kv == null ? null : new() { [kv.Split('=')[0]] = kv.Split('=')[1] };

    [Theory]
    // settings, environment, command line -> vsync
    [InlineData(null, null, null, true)]
    [InlineData("QuorvexVSync=0", null, null, false)]
    [InlineData("QuorvexVSync=0", "QUORVEX_VSYNC=on", null, true)]
    [InlineData(null, "QUORVEX_VSYNC=off", "on", true)]
    [InlineData(null, null, "off", false)]
    [InlineData("QuorvexVSync=1", null, "OFF", false)]
    public void Vsync_is_on_unless_the_settings_the_environment_or_the_command_line_turn_it_off(string? stored, string? env, string? arg, bool on)
    {
        // Unlike the sound and full screen switches, --vsync takes its value as a second argument,
        // in either case: the last row passes "OFF".
        var o = Resolve(arg == null ? [] : ["--vsync", arg], Pair(env), Pair(stored));
        Assert.Equal(on, o.VSync);
    }

    [Fact]
    public void The_game_is_handed_the_resolved_language_and_rank_server_and_a_play_start_that_empties_the_nursery()
    {
        // The language is given in all three layers and the command line's EN must win over both
        // CH values. The rank server comes from the environment alone and loses its trailing
        // slash.
        var game = Host.WorldSetup.GameOptions(Resolve(["--language", "EN"],
            new() { ["QUORVEX_LANGUAGE"] = "CH", ["QUORVEX_RANK_SERVER"] = "http://127.0.0.1:4201/" }, new() { ["QuorvexLanguage"] = "CH" }));
        Assert.Equal(("EN", "http://127.0.0.1:4201"), (game.Language, game.RankServer));
        // The runtime's count covers the whole process and only grows, so the test compares it
        // before and after the call instead of expecting a fixed number.
        int before = GC.CollectionCount(0);
        game.PlayStarting!();
        Assert.True(GC.CollectionCount(0) > before, "no collection at the play's start");
    }

    [Fact]
    public void Help_asks_for_the_usage_which_names_every_option()
    {
        Assert.True(DesktopOptions.Parse(["--help"]).Help);
        Assert.True(DesktopOptions.Parse(["-h"]).Help);
        Assert.True(DesktopOptions.Parse(["--version"]).ShowVersion);
        Assert.False(DesktopOptions.Parse([]).ShowVersion);
        // Only the names in this list are looked for, so a new option is covered once it is added
        // here.
        foreach (var option in new[] { "--fullscreen", "--windowed", "--sound", "--no-sound", "--language", "--help", "--version" })
            Assert.Contains(option, DesktopOptions.Usage);
    }

    [Fact]
    public void A_bad_stored_or_environment_value_is_reported_and_the_one_before_it_kept()
    {
        var warnings = new List<string>();
        // Each bad value falls back one layer. "tall" leaves the stored 1200, while "maybe" and
        // the out-of-range 1000 have nothing valid beneath them and leave the defaults, sound on
        // and 1. That makes three warnings, where a bad command line would throw instead.
        var o = Resolve([], new Dictionary<string, string> { ["QUORVEX_HEIGHT"] = "tall", ["QUORVEX_TIME_SCALE"] = "1000" },
            new Dictionary<string, string> { ["QuorvexHeight"] = "1200", ["QuorvexSound"] = "maybe" }, warnings);
        Assert.Equal(1200, o.Height);
        Assert.True(o.Sound);
        Assert.Equal(1f, o.TimeScale);
        Assert.Equal(3, warnings.Count);
        // A warning has to name both the source and the refused text, so that a player can find
        // the entry to correct.
        Assert.Contains(warnings, w => w.Contains("QUORVEX_HEIGHT") && w.Contains("tall"));
        Assert.Contains(warnings, w => w.Contains("QuorvexSound") && w.Contains("maybe"));
    }
}
