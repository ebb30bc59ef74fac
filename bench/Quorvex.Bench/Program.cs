// Headless frame benchmark of Quorvex. One program, several modes:
//   play   (default) the main scene with the automatic player through a whole normal and
//          additional play: simulated frames per second, garbage collections, and the bytes
//          allocated in frames in which no object is created or destroyed;
//   pos    GetRandomPos against a full busy table;
//   clone  bytes and time to clone (and destroy) each template of the play field;
//   rank   the frame in which the rank panel builds 99 rows (--rounds N, default 300);
//   click  bytes per frame of presses and releases through the window's router into the main
//          scene, on the main panel and in a play (--clicks N frames on the panel, default 4000);
//   replay whole plays of the automatic player replayed from their records on one thread, as a
//          rank server's worker replays them (--plays N records, default 12; --rounds N, default 5).
// Usage: dotnet run -c Release --project bench/Quorvex.Bench -- [play|pos|clone|rank|click|replay|all] [--seed N] [--runs N]
using System.Diagnostics;
using Quorvex;
using Quorvex.Platform;

var mode = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "all";
var seed = IntArg("--seed", 7);
var runs = IntArg("--runs", 3);
Log.Sink = mode == "clone" ? new ConsoleLog() : new DiscardLog();

if (mode is "play" or "all") PlayBench.Run(seed, runs);
if (mode is "pos" or "all") PositionBench.Run(seed);
if (mode is "clone" or "all") CloneBench.Run(seed);
if (mode is "rank" or "all") RankPanelBench.Run(seed, IntArg("--rounds", 300));
if (mode is "click" or "all") ClickBench.Run(seed, IntArg("--clicks", 4000));
if (mode is "replay" or "all") ReplayBench.Run(seed, IntArg("--plays", 12), IntArg("--rounds", 5));
return 0;

int IntArg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

/// <summary>
/// The desktop's simulated ad SDKs. Simulated time runs far ahead of the real clock here, so they
/// get a clock of their own that the warm-up advances: they finish starting up, as in the window.
/// </summary>
sealed class BenchAds
{
    readonly ManualClock _clock = new();
    readonly AdsWorker _rewarded, _video;

    public BenchAds()
    {
        _rewarded = new AdsWorker(_clock);
        _video = new AdsWorker(_clock);
        AdsSdk.Current = new SimulatedRewardedAdSdk(new AdsSimulationOptions(), AdScreen.Shared, _rewarded);
        VideoAds.Current = new SimulatedVideoAdService(new AdsSimulationOptions(), AdScreen.Shared, _video);
    }

    public void Advance(double seconds)
    {
        _clock.Advance(seconds);
        _rewarded.RunDue();
        _video.RunDue();
    }
}

/// <summary>Log lines go nowhere: the benchmark measures the game, not the console.</summary>
sealed class DiscardLog : ILogSink
{
    public void Write(LogLevel level, string text, Exception? exception) { }
}

static class PlayBench
{
    const float Dt = 1f / 60f;

    public static void Run(int seed, int runs)
    {
        Console.WriteLine("== play: main scene, automatic player, normal + additional play at 60 fps");
        // The first world warms the JIT and the template store; the later ones are measured. Each
        // world plays two sessions: the first grows the engine's lists and pools to the size the
        // game needs, the second shows the steady state.
        for (var run = 0; run <= runs; run++)
        {
            AutoPlayer.enabledByHost = true;
            var ads = new BenchAds();
            using var world = new World(new WorldOptions { Seed = seed + run });
            // As the window does: every play starts on an empty nursery.
            new HostOptions { PlayStarting = () => GC.Collect(0, GCCollectionMode.Forced, blocking: true) }.GiveTo(world);
            world.LoadScene("Scenes/Main");
            for (var i = 0; i < 30; i++)
            {
                ads.Advance(0.25);
                world.Step(Dt);
            }
            var filesAfterLoad = world.Templates.FilesRead;
            for (var session = 1; session <= 2; session++)
            {
                var r = Session(world);
                if (run == 0) continue;
                Console.WriteLine($"run {run}, session {session}: {r.Frames} frames in {r.Seconds * 1000:F1} ms = {r.Frames / r.Seconds:F0} frames/s; " +
                                  $"GC gen0/1/2 {r.Gc0}/{r.Gc1}/{r.Gc2} (first gen0 in frame {r.FirstGc0Frame}); score {r.Score}, taps {r.Taps}, presses recorded {r.Presses}");
                Console.WriteLine($"   quiet frames (nothing created or destroyed): {r.QuietFrames}, of which allocating {r.QuietAllocFrames}: " +
                                  $"{r.QuietBytes} bytes ({(double)r.QuietBytes / Math.Max(1, r.QuietFrames):F2}/frame, max {r.QuietMax})");
                Console.WriteLine($"   busy frames: {r.Frames - r.QuietFrames}, {r.BusyBytes} bytes ({(double)r.BusyBytes / Math.Max(1, r.Frames - r.QuietFrames):F0}/frame); " +
                                  $"objects created {r.Created}, destroyed {r.Destroyed}; template files read: {filesAfterLoad} after load, {r.FilesAtEnd} now");
                Console.WriteLine($"   strike frames (a hammer struck): {r.StrikeFrames}, {r.StrikeBytes} bytes ({(double)r.StrikeBytes / Math.Max(1, r.StrikeFrames):F0}/frame, max {r.StrikeMax}); " +
                                  $"of them making no new clone: {r.WarmStrikeFrames}, {r.WarmStrikeBytes} bytes {string.Join(" ", r.WarmStrikeAllocs)}");
                Console.WriteLine("   digests at the plays' ends: " + string.Join(", ", r.Digests));
                if (r.FirstQuietAllocs.Count > 0)
                    Console.WriteLine("   allocating quiet frames: " + string.Join(", ", r.FirstQuietAllocs));
            }
            AutoPlayer.enabledByHost = false;
        }
    }

