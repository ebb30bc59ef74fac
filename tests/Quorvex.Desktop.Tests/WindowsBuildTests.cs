using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text.RegularExpressions;
using Quorvex.RankServer;
using Xunit.Abstractions;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// The Windows archive as a Windows player runs it, under Wine on a virtual screen of the test's
/// own: unpacked into an empty folder, started with no DISPLAY in the Windows process's environment
/// (Windows has none), its folders left to the system (%APPDATA%, %LOCALAPPDATA%). Skipped where
/// Wine is not installed, except in CI, where run-tests.sh installs it.
/// </summary>
public sealed class WineBox : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvex-wine-" + Guid.NewGuid().ToString("N")[..8]);

    private readonly Lazy<string?> _made;
    private PublishedBuilds? _builds;

    public WineBox()
    {
        Screen = new VirtualScreen();
        _made = new Lazy<string?>(Make);
    }

    /// <summary>Unpacks the archive and makes the prefix, once; null when done, else why not.</summary>
    public string? Prepare(PublishedBuilds builds)
    {
        _builds ??= builds;
        return _made.Value;
    }

    private string? Make()
    {
        if (DesktopTools.Find("wine") == null)
            return "wine is not installed (run-tests.sh installs it)";
        Directory.CreateDirectory(_root);
        ZipFile.ExtractToDirectory(_builds!.Archive("win-x64"), Path.Combine(_root, "unpacked"));
        Exe = Directory.GetFiles(Path.Combine(_root, "unpacked"), "quorvex.exe", SearchOption.AllDirectories).Single();
        // A prefix of the test's own: a Windows user's profile, made fresh.
        using var boot = Process.Start(Info("wineboot", "-i"))!;
        _ = boot.StandardOutput.ReadToEndAsync();
        _ = boot.StandardError.ReadToEndAsync();
        if (!boot.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            boot.Kill(true);
            return "wineboot did not make the prefix within 120 s";
        }
        return null;
    }

    public VirtualScreen Screen { get; }
    public string Exe { get; private set; } = "";
    private string Prefix => Path.Combine(_root, "prefix");

    /// <summary>The Windows user's AppData folder inside the prefix.</summary>
    public string AppData => Directory.GetDirectories(Path.Combine(Prefix, "drive_c", "users"))
        .Select(u => Path.Combine(u, "AppData")).First(Directory.Exists);

    /// <summary>The Windows user's profile folder (C:\users\NAME) inside the prefix.</summary>
    public string Profile => Path.GetDirectoryName(AppData)!;

    public string Settings => Path.Combine(AppData, "Roaming", "Quorvex");
    public string Data => Path.Combine(AppData, "Local", "Quorvex");
    public string Log => File.ReadAllText(Path.Combine(Data, LogFile.FileName));

    /// <summary>A path of the Unix side as Windows programs under Wine see it (drive Z: is the root).</summary>
    public static string WindowsPath(string unix) => "Z:" + unix.Replace('/', '\\');

    /// <summary>A first start: the player's folders as a fresh installation has them.</summary>
    public void ForgetThePlayer()
    {
        foreach (string folder in new[] { Settings, Data, Path.Combine(Profile, ".config"), Path.Combine(Profile, ".local") })
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
    }

    /// <summary>Starts quorvex.exe the way Windows starts it: no DISPLAY in its environment.</summary>
    public Process Start(IDictionary<string, string> environment, params string[] args)
    {
        var psi = Info("wine", "cmd", "/c", "set DISPLAY=&& quorvex.exe " + string.Join(' ', args));
        psi.WorkingDirectory = Path.GetDirectoryName(Exe)!;
        foreach (var (k, v) in environment)
            psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    private ProcessStartInfo Info(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(DesktopTools.Require(tool)) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        foreach (string name in psi.Environment.Keys.Where(k => k.StartsWith("QUORVEX_", StringComparison.Ordinal) || k.StartsWith("XDG_", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(name);
        psi.Environment["WINEPREFIX"] = Prefix;
        psi.Environment["WINEDEBUG"] = "-all";
        // .NET's write-xor-execute mapping kills the process under Wine 8 (never on Windows).
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        psi.Environment["DISPLAY"] = Screen.Display ?? "";
        return psi;
    }

    public void Dispose()
    {
        try
        {
            using var stop = Process.Start(Info("wineserver", "-k"));
            stop?.WaitForExit(10_000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // No Wine: nothing was started.
        }
        Screen.Dispose();
        if (Directory.Exists(_root))
            Directory.Delete(_root, true);
    }
}

[Collection("published")]
public sealed partial class WindowsBuildTests(WineBox wine, PublishedBuilds builds, ITestOutputHelper output) : IClassFixture<WineBox>
{
    private const int W = 540, H = 960;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(240);

    [GeneratedRegex(@"请求更新分数: (-?\d+)")]
    private static partial Regex Update();

    [GeneratedRegex(@"Replayed: (-?\d+) \(rank (\d+), best (-?\d+)\)")]
    private static partial Regex Replayed();

    private void Ready()
    {
        Assert.True(wine.Screen.Display != null, wine.Screen.Failure);
        string? failure = wine.Prepare(builds);
        Assert.True(failure == null, failure);
        wine.ForgetThePlayer();
    }

    private static (int Code, string Out) Finish(Process p, TimeSpan timeout)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            p.WaitForExit();
            throw new TimeoutException($"quorvex.exe did not exit within {timeout.TotalSeconds:F0} s:\n{stdout.Result}\n{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [ToolFact("wine")]
    public void The_first_frame_is_the_linux_builds_picture_and_the_log_is_where_windows_keeps_it()
    {
        Ready();
        string folder = GameProcess.OutputFolder("windows");
        string[] args = ["--no-embedded-server", "--rank-server", "http://127.0.0.1:9", "--language", "EN", "--no-sound", "--seed", "3", "--frames", "60", "--screenshot"];
        string windows = Path.Combine(folder, "first-frame-windows.png"), linux = Path.Combine(folder, "first-frame-linux.png");
        // A player of an earlier version: its folders at the old places in the profile move to Windows' own.
        const string deviceId = "0123456789abcdef0123456789abcdef";
        Directory.CreateDirectory(Path.Combine(wine.Profile, ".local", "share", "quorvex"));
        File.WriteAllText(Path.Combine(wine.Profile, ".local", "share", "quorvex", "device-id"), deviceId);
        Directory.CreateDirectory(Path.Combine(wine.Profile, ".config", "quorvex"));
        File.WriteAllText(Path.Combine(wine.Profile, ".config", "quorvex", "settings.json"), """{ "QuorvexLanguage": "EN" }""");
        // Both on the same screen with the pointer out of the way (a button under it is drawn lit).
        using (var hand = new XHand(wine.Screen.Display!))
            hand.MoveTo(1279, 1023);

        using (var p = wine.Start(new Dictionary<string, string>(), [.. args, WineBox.WindowsPath(windows)]))
        {
            var (code, said) = Finish(p, TimeSpan.FromSeconds(120));
            Assert.True(code == 0, $"exit code {code}\n{said}");
        }
        using (var game = new GameProcess())
        {
            game.Environment["DISPLAY"] = wine.Screen.Display!;
            var (code, stdout, stderr) = game.Run(TimeSpan.FromSeconds(120), [.. args, linux]);
            Assert.True(code == 0, $"linux build: exit code {code}\n{stdout}\n{stderr}");
        }

        // The same world on the same renderer: at most a few pixels may differ.
        var a = Picture.Load(windows);
        var b = Picture.Load(linux);
        Assert.Equal((W, H), (a.Width, a.Height));
        int differ = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 24)
                differ++;
        output.WriteLine($"{differ} of {W * H} pixels differ");
        Assert.True(differ < W * H / 200, $"{differ} pixels differ between the Windows and the Linux build");

        // The log in %LOCALAPPDATA%\Quorvex, with the Chinese lines as they are; nothing at the Unix places.
        string log = wine.Log;
        Assert.Contains("quorvex ", log.Split('\n')[0]);
        Assert.Contains("Microsoft Windows", log.Split('\n')[0]);
        Assert.Contains("Display language: EN", log);
        Assert.Contains("请求一个新昵称", log);
        Assert.DoesNotContain("no display", log);
        Assert.DoesNotContain("pointer:", log); // the window procedure's messages are read: no fallback
        Assert.Equal(deviceId, File.ReadAllText(Path.Combine(wine.Data, "device-id")).Trim());
        Assert.Contains("\"QuorvexLanguage\": \"EN\"", File.ReadAllText(Path.Combine(wine.Settings, "settings.json")));
        Assert.Contains("moved 1 file(s) from C:\\users\\", log);
        Assert.False(Directory.Exists(Path.Combine(wine.Profile, ".local", "share", "quorvex")));
    }

    [ToolFact("wine")]
    public void A_zero_length_click_on_start_starts_the_play_and_a_close_ends_the_game_within_two_seconds()
    {
        Ready();
        using var p = wine.Start(new Dictionary<string, string>(), "--no-embedded-server", "--rank-server", "http://127.0.0.1:9", "--language", "EN", "--no-sound");
        var said = new ProcessOutput(p);
        using var hand = new XHand(wine.Screen.Display!);
        try
        {
            var watch = Stopwatch.StartNew();
            (ulong Window, int X, int Y)? window;
            while ((window = hand.FindWindow(W, H)) == null || !File.Exists(Path.Combine(wine.Data, LogFile.FileName)) || !wine.Log.Contains("Open UI: UIMainPanel"))
            {
                Assert.False(p.HasExited, "the game ended before its main screen:\n" + said.Text);
                Assert.True(watch.Elapsed < Patience, "no main screen:\n" + said.Text);
                Thread.Sleep(50);
            }
            // The panel is drawn a few frames after it opens; then one click, press and release back to back.
            Thread.Sleep(1000);
            var (x, y) = hand.PlaceOf(window.Value.Window);
            hand.Click(x + 270, y + 727);
            watch.Restart();
            while (!wine.Log.Contains("Open UI: UIPlayPanel"))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the click on Start did not start a play:\n" + wine.Log);
                Thread.Sleep(50);
            }

            hand.Close(window.Value.Window);
            watch.Restart();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not end after its window was closed:\n" + wine.Log);
            output.WriteLine($"ended {watch.Elapsed.TotalMilliseconds:F0} ms after the close (with Wine's own start and end of cmd)");
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2.5), $"the game took {watch.Elapsed.TotalSeconds:F1} s to end after a close");
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited)
                p.Kill(true);
        }
    }

    [ToolFact("wine")]
    public async Task A_whole_automatic_play_is_ranked_by_a_linux_server_that_replays_it()
    {
        Ready();
        var folder = Directory.CreateTempSubdirectory("quorvex-wine-verified-").FullName;
        await using var server = await VerifiedServer.StartAsync(folder);
        var env = new Dictionary<string, string> { ["QUORVEX_ADS_LOAD_SECONDS"] = "0.5" };
        using var p = wine.Start(env, "--autoplay", "--loops", "1", "--time-scale", "4", "--no-sound", "--language", "EN",
            "--no-embedded-server", "--rank-server", server.BaseAddress);
        var (code, said) = Finish(p, Patience);
        string log = wine.Log;
        Assert.True(code == 0, $"exit code {code}\n{said}\n{log}");

        var shown = Update().Matches(log).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        var replayed = Replayed().Matches(log).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        output.WriteLine($"shown {string.Join(", ", shown)}; replayed {string.Join(", ", replayed)}");
        Assert.True(shown.Length == 2, $"{shown.Length} plays ended, not 2:\n{log}");
        Assert.Equal(shown, replayed);
        // The Windows build's world at each play's end, to the bit, is the one the Linux server's replay ended in.
        var worlds = log.Split('\n').Where(l => l.Contains("The replay ended in", StringComparison.Ordinal)).ToArray();
        Assert.True(worlds.Length == 2 && worlds.All(l => l.Contains("the same world", StringComparison.Ordinal)), string.Join('\n', worlds) + "\n" + log);

        // The nickname the server issued is kept in %APPDATA%\Quorvex, and ranked with the best.
        string nick = Regex.Match(log, @"NickName: (\w+)").Groups[1].Value;
        Assert.NotEmpty(nick);
        Assert.Contains($"\"QuorvexNickName\": \"{nick}\"", File.ReadAllText(Path.Combine(wine.Settings, "settings.json")));
        string id = nick + "_" + File.ReadAllText(Path.Combine(wine.Data, "device-id")).Trim();
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
        var rank = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync($"/get_rank/{id}")).RootElement;
        Assert.Equal(shown.Max(), rank.GetProperty("score").GetInt32());
        Directory.Delete(folder, true);
    }
}
