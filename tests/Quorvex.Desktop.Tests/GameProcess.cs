using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quorvex.Desktop.Rendering;
using Raylib_cs;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// `quorvex` run as a player runs it, in a sandbox of its own: fresh data and config folders
/// (never the real user's), and the rank server's address on a free loopback port, so the game
/// starts its embedded server there.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "quorvex.dll");

    public GameProcess()
    {
        Root = Path.Combine(Path.GetTempPath(), "quorvex-game-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(ConfigDir);
        Port = FreePort();
    }

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string ConfigDir => Path.Combine(Root, "config");
    public int Port { get; }
    public string RankServer => $"http://127.0.0.1:{Port}";
    public Dictionary<string, string> Environment { get; } = new();

    public (int Code, string Out, string Err) Run(TimeSpan timeout, params string[] args)
    {
        using var p = Start(args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            p.WaitForExit();
            throw new TimeoutException($"quorvex did not exit within {timeout.TotalSeconds:F0} s; its output:\n{stdout.Result}\n{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game with its output redirected; the caller reads it and waits.</summary>
    public Process Start(params string[] args)
    {
        // Through env, with every signal back at its default: a test run started in the background
        // ignores SIGINT, and the game would inherit that and never see the player's Ctrl+C.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("--default-signal");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Exe);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        foreach (string name in psi.Environment.Keys.Where(k => k.StartsWith("QUORVEX_", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(name);
        // The game's first start follows the system's language: the tests' is none, unless a test says.
        psi.Environment["LANG"] = "C.UTF-8";
        psi.Environment.Remove("LC_ALL");
        psi.Environment.Remove("LC_MESSAGES");
        psi.Environment["QUORVEX_DATA_DIR"] = DataDir;
        psi.Environment["QUORVEX_CONFIG_DIR"] = ConfigDir;
        psi.Environment["QUORVEX_RANK_SERVER"] = RankServer;
        foreach (var (k, v) in Environment)
            psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    /// <summary>A folder for pictures a person may look at after the run, under the test output.</summary>
    public static string OutputFolder(string name)
    {
        string root = System.Environment.GetEnvironmentVariable("QUORVEX_TEST_SHOTS") is { Length: > 0 } dir
            ? dir
            : Path.Combine(AppContext.BaseDirectory, "test-shots");
        string folder = Path.Combine(root, name);
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>A PNG read back as pixels (raylib's loader needs no window), and what a person would see in it.</summary>
internal static unsafe class Picture
{
    public static FramePixels Load(string file)
    {
        Assert.True(File.Exists(file), "no picture " + file);
        Image image = Raylib.LoadImage(file);
        try
        {
            Assert.True(image.Width > 0, "unreadable picture " + file);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new FramePixels(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Distinct colours on a 4-pixel grid: a blank or flat frame has a handful.</summary>
    public static int Colours(FramePixels f)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < f.Height; y += 4)
            for (int x = 0; x < f.Width; x += 4)
            {
                var c = f[x, y];
                seen.Add(c.R | c.G << 8 | c.B << 16);
            }
        return seen.Count;
    }

    /// <summary>Share of the picture (on a 4-pixel grid) taken by its most common colour: 1 for a blank frame.</summary>
    public static double DominantShare(FramePixels f)
    {
        var counts = new Dictionary<int, int>();
        int all = 0;
        for (int y = 0; y < f.Height; y += 4)
            for (int x = 0; x < f.Width; x += 4)
            {
                var c = f[x, y];
                int key = c.R | c.G << 8 | c.B << 16;
                counts[key] = counts.GetValueOrDefault(key) + 1;
                all++;
            }
        return (double)counts.Values.Max() / all;
    }

    /// <summary>Share of the disc around the middle whose pixels are the planet's green-blue.</summary>
    public static double GreenInMiddle(FramePixels f, float radiusShare = 0.2f)
    {
        int cx = f.Width / 2, cy = f.Height / 2, r = (int)(f.Width * radiusShare);
        int green = 0, all = 0;
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > r * r)
                    continue;
                all++;
                var c = f[x, y];
                if (c.G > 45 && c.G > c.R * 1.5f + 5 && c.G >= c.B * 0.85f)
                    green++;
            }
        return (double)green / all;
    }

    /// <summary>Share of pixels that differ clearly between two pictures of one size.</summary>
    public static double Changed(FramePixels a, FramePixels b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int changed = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 48)
                changed++;
        return changed / (a.Rgba.Length / 4.0);
    }

    /// <summary>Share of pixels that differ clearly inside a rectangle.</summary>
    public static double Changed(FramePixels a, FramePixels b, int x0, int y0, int x1, int y1)
    {
        int changed = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                all++;
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 48)
                    changed++;
            }
        return (double)changed / all;
    }
}
