/*
 * Builds the run's options by laying sources over each other in an immutable record: every
 * accepted value makes a copy with one property changed, so a later source wins simply by being
 * applied later. Resolve starts from the property defaults, lays the settings and then the
 * environment over them through a table that ties each stored name to a command-line option, and
 * hands the result to the argument loop. Stored text and arguments go through mostly the same
 * converters, which throw ArgumentException on bad input. The stored pass catches that and warns,
 * while the command line lets it reach the caller. Checks between options come last, on the
 * combined result.
 */
using System.Globalization;
using Quorvex.Platform;

namespace Quorvex.Desktop;

/// <summary>
/// How `quorvex` runs. The player's options come from the settings file, then the environment
/// (QUORVEX_*), then the command line, each overriding the one before; the options for tests,
/// demos and the bench only from the command line.
/// </summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// Plain text, not generated from the parser: the defaults and ranges quoted here have to be
    /// changed by hand together with the property initializers and the limits passed to Int and
    /// Float.
    /// </summary>
    public const string Usage = """
        usage: quorvex [options]
          --width W, --height H     window size in pixels (default 540 x 960)
          --autoplay                demo: the game plays itself and presses the panels' buttons
          --language CH|EN          the panels' language (default CH)
          --seed N                  seed of the game's random numbers
          --no-sound, --sound       sound off (the device is not opened until it is turned
                                    on) or on
          --fullscreen, --windowed  start in full screen or in a window
          --rank-server URL         the rank server's base address (default http://127.0.0.1:3000)
          --no-embedded-server      never start the built-in rank server
          --time-scale F            run the game clock F times faster than real time (0.1 to 20)
          --vsync on|off            wait for the display's refresh to show each frame (default
                                    on; off paces the frames by sleeping at the display's rate)
          --screenshot FILE         save a PNG of frame N (see --frames) and exit
          --frames N                frames to run before the screenshot or the end of the run
          --shots DIR               save PNGs into DIR: a picture of every panel before the demo
                                    presses its button, and of the play (with --autoplay)
          --shot-every S            also save a picture every S seconds of game time into DIR
          --shot-scale F            scale the pictures by F (0.1 to 1) before saving
          --loops N                 with --autoplay: quit after N whole plays
          --daily                   with --autoplay: play today's challenge (the daily button),
                                    then show today's board and stay there
          --bench                   an automatic whole play with the frame rate uncapped, then an
                                    empty scene; prints frame times, start time and peak memory
          --target-fps N            with --bench: frames paced at N a second instead (no vsync);
                                    also prints how many pictures changed and how evenly the
                                    planet turned from frame to frame
          --scene main|demo|sky|empty  what to run: the game's main scene (the default once it
                                    exists), the demo planet, the sky alone or nothing (the floor)
          --version                 print the game's version and stop
          --help                    this text
        keys: Esc pause, M sound off and on, F11 full screen
        """;

    /// <summary>
    /// The 64 to 8192 limits for width and height are enforced where text is converted, not here,
    /// so a record built directly with an initializer is not range-checked.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Autoplay { get; init; }
    /// <summary>Null: the game's own setting (CH unless told).</summary>
    public string? Language { get; init; }
    public int? Seed { get; init; }
    /// <summary>
    /// Held in the positive sense although its table entry names --no-sound: a stored 1 means sound
    /// on, while the bare switch on the command line sets false.
    /// </summary>
    public bool Sound { get; init; } = true;
    public bool FullScreen { get; init; }
    /// <summary>Null: the game's own setting or its default address.</summary>
    public string? RankServer { get; init; }
    public bool EmbeddedServer { get; init; } = true;
    public float TimeScale { get; init; } = 1f;
    /// <summary>Frames are shown on the display's refresh (asked of the driver; the pacer sleeps where it does not wait).</summary>
    public bool VSync { get; init; } = true;

    public string? ScreenshotFile { get; init; }
    /// <summary>
    /// Null means no bound was given. Any value also makes Uncapped true unless TargetFps is set,
    /// so filling this in changes the pacing as well as the length of the run.
    /// </summary>
    public int? Frames { get; init; }
    public string? ShotsDir { get; init; }
    public float? ShotEvery { get; init; }
    public float ShotScale { get; init; } = 1f;
    public int? Loops { get; init; }
    /// <summary>The demo plays the daily challenge and then waits on today's board.</summary>
    public bool Daily { get; init; }
    public bool Bench { get; init; }
    /// <summary>The bench paced at this rate instead of uncapped.</summary>
    public int? TargetFps { get; init; }
    /// <summary>Print the usage and stop.</summary>
    public bool Help { get; init; }
    /// <summary>Print the version and stop.</summary>
    public bool ShowVersion { get; init; }
    /// <summary>Null: the main scene when it exists, else the demo.</summary>
    public string? Scene { get; init; }

    /// <summary>Environment variables and settings keys of the player's options.</summary>
    public static readonly IReadOnlyList<(string Env, string Key, string Option)> Sources =
    [
        ("QUORVEX_WIDTH", "QuorvexWidth", "--width"),
        ("QUORVEX_HEIGHT", "QuorvexHeight", "--height"),
        ("QUORVEX_AUTOPLAY", AutoPlayer.SETTING_KEY, "--autoplay"),
        (DisplayLanguage.ENV_VAR, DisplayLanguage.SETTINGS_KEY, "--language"),
        ("QUORVEX_SEED", "QuorvexSeed", "--seed"),
        ("QUORVEX_SOUND", PlayerOptions.SOUND_KEY, "--no-sound"),
        ("QUORVEX_FULLSCREEN", PlayerOptions.FULL_SCREEN_KEY, "--fullscreen"),
        (HostOptions.RANK_SERVER_VARIABLE, Global.RANK_SERVER_KEY, "--rank-server"),
        ("QUORVEX_EMBEDDED_SERVER", "QuorvexEmbeddedServer", "--no-embedded-server"),
        ("QUORVEX_TIME_SCALE", "", "--time-scale"),
        ("QUORVEX_VSYNC", VSyncKey, "--vsync"),
    ];

    public const string VSyncKey = "QuorvexVSync";

    /// <summary>The command line alone, over the defaults.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args) => Parse(args, new DesktopOptions());

    /// <summary>
    /// Settings, then environment, then command line. A bad command-line argument is an
    /// <see cref="ArgumentException"/>; a bad stored or environment value is reported through
    /// <paramref name="warn"/> and left at what came before it.
    /// </summary>
    public static DesktopOptions Resolve(IReadOnlyList<string> args, Func<string, string?> environment, ISettings? settings, Action<string> warn)
    {
        var o = new DesktopOptions();
        // A source with an empty settings key is answered with null here without asking the store,
        // so the time scale can come from the environment or the command line but not from
        // settings.
        if (settings != null)
            o = ApplyStored(o, key => key.Length == 0 ? null : settings.GetString(key), "setting", s => s.Key, warn);
        o = ApplyStored(o, environment, "environment variable", s => s.Env, warn);
        // The stored result is the starting point, not a fallback: with a stored width of 800,
        // 1024 in the environment and --width 1280, the copies are made in that order and 1280
        // remains.
        return Parse(args, o);
    }

    /// <summary>
    /// Lays one stored source over the given options. The same loop serves settings and
    /// environment: the name function picks which column of the table to look up, and read fetches
    /// the text for it. Both kinds of failure stay local to one entry, so a bad width does not stop
    /// the seed after it from being applied.
    /// </summary>
    private static DesktopOptions ApplyStored(DesktopOptions o, Func<string, string?> read, string kind,
        Func<(string Env, string Key, string Option), string> name, Action<string> warn)
    {
        foreach (var source in Sources)
        {
            string key = name(source);
            string? text = read(key);
            // Unset and blank are treated alike: the value from the layer before stays, and no
            // warning is given.
            if (string.IsNullOrWhiteSpace(text))
                continue;
            text = text.Trim();
            try
            {
                // The converter runs before the copy is assigned, so when it throws, the variable
                // still holds the previous options. The cases are matched on the option name from
                // the table; a new table row without a case here falls to the last arm and changes
                // nothing.
                o = source.Option switch
                {
                    "--width" => o with { Width = Int(text, key, 64, 8192) },
                    "--height" => o with { Height = Int(text, key, 64, 8192) },
                    "--autoplay" => o with { Autoplay = Yes(text, key) },
                    "--language" => o with { Language = LanguageCode(text, key) },
                    "--seed" => o with { Seed = Int(text, key, int.MinValue, int.MaxValue) },
                    "--no-sound" => o with { Sound = Yes(text, key) },
                    "--fullscreen" => o with { FullScreen = Yes(text, key) },
                    "--rank-server" => o with { RankServer = Address(text, key) },
                    "--no-embedded-server" => o with { EmbeddedServer = Yes(text, key) },
                    "--time-scale" => o with { TimeScale = Float(text, key, 0.1f, 20f) },
                    "--vsync" => o with { VSync = Yes(text, key) },
                    _ => o,
                };
            }
            catch (ArgumentException e)
            {
                // The converter's message already starts with the key, giving for example:
                // environment variable QUORVEX_WIDTH: '20' is not a whole number from 64 to 8192;
                // ignored.
                warn($"{kind} {e.Message}; ignored");
            }
        }
        return o;
    }

    /// <summary>
    /// Walks the arguments once from left to right, so a repeated option takes its last value, then
    /// applies the rules that involve more than one option. Those wait until after the loop so that
    /// the order in which options are typed does not matter.
    /// </summary>
    private static DesktopOptions Parse(IReadOnlyList<string> args, DesktopOptions o)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                // Value moves the index on to the argument it returns, but the option name was
                // copied beforehand, so an error still names --width and not the number after it.
                case "--width": o = o with { Width = Int(Value(args, ref i), a, 64, 8192) }; break;
                case "--height": o = o with { Height = Int(Value(args, ref i), a, 64, 8192) }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--language": o = o with { Language = LanguageCode(Value(args, ref i), a) }; break;
                case "--seed": o = o with { Seed = Int(Value(args, ref i), a, int.MinValue, int.MaxValue) }; break;
                case "--no-sound": o = o with { Sound = false }; break;
                // The positive switches exist to override a stored value: with sound turned off in
                // the settings, --sound turns it on for this run.
                case "--sound": o = o with { Sound = true }; break;
                case "--fullscreen": o = o with { FullScreen = true }; break;
                case "--windowed": o = o with { FullScreen = false }; break;
                case "--rank-server": o = o with { RankServer = Address(Value(args, ref i), a) }; break;
                case "--no-embedded-server": o = o with { EmbeddedServer = false }; break;
                case "--time-scale": o = o with { TimeScale = Float(Value(args, ref i), a, 0.1f, 20f) }; break;
                case "--vsync": o = o with { VSync = OnOff(Value(args, ref i), a) }; break;
                case "--frames": o = o with { Frames = Int(Value(args, ref i), a, 1, 10_000_000) }; break;
                case "--screenshot": o = o with { ScreenshotFile = Value(args, ref i) }; break;
                case "--shots": o = o with { ShotsDir = Value(args, ref i) }; break;
                case "--shot-every": o = o with { ShotEvery = Float(Value(args, ref i), a, 0.1f, 3600f) }; break;
                case "--shot-scale": o = o with { ShotScale = Float(Value(args, ref i), a, 0.1f, 1f) }; break;
                case "--loops": o = o with { Loops = Int(Value(args, ref i), a, 1, 1000) }; break;
                case "--daily": o = o with { Daily = true }; break;
                // Only the flag is set here, because --scene may still follow. After the loop, the
                // main scene (or none named) becomes one automatic play, replacing any --loops
                // value, while the other scenes run for --frames or 600 frames.
                case "--bench": o = o with { Bench = true }; break;
                case "--target-fps": o = o with { TargetFps = Int(Value(args, ref i), a, 10, 1000) }; break;
                // Parsing goes on after this, so an unknown option later on the line still throws
                // even when help was asked for.
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { ShowVersion = true }; break;
                case "--scene":
                    string scene = Value(args, ref i);
                    if (scene is not ("main" or "demo" or "sky" or "empty"))
                        throw new ArgumentException($"--scene: unknown scene '{scene}' (main, demo, sky or empty)");
                    o = o with { Scene = scene };
                    break;
                // Names are matched exactly, case included, and a stray word that belongs to no
                // option ends up here too.
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // Comes before the bench rule on purpose of order: a bench of the empty scene with a
        // screenshot and no --frames gets 1 frame here, and the 600 default then no longer
        // applies.
        if (o.ScreenshotFile != null && o.Frames == null)
            o = o with { Frames = 1 };
        if (o.ShotEvery != null && o.ShotsDir == null)
            throw new ArgumentException("--shot-every needs --shots DIR");
        // Autoplay may have come from a stored value, which satisfies this. The bench switches it
        // on only further down, so --bench --daily without autoplay from elsewhere is refused.
        if (o.Daily && !o.Autoplay)
            throw new ArgumentException("--daily needs --autoplay");
        if (o.TargetFps != null && !o.Bench)
            throw new ArgumentException("--target-fps needs --bench");
        // The bench is a whole automatic play; --frames then bounds it.
        if (o.Bench)
            o = o is { Scene: null or "main" } ? o with { Autoplay = true, Loops = 1 } : o with { Frames = o.Frames ?? 600 };
        return o;
    }

    /// <summary>Whether the window draws as fast as it can (tests, the bench) instead of at 60 frames a second.</summary>
    public bool Uncapped => (Frames.HasValue || Bench) && TargetFps == null;

    /// <summary>
    /// Returns the argument after the option and leaves the index on it; the loop's own increment
    /// then steps past. For --width 800 --autoplay, the index goes from 0 to 1 here and the loop
    /// continues at 2. The next argument is taken as it is, even if it looks like an option.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
            throw new ArgumentException($"{args[i]} needs a value");
        return args[++i];
    }

    private static int Int(string v, string name, int min, int max)
    {
        // Both limits are allowed values. Text too large for an int makes TryParse return false,
        // so it gets the same message as a number out of range.
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new ArgumentException($"{name}: '{v}' is not a whole number from {min} to {max}");
        return n;
    }

    private static float Float(string v, string name, float min, float max)
    {
        // The range test is written as a negated "inside" check because comparisons with NaN are
        // false: NaN fails it, whereas f < min || f > max would let it through. The invariant
        // culture makes 0.5 read the same on systems that write a decimal comma.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !(f >= min && f <= max))
            throw new ArgumentException($"{name}: '{v}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return f;
    }

    private static bool Yes(string v, string name) => v.ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => throw new ArgumentException($"{name}: '{v}' is not 1 or 0"),
    };

    /// <summary>
    /// Stricter than Yes, and used for the command line: --vsync 1 is refused, while a stored vsync
    /// value of 1 is accepted.
    /// </summary>
    private static bool OnOff(string v, string name) => v.ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw new ArgumentException($"{name}: '{v}' is not on or off"),
    };

    /// <summary>
    /// Gives back the parsed language's own name rather than the typed text, so whatever spellings
    /// TryParse accepts end up in one form.
    /// </summary>
    private static string LanguageCode(string v, string name) =>
        DisplayLanguage.TryParse(v, out var language) ? language.ToString() : throw new ArgumentException($"{name}: '{v}' is not CH or EN");

    private static string Address(string v, string name)
    {
        // Needs an absolute address with a host, so a bare host name or a file path is refused.
        // Uri lowercases the scheme, so one typed in capitals passes.
        if (!Uri.TryCreate(v.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
            throw new ArgumentException($"{name}: '{v}' is not an http:// or https:// address");
        // Returns the typed text, not the Uri's normalized form, with all trailing slashes
        // removed, so a base address given with or without one comes out the same.
        return v.Trim().TrimEnd('/');
    }
}
