using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Quorvex;
using Quorvex.Platform;
using Quorvex.RankServer;

/// <summary>
/// submit_play over loopback HTTP against a verified-mode server in this process, its replays in
/// worker processes: whole plays of the automatic player (normal and additional) on tickets of the
/// server's, recorded beforehand, then all submitted at once by twice as many clients as workers.
/// </summary>
static class PlaysBench
{
    public static async Task<int> RunAsync(string store, string redisPrefix, int plays, int workers, int port)
    {
        Console.WriteLine($"== submit_play: {plays} whole plays, {workers} replay workers on {Environment.ProcessorCount} cores, store {store}");
        var folder = Directory.CreateTempSubdirectory("quorvex-plays-bench-").FullName;
        await using var server = await RankServerHost.StartAsync(new RankServerSettings
        {
            Urls = $"http://127.0.0.1:{port}",
            Store = store.Replace("TEMP", folder),
            RedisPrefix = redisPrefix,
            Scores = "verified",
            RateLimitPerSecond = 0,
            NicknameLimitPerMinute = 0,
            PlayLimitPerMinute = 0,
            ReplayWorkers = workers,
            ReplayQueue = plays,
            ConfigureLogging = _ => { },
        });
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress), Timeout = TimeSpan.FromMinutes(5) };

        // Players and their plays, one ticket each; recorded here, one at a time (the game is static).
        var templates = TemplateStore.ForAssets();
        Log.Sink = new CapturingLog();
        var submits = new List<(string Id, string Body, int Shown)>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < plays + workers; i++)
        {
            var nick = (await http.GetFromJsonAsync<JsonElement>("/get_nickname")).GetProperty("nickname").GetString();
            var id = nick + "_benchdevice" + i;
            (await http.GetAsync($"/get_rank/{id}")).EnsureSuccessStatusCode();
            var ticket = await http.GetFromJsonAsync<JsonElement>($"/new_play/{id}");
            var (record, shown) = AutomaticPlay.Record(templates, ticket.GetProperty("play").GetString(), ticket.GetProperty("seed").GetInt32(), gap: 150, worldSeed: i);
            submits.Add((id, record.ToJson(), shown));
        }
        var bytes = submits.Average(s => s.Body.Length);
        Console.WriteLine($"recorded {submits.Count} plays in {clock.Elapsed.TotalSeconds:F1} s; {bytes:F0} bytes a record on average (largest {submits.Max(s => s.Body.Length)})");

        // The first submits start the workers; they are not counted.
        await Task.WhenAll(submits.Take(workers).Select(s => SubmitAsync(http, s)));
        var timed = submits.Skip(workers).ToList();
        var latencies = new List<double>();
        var refused = 0;
        var next = -1;
        clock.Restart();
        await Task.WhenAll(Enumerable.Range(0, workers * 2).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < timed.Count)
            {
                var one = Stopwatch.GetTimestamp();
                var ok = await SubmitAsync(http, timed[i]);
                lock (latencies) latencies.Add(Stopwatch.GetElapsedTime(one).TotalMilliseconds);
                if (!ok) Interlocked.Increment(ref refused);
            }
        })));
        var seconds = clock.Elapsed.TotalSeconds;
        latencies.Sort();
        Console.WriteLine($"submit_play: {timed.Count / seconds:F1} plays/s ({timed.Count} in {seconds:F2} s, {timed.Count / seconds / workers:F1} per worker), " +
                          $"latency p50 {latencies[latencies.Count / 2]:F0} ms, p99 {latencies[(int)(latencies.Count * 0.99)]:F0} ms; {refused} not ranked at the shown score");
        Console.WriteLine($"   load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        Directory.Delete(folder, true);
        return refused == 0 ? 0 : 1;
    }

    // One submit; true when it was ranked at the score the play showed.
    static async Task<bool> SubmitAsync(HttpClient http, (string Id, string Body, int Shown) s)
    {
        using var reply = await http.PostAsync($"/submit_play/{s.Id}", new StringContent(s.Body, System.Text.Encoding.UTF8, "application/json"));
        if (!reply.IsSuccessStatusCode) return false;
        var json = await reply.Content.ReadFromJsonAsync<JsonElement>();
        return json.GetProperty("played").GetInt32() == s.Shown;
    }
}
