using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Quorvex.RankServer;
using Xunit.Abstractions;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// A play in the real window, recorded and ranked by a rank server that takes only what it
/// replays: the demo plays it (its clicks through the window's router, the automatic player's taps
/// through the world's pointer stream) while a hand clicks on the planet through the X server.
/// </summary>
public sealed partial class VerifiedWindowTests(ITestOutputHelper output, VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private const int W = 540, H = 960;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    [GeneratedRegex(@"请求更新分数: (-?\d+)")]
    private static partial Regex Update();

    [GeneratedRegex(@"Replayed: (-?\d+) \(rank (\d+), best (-?\d+)\)")]
    private static partial Regex Replayed();

    /// <summary>Hands requests on to the rank server and keeps the plays submitted through it.</summary>
    private sealed class Tap : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly HttpClient _server;
        public readonly List<string> Submitted = [];

        public Tap(string server)
        {
            _server = new HttpClient { BaseAddress = new Uri(server), Timeout = TimeSpan.FromSeconds(60) };
            var port = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            port.Start();
            Port = ((IPEndPoint)port.LocalEndpoint).Port;
            port.Stop();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            _listener.Start();
            _ = Serve();
        }

        public int Port { get; }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                _ = Pass(ctx);
            }
        }

        private async Task Pass(HttpListenerContext ctx)
        {
            try
            {
                using var request = new HttpRequestMessage(new HttpMethod(ctx.Request.HttpMethod), ctx.Request.RawUrl);
                if (ctx.Request.HasEntityBody)
                {
                    var body = await new StreamReader(ctx.Request.InputStream, Encoding.UTF8).ReadToEndAsync();
                    lock (Submitted) Submitted.Add(body);
                    request.Content = new StringContent(body, Encoding.UTF8, "application/json");
                }
                using var reply = await _server.SendAsync(request);
                var bytes = await reply.Content.ReadAsByteArrayAsync();
                ctx.Response.StatusCode = (int)reply.StatusCode;
                ctx.Response.ContentType = "application/json";
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception)
            {
                ctx.Response.Abort();
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            _server.Dispose();
        }
    }

    [WindowFact]
    public async Task A_play_in_the_window_replays_on_a_verified_server_to_the_score_the_window_showed()
    {
        Assert.True(screen.Display != null, screen.Failure);
        var folder = Directory.CreateTempSubdirectory("quorvex-verified-").FullName;
        await using var server = await VerifiedServer.StartAsync(folder);
        using var tap = new Tap(server.BaseAddress);
        using var game = new GameProcess();
        game.Environment["DISPLAY"] = screen.Display!;
        game.Environment["QUORVEX_RANK_SERVER"] = $"http://127.0.0.1:{tap.Port}";
        game.Environment["QUORVEX_ADS_LOAD_SECONDS"] = "0.5";
        var lines = new List<string>();
        using var process = game.Start("--autoplay", "--no-sound", "--language", "EN", "--no-embedded-server", "--time-scale", "4", "--loops", "1");
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string Log() { lock (lines) return string.Join('\n', lines); }
        bool Logged(string text) { lock (lines) return lines.Any(l => l.Contains(text, StringComparison.Ordinal)); }

        var clicks = new List<(int X, int Y)>();
        try
        {
            using var hand = new XHand(screen.Display!);
            var watch = Stopwatch.StartNew();
            (ulong Window, int X, int Y)? window = null;
            while ((window = hand.FindWindow(W, H)) == null || !Logged("Open UI: UIPlayPanel"))
            {
                Assert.False(process.HasExited, "the game ended before its play:\n" + Log());
                Assert.True(watch.Elapsed < Patience, "no play in the window:\n" + Log());
                Thread.Sleep(20);
            }
            // A hand on the planet while the normal play runs: real button events through the window.
            var random = new Random(17);
            while (!Logged("Open UI: UIAdditionEndPanel") && clicks.Count < 60)
            {
                var at = (X: random.Next(140, 400), Y: random.Next(380, 720));
                hand.Click(window.Value.X + at.X, window.Value.Y + at.Y);
                clicks.Add(at);
                Thread.Sleep(120);
            }
            Assert.True(process.WaitForExit(Patience), "the demo did not finish its loop:\n" + Log());
            process.WaitForExit();
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
        }
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{Log()}");
        var log = Log();

        // The scores the window showed at the end of each play, and what the server's replays made of those plays.
        var shown = Update().Matches(log).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        var replayed = Replayed().Matches(log).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        output.WriteLine($"shown {string.Join(", ", shown)}; replayed {string.Join(", ", replayed)}; {clicks.Count} clicks of the hand");
        Assert.True(shown.Length == 2, $"{shown.Length} plays ended, not 2:\n{log}");
        Assert.Equal(shown, replayed);
        // Not the score alone: the world the window's play ended in, to the bit, is the one the server's replay ended in.
        var worlds = log.Split('\n').Where(l => l.Contains("The replay ended in", StringComparison.Ordinal)).ToArray();
        Assert.True(worlds.Length == 2 && worlds.All(l => l.Contains("the same world", StringComparison.Ordinal)), string.Join('\n', worlds) + "\n" + log);

        // The plays submitted: the normal one, then the whole with the additional play; the hand's
        // clicks in the normal play are in them, where the window put them.
        string[] bodies;
        lock (tap.Submitted) bodies = tap.Submitted.ToArray();
        Assert.Equal(2, bodies.Length);
        Assert.True(PlayRecord.TryParse(bodies[1], out var whole, out var error), error);
        Assert.NotNull(whole.Extra);
        Assert.Equal(shown[1], whole.Score);
        var pressed = Enumerable.Range(0, whole.PressCount).Select(i => whole.PressAt(i)).ToHashSet();
        var found = clicks.Count(c => pressed.Contains(new System.Numerics.Vector2(c.X, c.Y)));
        Assert.True(clicks.Count >= 20 && found >= clicks.Count * 3 / 4, $"{found} of the hand's {clicks.Count} clicks are in the record");

        // The best the verified server keeps is what the replays scored, and the same record replays
        // to the same score in a worker process of the test's own.
        var id = Regex.Match(log, @"NickName: (\w+)").Groups[1].Value + "_" + File.ReadAllText(Path.Combine(game.DataDir, "device-id")).Trim();
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
        var rank = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync($"/get_rank/{id}")).RootElement;
        Assert.Equal(Math.Max(shown[0], shown[1]), rank.GetProperty("score").GetInt32());
        Assert.Equal(shown[1], ReplayElsewhere(bodies[1]));
        Directory.Delete(folder, true);
    }

    private static int ReplayElsewhere(string record)
    {
        var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Quorvex.RankServer"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
        };
        info.ArgumentList.Add(ReplayWorker.SWITCH);
        using var worker = Process.Start(info)!;
        Assert.Equal("{\"ready\":true}", worker.StandardOutput.ReadLine());
        worker.StandardInput.WriteLine(record);
        worker.StandardInput.Close();
        var answer = worker.StandardOutput.ReadLine()!;
        worker.WaitForExit(10_000);
        return System.Text.Json.JsonDocument.Parse(answer).RootElement.GetProperty("score").GetInt32();
    }
}

/// <summary>A rank server of the test's own that ranks only what it replays, with no limits in the way.</summary>
internal static class VerifiedServer
{
    public static Task<RankServerHost> StartAsync(string folder) => RankServerHost.StartAsync(new RankServerSettings
    {
        Urls = "http://127.0.0.1:0",
        Store = "sqlite:" + Path.Combine(folder, "rank.db"),
        Scores = "verified",
        // The automatic player submits its plays only to a server for tests and demos.
        Demo = true,
        RateLimitPerSecond = 0,
        PlayLimitPerMinute = 0,
        ReplayWorkers = 1,
        ConfigureLogging = _ => { },
    });
}
