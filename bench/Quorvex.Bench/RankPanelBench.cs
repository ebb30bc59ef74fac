using System.Diagnostics;
using System.Globalization;
using Quorvex;
using Quorvex.Platform;

/// <summary>
/// The frame in which the rank panel turns a list of 99 players into rows. Each round opens a
/// fresh rank panel with the list held back, lets it arrive, and times every frame until the rows
/// stand, with the layout the window does before drawing. Prints the slowest frame of the first
/// round (cold code) and of the later rounds as quantiles, then the bytes a steady frame with the
/// 99 rows on screen allocates.
/// </summary>
static class RankPanelBench
{
    const float Dt = 1f / 60f;

    public static void Run(int seed, int rounds)
    {
        Console.WriteLine("== rank: the frame that builds 99 rank rows, headless");
        var server = new HeldRankServer(99);
        var settings = new MemorySettings();
        settings.SetString(Global.NICKNAME_KEY, "Player40");
        using var world = new World(new WorldOptions { Settings = settings, Http = server, DeviceId = "bench", Seed = seed });
        new SceneObject("Analytics").AddComponent<AnalyticsAgent>();
        var music = new SceneObject("Music");
        music.AddComponent<BGAudioController>().audioSource = music.AddComponent<SoundSource>();
        Global.Inst.InitInstance();
        for (var i = 0; i < 3; i++) world.Step(Dt);

        var slowest = new List<double>();
        var cold = 0.0;
        var rows = 0;
        const int warm = 10;
        for (var round = 0; round < rounds + warm; round++)
        {
            server.Hold = true;
            var panel = (UIRankPanel)KeloUIManager.Inst.OpenUI(UIPanelConfig.UIRankPanel)!;
            for (var i = 0; i < 2; i++) Frame(world);
            server.Release();
            var worst = 0.0;
            for (var i = 0; i < 4; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                Frame(world);
                worst = Math.Max(worst, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            rows = panel.RowCount;
            if (round == 0) cold = worst;
            if (round >= warm) slowest.Add(worst);
            panel.CloseSelf();
            world.Step(Dt);
        }

        server.Hold = false;
        var open = (UIRankPanel)KeloUIManager.Inst.OpenUI(UIPanelConfig.UIRankPanel)!;
        for (var i = 0; i < 10; i++) Frame(world);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) Frame(world);
        var steady = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;

        slowest.Sort();
        double Q(double q) => slowest[(int)Math.Round(q * (slowest.Count - 1))];
        Console.WriteLine($"{rows} rows built in one frame; first (cold) {cold:F2} ms; {slowest.Count} later rounds: " +
                          $"p50 {Q(0.5):F2} ms, p95 {Q(0.95):F2} ms, max {slowest[^1]:F2} ms");
        Console.WriteLine($"steady frame with {open.RowCount} rows: {steady:F0} bytes allocated");
    }

    static void Frame(World world)
    {
        world.Step(Dt);
        world.UI.Layout();
    }

    /// <summary>A rank server in memory whose list replies wait until released.</summary>
    sealed class HeldRankServer(int rows) : IHttpClient
    {
        private readonly List<HttpRequest> _held = new();
        public bool Hold;
        private readonly string _list = System.Text.Json.JsonSerializer.Serialize(new
        {
            code = 0,
            data = Enumerable.Range(0, rows).SelectMany(i => new[] { $"Player{i + 1}_dev{i}", (5000 - i * 7).ToString(CultureInfo.InvariantCulture) }).ToArray(),
        });

        public HttpRequest Get(string url)
        {
            var r = new HttpRequest(url);
            if (url.Contains("/get_ranklist/"))
            {
                if (Hold) _held.Add(r);
                else r.Complete(200, _list);
            }
            else r.Complete(200, "{\"rank\":40,\"score\":4727}");
            return r;
        }

        public void Release()
        {
            foreach (var r in _held) r.Complete(200, _list);
            _held.Clear();
        }
    }
}