    sealed class Result
    {
        public int Frames, QuietFrames, QuietAllocFrames, Score, Taps, Presses, Gc0, Gc1, Gc2, FilesAtEnd;
        // -1: none in the session.
        public int FirstGc0Frame = -1;
        public long QuietBytes, QuietMax, BusyBytes, Created, Destroyed, StrikeBytes, StrikeMax;
        public int StrikeFrames, WarmStrikeFrames;
        public long WarmStrikeBytes;
        public readonly List<string> WarmStrikeAllocs = new();
        public double Seconds;
        public readonly List<string> FirstQuietAllocs = new();
        public readonly List<string> Digests = new();
    }

    /// <summary>One normal play and the additional play that follows it, as the start button and the ad reward start them.</summary>
    static Result Session(World world)
    {
        var r = new Result();
        // The field clear, as after the start button: a panel left open would take every tap. The
        // start comes in the first frame's input phase, as a click's does, on a ticket: the play is recorded.
        KeloUIManager.Inst.CloseAll();
        Global.Inst.OfferTicket("bench", world.NewClockSeededGenerator().Next());
        world.MainThread.Post(() =>
        {
            Global.Inst.NormalStartGame();
            MainCameraController.Inst?.StartGame();
        });

        var frames = (int)Math.Round((LevelDataConfig.oneTurnGameTime + LevelDataConfig.additionalGameTime) / Dt);
        var allocs = new long[frames];
        var events = new long[frames];
        var taps0 = world.FindAll<AutoPlayer>().FirstOrDefault()?.Taps ?? 0;
        var gc0 = GC.CollectionCount(0); var gc1 = GC.CollectionCount(1); var gc2 = GC.CollectionCount(2);
        var created0 = world.ObjectsCreated; var destroyed0 = world.ObjectsDestroyed;
        var sw = Stopwatch.StartNew();
        var additionalStarted = false;
        var lastEnd = Global.Inst.LastPlayEnd;
        var hammer = world.FindAll<HammerController>().FirstOrDefault();
        var strikes = new bool[frames];
        var warm = new bool[frames];
        for (var f = 0; f < frames; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var ev = world.ObjectsCreated + world.ObjectsDestroyed;
            var collections = GC.CollectionCount(0);
            var hits = hammer?.AcceptedHits ?? 0;
            var made = world.ClonesMade;
            world.Step(Dt);
            strikes[f] = (hammer?.AcceptedHits ?? 0) != hits;
            warm[f] = world.ClonesMade == made;
            allocs[f] = GC.GetAllocatedBytesForCurrentThread() - before;
            // The play's own start empties the nursery in its first frame: any later one counts.
            if (r.FirstGc0Frame < 0 && f > 0 && GC.CollectionCount(0) != collections) r.FirstGc0Frame = f;
            events[f] = world.ObjectsCreated + world.ObjectsDestroyed - ev;
            if (Global.Inst.LastPlayEnd is { } end && !ReferenceEquals(end, lastEnd))
            {
                lastEnd = end;
                r.Digests.Add((end.Additional ? "additional " : "normal ") + end.Digest[..16]);
            }
            // The ad's reward arrives at once: the additional play follows the normal one.
            if (!additionalStarted && !Global.Inst.IsGaming && Global.Inst.PrevStep == Global.GameStep.NormalEnd)
            {
                additionalStarted = true;
                world.MainThread.Post(Global.Inst.AdditionalStartGame);
            }
        }
        sw.Stop();
        r.Seconds = sw.Elapsed.TotalSeconds;
        r.Frames = frames;
        r.Gc0 = GC.CollectionCount(0) - gc0; r.Gc1 = GC.CollectionCount(1) - gc1; r.Gc2 = GC.CollectionCount(2) - gc2;
        r.Created = world.ObjectsCreated - created0; r.Destroyed = world.ObjectsDestroyed - destroyed0;
        for (var f = 0; f < frames; f++)
        {
            if (events[f] == 0)
            {
                r.QuietFrames++;
                r.QuietBytes += allocs[f];
                if (allocs[f] > 0)
                {
                    r.QuietAllocFrames++;
                    if (r.FirstQuietAllocs.Count < 12) r.FirstQuietAllocs.Add($"#{f}:{allocs[f]}B");
                }
                r.QuietMax = Math.Max(r.QuietMax, allocs[f]);
            }
            else r.BusyBytes += allocs[f];
            if (strikes[f])
            {
                r.StrikeFrames++;
                r.StrikeBytes += allocs[f];
                r.StrikeMax = Math.Max(r.StrikeMax, allocs[f]);
                if (warm[f])
                {
                    r.WarmStrikeFrames++;
                    r.WarmStrikeBytes += allocs[f];
                    if (allocs[f] > 0 && r.WarmStrikeAllocs.Count < 12) r.WarmStrikeAllocs.Add($"#{f}:{allocs[f]}B");
                }
            }
        }
        r.Score = GameData.Score;
        if (Global.Inst.Record.Spoiled || Global.Inst.Record.Play != "bench") throw new InvalidOperationException("the bench's play was not recorded");
        r.Presses = Global.Inst.Record.PressCount;
        r.Taps = (world.FindAll<AutoPlayer>().FirstOrDefault()?.Taps ?? 0) - taps0;
        r.FilesAtEnd = world.Templates.FilesRead;
        return r;
    }
}

