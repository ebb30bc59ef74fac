using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Quorvex;
using Quorvex.Platform;
using Quorvex.RankServer;

/// <summary>
/// A flood of costly refused records against a verified-mode server in this process, with its
/// default limits and a trusted proxy, so every flood request names a fresh client address: one
/// player's whole play plus one press after its end (the replay plays it all, then refuses it),
/// sent again and again. Beside it, honest players submit their plays (sending again after a 503,
/// as the game does) and readers ask get_rank; both are measured quiet first, then under the flood.
/// </summary>
static class FloodBench
{
    private sealed record Honest(string Id, string Body);

    public static async Task<int> RunAsync(string store, string redisPrefix, int floods, int attackers, int port, bool apart)
    {
        var settings = new RankServerSettings
        {
            Urls = $"http://127.0.0.1:{port}",
            Scores = "verified",
            TrustedProxies = "127.0.0.1/32",
            ConfigureLogging = _ => { },
        };
        Console.WriteLine($"== flood: {floods} refused whole records from {attackers} clients on rotating addresses; {settings.ReplayWorkers} replay workers, " +
                          $"{Environment.ProcessorCount} cores, store {store}; " +
                          (apart ? "the flood from a process of its own, as from other machines" : "the flood from this process, beside the server"));
        var folder = Directory.CreateTempSubdirectory("quorvex-flood-bench-").FullName;
        settings.Store = store.Replace("TEMP", folder);
        settings.RedisPrefix = redisPrefix;
        await using var server = await RankServerHost.StartAsync(settings);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress), Timeout = TimeSpan.FromMinutes(2) };
        int address = 0;
        HttpRequestMessage From(HttpMethod method, string path)
        {
            var request = new HttpRequestMessage(method, path);
            int a = Interlocked.Increment(ref address);
            request.Headers.Add("X-Forwarded-For", $"10.{(a >> 16) & 255}.{(a >> 8) & 255}.{a & 255}");
            return request;
        }
        async Task<string> PlayerAsync(int i)
        {
            using var nick = await http.SendAsync(From(HttpMethod.Get, "/get_nickname"));
            var id = (await nick.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("nickname").GetString() + "_flooddevice" + i;
            using var rank = await http.SendAsync(From(HttpMethod.Get, $"/get_rank/{id}"));
            rank.EnsureSuccessStatusCode();
            return id;
        }

        var templates = TemplateStore.ForAssets();
        Log.Sink = new CapturingLog();
        async Task<(string Body, PlayRecord Record)> RecordAsync(string id, int i)
        {
            using var reply = await http.SendAsync(From(HttpMethod.Get, $"/new_play/{id}"));
            var ticket = await reply.Content.ReadFromJsonAsync<JsonElement>();
            var (record, _) = AutomaticPlay.Record(templates, ticket.GetProperty("play").GetString(), ticket.GetProperty("seed").GetInt32(), gap: 150, worldSeed: i);
            return (record.ToJson(), record);
        }

        // The flood's record: the whole play, then one press long after its end.
        var attacker = await PlayerAsync(0);
        var (_, whole) = await RecordAsync(attacker, 0);
        var costly = Quorvex.Testing.RecordEdits.PressAfterTheEnd(whole);
        var floodBody = costly.ToJson();
        {
            var utf8 = System.Text.Encoding.UTF8.GetBytes(floodBody);
            PlayRecord.TryParse(utf8, out _, out _);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) PlayRecord.TryParse(utf8, out _, out _);
            var parse = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) costly.ToJson();
            Console.WriteLine($"   the flood's record: {utf8.Length} bytes, {costly.PressCount} presses; reading it allocates {parse / 1024.0:F1} KB, " +
                              $"writing it {(GC.GetAllocatedBytesForCurrentThread() - before) / 100 / 1024.0:F1} KB");
        }

        // Honest players, two plays each on tickets of their own, recorded beforehand.
        const int honestPlayers = 12;
        var quiet = new List<Honest>();
        var loud = new List<Honest>();
        for (var p = 0; p < honestPlayers; p++)
        {
            var id = await PlayerAsync(p + 1);
            quiet.Add(new Honest(id, (await RecordAsync(id, 100 + p)).Body));
            loud.Add(new Honest(id, (await RecordAsync(id, 200 + p)).Body));
        }
        var readIds = quiet.Select(h => h.Id).ToArray();

        async Task<(double Ms, int Tries, bool Ranked)> SubmitHonestAsync(Honest h)
        {
            var start = Stopwatch.GetTimestamp();
            for (int tries = 1; ; tries++)
            {
                var request = From(HttpMethod.Post, $"/submit_play/{h.Id}");
                request.Content = new StringContent(h.Body, System.Text.Encoding.UTF8, "application/json");
                using var reply = await http.SendAsync(request);
                var status = (int)reply.StatusCode;
                if (status == 503 && tries < 30 && Stopwatch.GetElapsedTime(start) < TimeSpan.FromSeconds(60))
                {
                    await Task.Delay(TimeSpan.FromSeconds(reply.Headers.RetryAfter?.Delta?.TotalSeconds ?? 2));
                    continue;
                }
                return (Stopwatch.GetElapsedTime(start).TotalMilliseconds, tries, status == 200);
            }
        }

        // Each read's time, and whether a garbage collection ran while it was under way.
        async Task<List<(double Ms, bool MetGc)>> ReadAsync(CancellationToken stop)
        {
            var latencies = new List<(double, bool)>();
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                var gcs = RuntimeProbe.Collections;
                var one = Stopwatch.GetTimestamp();
                using var reply = await http.SendAsync(From(HttpMethod.Get, $"/get_rank/{readIds[i % readIds.Length]}"), CancellationToken.None);
                reply.EnsureSuccessStatusCode();
                latencies.Add((Stopwatch.GetElapsedTime(one).TotalMilliseconds, RuntimeProbe.Collections != gcs));
                await Task.Delay(5, CancellationToken.None);
            }
            return latencies;
        }

        async Task<(List<(double Ms, bool MetGc)> Reads, List<(double Ms, int Tries, bool Ranked)> Submits, string Runtime)> PhaseAsync(List<Honest> honest, Func<Task> alongside)
        {
            using var stop = new CancellationTokenSource();
            using var probe = new RuntimeProbe();
            var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => ReadAsync(stop.Token))).ToArray();
            var side = Task.Run(alongside);
            await Task.Delay(500);
            var submits = new List<(double, int, bool)>();
            foreach (var h in honest)
            {
                submits.Add(await SubmitHonestAsync(h));
                await Task.Delay(250);
            }
            await side;
            stop.Cancel();
            var reads = (await Task.WhenAll(readers)).SelectMany(r => r).ToList();
            reads.Sort();
            return (reads, submits, probe.Stop());
        }

        static double P(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

        static string Describe(string phase, List<(double Ms, bool MetGc)> reads, List<(double Ms, int Tries, bool Ranked)> submits, string runtime)
        {
            var times = submits.Select(s => s.Ms).Order().ToList();
            var all = reads.Select(r => r.Ms).ToList();
            var clean = reads.Where(r => !r.MetGc).Select(r => r.Ms).ToList();
            var met = reads.Where(r => r.MetGc).Select(r => r.Ms).ToList();
            return $"{phase}: get_rank p50 {P(all, 0.5):F1} ms, p99 {P(all, 0.99):F1} ms ({reads.Count} reads; " +
                   $"p99 {P(clean, 0.99):F1} ms of the {clean.Count} that met no GC, p50 {P(met, 0.5):F1} ms of the {met.Count} that did); " +
                   $"honest submits {submits.Count(s => s.Ranked)}/{submits.Count} ranked, time p50 {times[times.Count / 2]:F0} ms, max {times[^1]:F0} ms, " +
                   $"most tries {submits.Max(s => s.Tries)}\n   {phase} runtime: {runtime}";
        }

        var (quietReads, quietSubmits, quietRuntime) = await PhaseAsync(quiet, () => Task.Delay(1000));
        Console.WriteLine(Describe("quiet", quietReads, quietSubmits, quietRuntime));

        var statuses = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        var floodClock = Stopwatch.StartNew();
        Task flood;
        if (apart)
        {
            var bodyFile = Path.Combine(folder, "flood.json");
            await File.WriteAllTextAsync(bodyFile, floodBody);
            var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in (string[])[typeof(FloodBench).Assembly.Location, "flood-attack", "--url", server.BaseAddress, "--id", attacker,
                         "--body", bodyFile, "--floods", floods.ToString(), "--attackers", attackers.ToString()])
                info.ArgumentList.Add(a);
            var child = Process.Start(info)!;
            flood = Task.Run(async () =>
            {
                // Its one line: status=count pairs.
                var line = await child.StandardOutput.ReadToEndAsync();
                await child.WaitForExitAsync();
                foreach (var pair in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    statuses[int.Parse(pair[..pair.IndexOf('=')])] = int.Parse(pair[(pair.IndexOf('=') + 1)..]);
            });
        }
        else
        {
            flood = Task.Run(() => AttackAsync(http, attacker, floodBody, floods, attackers, 0, statuses));
        }
        var (loudReads, loudSubmits, loudRuntime) = await PhaseAsync(loud, () => flood);
        Console.WriteLine(Describe("flood", loudReads, loudSubmits, loudRuntime));
        Console.WriteLine($"   the flood: {floods} records in {floodClock.Elapsed.TotalSeconds:F1} s; answers " +
                          string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value}")));
        Console.WriteLine($"   load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        Directory.Delete(folder, true);
        return 0;
    }

    /// <summary>The flood's clients: the record sent again and again, each time from another address (through the trusted proxy).</summary>
    private static async Task AttackAsync(HttpClient http, string attacker, string floodBody, int floods, int attackers, int addressBase,
        System.Collections.Concurrent.ConcurrentDictionary<int, int> statuses)
    {
        int sent = -1;
        await Task.WhenAll(Enumerable.Range(0, attackers).Select(_ => Task.Run(async () =>
        {
            int a;
            while ((a = Interlocked.Increment(ref sent)) < floods)
            {
                var request = new HttpRequestMessage(HttpMethod.Post, $"/submit_play/{attacker}");
                var from = addressBase + a;
                request.Headers.Add("X-Forwarded-For", $"11.{(from >> 16) & 255}.{(from >> 8) & 255}.{from & 255}");
                request.Content = new StringContent(floodBody, System.Text.Encoding.UTF8, "application/json");
                using var reply = await http.SendAsync(request);
                statuses.AddOrUpdate((int)reply.StatusCode, 1, (_, n) => n + 1);
            }
        })));
    }

    /// <summary>The flood-attack mode: the flood's clients in a process of their own; prints the answers as status=count.</summary>
    public static async Task<int> AttackFromHereAsync(string url, string attacker, string bodyFile, int floods, int attackers)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromMinutes(2) };
        var statuses = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        await AttackAsync(http, attacker, await File.ReadAllTextAsync(bodyFile), floods, attackers, 0, statuses);
        Console.WriteLine(string.Join(' ', statuses.Select(s => $"{s.Key}={s.Value}")));
        return 0;
    }
}
