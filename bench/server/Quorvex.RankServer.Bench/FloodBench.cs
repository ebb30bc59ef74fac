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

    public static async Task<int> RunAsync(string store, string redisPrefix, int floods, int attackers, int port)
    {
        var settings = new RankServerSettings
        {
            Urls = $"http://127.0.0.1:{port}",
            Scores = "verified",
            TrustedProxies = "127.0.0.1/32",
            ConfigureLogging = _ => { },
        };
        Console.WriteLine($"== flood: {floods} refused whole records from {attackers} clients on rotating addresses; {settings.ReplayWorkers} replay workers, " +
                          $"{Environment.ProcessorCount} cores, store {store}");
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

        async Task<List<double>> ReadAsync(CancellationToken stop)
        {
            var latencies = new List<double>();
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                var one = Stopwatch.GetTimestamp();
                using var reply = await http.SendAsync(From(HttpMethod.Get, $"/get_rank/{readIds[i % readIds.Length]}"), CancellationToken.None);
                reply.EnsureSuccessStatusCode();
                latencies.Add(Stopwatch.GetElapsedTime(one).TotalMilliseconds);
                await Task.Delay(5, CancellationToken.None);
            }
            return latencies;
        }

        async Task<(List<double> Reads, List<(double Ms, int Tries, bool Ranked)> Submits)> PhaseAsync(List<Honest> honest, Func<Task> alongside)
        {
            using var stop = new CancellationTokenSource();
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
            return (reads, submits);
        }

        static string Describe(string phase, List<double> reads, List<(double Ms, int Tries, bool Ranked)> submits)
        {
            var times = submits.Select(s => s.Ms).Order().ToList();
            return $"{phase}: get_rank p50 {reads[reads.Count / 2]:F1} ms, p99 {reads[(int)(reads.Count * 0.99)]:F1} ms ({reads.Count} reads); " +
                   $"honest submits {submits.Count(s => s.Ranked)}/{submits.Count} ranked, time p50 {times[times.Count / 2]:F0} ms, max {times[^1]:F0} ms, " +
                   $"most tries {submits.Max(s => s.Tries)}";
        }

        var (quietReads, quietSubmits) = await PhaseAsync(quiet, () => Task.Delay(1000));
        Console.WriteLine(Describe("quiet", quietReads, quietSubmits));

        var statuses = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        int sent = -1;
        var floodClock = Stopwatch.StartNew();
        async Task FloodAsync()
        {
            await Task.WhenAll(Enumerable.Range(0, attackers).Select(_ => Task.Run(async () =>
            {
                while (Interlocked.Increment(ref sent) < floods)
                {
                    var request = From(HttpMethod.Post, $"/submit_play/{attacker}");
                    request.Content = new StringContent(floodBody, System.Text.Encoding.UTF8, "application/json");
                    using var reply = await http.SendAsync(request);
                    statuses.AddOrUpdate((int)reply.StatusCode, 1, (_, n) => n + 1);
                }
            })));
        }
        var flood = Task.Run(FloodAsync);
        var (loudReads, loudSubmits) = await PhaseAsync(loud, () => flood);
        Console.WriteLine(Describe("flood", loudReads, loudSubmits));
        Console.WriteLine($"   the flood: {floods} records in {floodClock.Elapsed.TotalSeconds:F1} s; answers " +
                          string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value}")));
        Console.WriteLine($"   load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        Directory.Delete(folder, true);
        return 0;
    }
}
