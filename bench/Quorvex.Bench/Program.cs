// Headless frame benchmark of Quorvex. One program, several modes:
//   play   (default) the main scene with the automatic player through a whole normal and
//          additional play: simulated frames per second, garbage collections, and the bytes
//          allocated in frames in which no object is created or destroyed;
//   pos    GetRandomPos against a full busy table.
// Usage: dotnet run -c Release --project bench/Quorvex.Bench -- [play|pos|all] [--seed N] [--runs N]
using System.Diagnostics;
using Quorvex;
using Quorvex.Platform;

var mode = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "all";
var seed = IntArg("--seed", 7);
var runs = IntArg("--runs", 3);
Log.Sink = new DiscardLog();

if (mode is "play" or "all") PlayBench.Run(seed, runs);
if (mode is "pos" or "all") PositionBench.Run(seed);
return 0;

int IntArg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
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
        // The first run warms the JIT and the template store; the later ones are measured.
        for (var run = 0; run <= runs; run++)
        {
            var r = PlayOnce(seed + run);
            if (run == 0) { Console.WriteLine($"warm-up: {r.Frames} frames, score {r.Score}"); continue; }
            Console.WriteLine($"run {run}: {r.Frames} frames in {r.Seconds * 1000:F1} ms = {r.Frames / r.Seconds:F0} frames/s; " +
                              $"GC gen0/1/2 {r.Gc0}/{r.Gc1}/{r.Gc2}; score {r.Score}, taps {r.Taps}");
            Console.WriteLine($"   quiet frames (nothing created or destroyed): {r.QuietFrames}, allocating {r.QuietAllocFrames}, " +
                              $"bytes {r.QuietBytes} (max {r.QuietMax} in one frame, {(double)r.QuietBytes / Math.Max(1, r.QuietFrames):F2}/frame)");
            Console.WriteLine($"   busy frames: {r.Frames - r.QuietFrames}, bytes {r.BusyBytes} ({(double)r.BusyBytes / Math.Max(1, r.Frames - r.QuietFrames):F0}/frame); " +
                              $"objects created {r.Created}, destroyed {r.Destroyed}; template files read {r.FilesAfterLoad} after load, {r.FilesAtEnd} at the end");
            if (r.FirstQuietAllocs.Count > 0)
                Console.WriteLine("   first allocating quiet frames: " + string.Join(", ", r.FirstQuietAllocs));
        }
    }

    sealed class Result
    {
        public int Frames, QuietFrames, QuietAllocFrames, Score, Taps, Gc0, Gc1, Gc2, FilesAfterLoad, FilesAtEnd;
        public long QuietBytes, QuietMax, BusyBytes, Created, Destroyed;
        public double Seconds;
        public readonly List<string> FirstQuietAllocs = new();
    }

    static Result PlayOnce(int seed)
    {
        AutoPlayer.enabledByHost = true;
        using var world = new World(new WorldOptions { Seed = seed });
        world.LoadScene("Scenes/Main");
        // Launch: the scene's first frames, then the start button's work.
        for (var i = 0; i < 30; i++) world.Step(Dt);
        var r = new Result { FilesAfterLoad = world.Templates.FilesRead };
        Global.Inst.NormalStartGame();
        MainCameraController.Inst?.StartGame();

        var frames = (int)Math.Round((LevelDataConfig.oneTurnGameTime + LevelDataConfig.additionalGameTime) / Dt);
        var allocs = new long[frames];
        var events = new long[frames];
        var gc0 = GC.CollectionCount(0); var gc1 = GC.CollectionCount(1); var gc2 = GC.CollectionCount(2);
        var created0 = world.ObjectsCreated; var destroyed0 = world.ObjectsDestroyed;
        var sw = Stopwatch.StartNew();
        var additionalStarted = false;
        for (var f = 0; f < frames; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var ev = world.ObjectsCreated + world.ObjectsDestroyed;
            world.Step(Dt);
            allocs[f] = GC.GetAllocatedBytesForCurrentThread() - before;
            events[f] = world.ObjectsCreated + world.ObjectsDestroyed - ev;
            // The reward of the ad arrives at once: the additional play follows the normal one.
            if (!additionalStarted && !Global.Inst.IsGaming && Global.Inst.PrevStep == Global.GameStep.NormalEnd)
            {
                additionalStarted = true;
                Global.Inst.AdditionalStartGame();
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
                    if (r.FirstQuietAllocs.Count < 8) r.FirstQuietAllocs.Add($"#{f}:{allocs[f]}B");
                }
                r.QuietMax = Math.Max(r.QuietMax, allocs[f]);
            }
            else r.BusyBytes += allocs[f];
        }
        r.Score = GameData.Score;
        r.Taps = world.FindAll<AutoPlayer>().FirstOrDefault()?.Taps ?? 0;
        r.FilesAtEnd = world.Templates.FilesRead;
        AutoPlayer.enabledByHost = false;
        return r;
    }
}

static class PositionBench
{
    public static void Run(int seed)
    {
        Console.WriteLine("== pos: GetRandomPos with a full busy table");
        using var world = new World(new WorldOptions { Seed = seed });
        var planet = new SceneObject("Planet");
        var ball = planet.AddComponent<BaseObj>();
        ball.radius = 10;
        var manager = new SceneObject("PositionManager").AddComponent<PositionManager>();
        manager.refObj = ball;
        // Fill the patch the way the spawner does, until no point is left.
        const float need = 1.3f;
        while (true)
        {
            var id = manager.GetRandomPos(out var pos, need);
            if (id <= 0) break;
            var hole = new SceneObject("Hole").AddComponent<BaseObj>();
            hole.radius = 1f;
            hole.Transform.Position = pos;
            hole.SetData(id, pos);
        }
        Console.WriteLine($"busy entries: {manager.BusyCount}");
        Measure("full table, no point left (returns -1)", () => manager.GetRandomPos(out _, need));
        // One hole fewer: a point exists, so the draw also shuffles.
        var first = manager.BusyPositions.Keys.First();
        manager.MakePosFinished(first);
        Measure("one hole fewer (finds a point)", () => manager.GetRandomPos(out _, need));
    }

    static void Measure(string what, Func<int> call)
    {
        for (var i = 0; i < 200; i++) call();
        const int n = 20000;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++) call();
        sw.Stop();
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds * 1000 / n:F2} µs per call");
    }
}
