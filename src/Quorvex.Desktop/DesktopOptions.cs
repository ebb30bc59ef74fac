using System.Globalization;

namespace Quorvex.Desktop;

/// <summary>The command line of `quorvex`.</summary>
internal sealed record DesktopOptions
{
    public const string Usage = """
        usage: quorvex [options]
          --width W, --height H     window size in pixels (default 540 x 960)
          --screenshot FILE         save a PNG of frame N (see --frames) and exit
          --frames N                frames to run before the screenshot or the end of the bench
          --bench                   draw with the frame rate uncapped and print frame times
          --scene main|demo|sky|empty  what to run: the game's main scene (the default once it
                                    exists), the demo planet, the sky alone or nothing (the floor)
          --seed N                  seed of the game's random numbers
          --no-sound                do not open the sound device
        keys: F11 full screen, M mute
        """;

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string? ScreenshotFile { get; init; }
    public int? Frames { get; init; }
    public bool Bench { get; init; }
    /// <summary>Null: the main scene when it exists, else the demo.</summary>
    public string? Scene { get; init; }
    public int? Seed { get; init; }
    public bool Sound { get; init; } = true;

    /// <summary>Reads the arguments; a bad one is an <see cref="ArgumentException"/> that says which.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--width": o = o with { Width = Int(args, ref i, 64, 8192) }; break;
                case "--height": o = o with { Height = Int(args, ref i, 64, 8192) }; break;
                case "--frames": o = o with { Frames = Int(args, ref i, 1, 10_000_000) }; break;
                case "--screenshot": o = o with { ScreenshotFile = Value(args, ref i) }; break;
                case "--bench": o = o with { Bench = true }; break;
                case "--no-sound": o = o with { Sound = false }; break;
                case "--seed": o = o with { Seed = Int(args, ref i, int.MinValue, int.MaxValue) }; break;
                case "--scene":
                    string scene = Value(args, ref i);
                    if (scene is not ("main" or "demo" or "sky" or "empty"))
                        throw new ArgumentException($"--scene: unknown scene '{scene}' (main, demo, sky or empty)");
                    o = o with { Scene = scene };
                    break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (o.ScreenshotFile != null && o.Frames == null)
            o = o with { Frames = 1 };
        if (o.Bench && o.Frames == null)
            o = o with { Frames = 600 };
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
            throw new ArgumentException($"{args[i]} needs a value");
        return args[++i];
    }

    private static int Int(IReadOnlyList<string> args, ref int i, int min, int max)
    {
        string name = args[i];
        string v = Value(args, ref i);
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new ArgumentException($"{name}: '{v}' is not a whole number from {min} to {max}");
        return n;
    }
}
