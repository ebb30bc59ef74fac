// The frame in which the rank panel turns a list of 99 players into rows, headless:
//
//   dotnet run -c Release --project tools/ui/RankBench [-- rounds]
//
// Each round opens a fresh rank panel over the main panel with the list held back, lets it
// arrive, and times every frame until the rows stand (plus the layout the window does before
// drawing). It prints the slowest frame of the first round (cold code) and of each later round as quantiles, and the bytes a steady frame
// allocates afterwards.
using System.Diagnostics;
using System.Globalization;
using Quorvex;
using Quorvex.Platform;

var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
Log.Sink = new QuietLog();
var store = TemplateStore.ForAssets();
var server = new HeldServer(99);
var settings = new MemorySettings();
settings.SetString(Global.NICKNAME_KEY, "Player40");
using var world = new World(new WorldOptions { Templates = store, Settings = settings, Http = server, DeviceId = "dev", Seed = 1 });
new SceneObject("Analytics").AddComponent<AnalyticsAgent>();
var music = new SceneObject("Music");
music.AddComponent<BGAudioController>().audioSource = music.AddComponent<SoundSource>();
Global.Inst.InitInstance();
for (var i = 0; i < 3; i++) world.Step(1 / 60f);

var worst = new List<double>();
var cold = 0.0;
var rows = 0;
for (var round = 0; round < rounds + 10; round++)
{
    server.Hold = true;
    var panel = (UIRankPanel)KeloUIManager.Inst.OpenUI(UIPanelConfig.UIRankPanel)!;
    for (var i = 0; i < 2; i++) { world.Step(1 / 60f); world.UI.Layout(); }
    server.Release();
    var slowest = 0.0;
    var each = new double[4];
    for (var i = 0; i < 4; i++)
    {
        var t0 = Stopwatch.GetTimestamp();
        world.Step(1 / 60f);
        world.UI.Layout();
        each[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        slowest = Math.Max(slowest, each[i]);
    }
    rows = panel.RowCount;
    if (round == 0) cold = slowest; // the first open also pays for compiling the code
    if (round >= 10) worst.Add(slowest);
    panel.CloseSelf();
    world.Step(1 / 60f);
}

// a steady frame with the 99 rows on screen
server.Hold = false;
var open = (UIRankPanel)KeloUIManager.Inst.OpenUI(UIPanelConfig.UIRankPanel)!;
for (var i = 0; i < 10; i++) { world.Step(1 / 60f); world.UI.Layout(); }
var before = GC.GetAllocatedBytesForCurrentThread();
for (var i = 0; i < 600; i++) { world.Step(1 / 60f); world.UI.Layout(); }
var steady = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;

// where the time goes: the clones alone
{
    var sample = open.R_ItemSample;
    var parent = open.R_Content_RectTransform.Transform;
    var clones = new List<SceneObject>();
    var t0 = Stopwatch.GetTimestamp();
    for (var i = 0; i < 99; i++) clones.Add(world.Instantiate(sample));
    var cloneMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    t0 = Stopwatch.GetTimestamp();
    foreach (var c in clones) c.Transform.SetParent(parent, keepWorld: true);
    var parentMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    t0 = Stopwatch.GetTimestamp();
    foreach (var c in clones) c.SetActive(true);
    var activeMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    t0 = Stopwatch.GetTimestamp();
    world.UI.Layout();
    var layoutMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    t0 = Stopwatch.GetTimestamp();
    world.Step(1 / 60f);
    var startMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    Console.WriteLine($"99 clones {cloneMs:F2} ms, parent {parentMs:F2} ms, activate {activeMs:F2} ms, first layout {layoutMs:F2} ms, next frame (starts) {startMs:F2} ms");
    foreach (var c in clones) world.Destroy(c);
    world.Step(1 / 60f);
}
worst.Sort();
double Q(double q) => worst[(int)Math.Min(worst.Count - 1, Math.Round(q * (worst.Count - 1)))];
Console.WriteLine($"rank panel, {rows} rows built in one frame ({open.RowCount} in the steady one), {worst.Count} rounds: " +
                  $"first (cold) {cold:F2} ms, then p50 {Q(0.5):F2} ms, p95 {Q(0.95):F2} ms, max {worst[^1]:F2} ms; steady frame allocates {steady:F0} bytes");
return 0;

sealed class QuietLog : ILogSink
{
    public static int Errors;
    public void Write(LogLevel level, string text, Exception? exception)
    {
        if (level == LogLevel.Error && Errors++ < 3) Console.WriteLine("error: " + text + " " + exception);
    }
}

sealed class HeldServer(int rows) : IHttpClient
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