static class PositionBench
{
    public static void Run(int seed)
    {
        Console.WriteLine("== pos: GetRandomPos with a full busy table");
        // The game's table: twenty pieces of scenery, then holes until the patch has no room left.
        Fill(seed, scenery: 20, need: 1.3f, holeRadius: 1f, label: "game tuning");
        // A crowded table: many small objects, the worst the validity scan can meet.
        Fill(seed, scenery: 20, need: 0.3f, holeRadius: 0.25f, label: "small objects");
    }

    static void Fill(int seed, int scenery, float need, float holeRadius, string label)
    {
        using var world = new World(new WorldOptions { Seed = seed });
        var planet = new SceneObject("Planet");
        var ball = planet.AddComponent<BaseObj>();
        ball.radius = 10;
        var manager = new SceneObject("PositionManager").AddComponent<PositionManager>();
        manager.refObj = ball;
        var grid = manager.GetAllPos();
        var rng = new Random(seed);
        for (var placed = 0; placed < scenery;)
        {
            var p = grid[rng.Next(grid.Count)];
            if (!manager.PositionValid(p, 0.8f)) continue;
            Place(manager, manager.MarkPos(), p, 0.8f);
            placed++;
        }
        while (true)
        {
            var id = manager.GetRandomPos(out var pos, need);
            if (id <= 0) break;
            Place(manager, id, pos, holeRadius);
        }
        Console.WriteLine($"{label}: {manager.BusyCount} busy entries, {manager.PatchPoints.Count} candidates");
        Measure("  full, no point left (-1)", () => manager.GetRandomPos(out _, need));
        // One hole fewer: a point exists, so the draw also shuffles the free candidates.
        var last = manager.BusyPositions.Keys.Max();
        manager.MakePosFinished(last);
        Measure("  one hole fewer (finds a point)", () => manager.GetRandomPos(out _, need));
    }

    static void Place(PositionManager manager, int id, System.Numerics.Vector3 at, float radius)
    {
        var obj = new SceneObject("Busy").AddComponent<BaseObj>();
        obj.radius = radius;
        obj.Transform.Position = at;
        obj.SetData(id, at);
    }

    static void Measure(string what, Func<int> call)
    {
        for (var i = 0; i < 200; i++) call();
        const int n = 20000;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++) call();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds * 1000 / n:F2} µs per call, {bytes / n} bytes per call");
    }
}

static class CloneBench
{
    public static void Run(int seed)
    {
        Console.WriteLine("== clone: one clone and its destruction, per template");
        using var world = new World(new WorldOptions { Seed = seed });
        // Component types are looked up among loaded assemblies: make sure the game's is.
        GC.KeepAlive(typeof(Hole));
        foreach (var path in new[] { "Prefabs/Hole", "Prefabs/Mouse", "Prefabs/Bomb", "Prefabs/Hammer", "Effects/ScoreEffect", "Effects/Explosion", "Effects/Meteor1", "Prefabs/PineTree" })
        {
            var proto = world.Templates.Get(path)!;
            for (var i = 0; i < 50; i++) { world.DestroyImmediate(world.Instantiate(proto)); }
            const int n = 2000;
            var objects = world.ObjectsCreated;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < n; i++) world.DestroyImmediate(world.Instantiate(proto));
            sw.Stop();
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
            var perClone = (world.ObjectsCreated - objects) / n;
            Console.WriteLine($"{path}: {perClone} objects, {bytes} bytes, {sw.Elapsed.TotalMilliseconds * 1000 / n:F1} µs");
        }
    }
}
