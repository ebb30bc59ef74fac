using System.Diagnostics;
using Raylib_cs;

namespace Quorvex.Desktop.Host;

/// <summary>
/// The window bench's measures, taken at the end of every frame: the time from the process's
/// start to the first frame on screen, each later frame's time (and those of crazy-mode frames
/// apart), then the report with the memory and the empty window's floor.
/// </summary>
internal sealed class BenchTimer
{
    /// <summary>Frames of the bench's empty-window floor.</summary>
    public const int FloorFrames = 600;

    private readonly bool _on;
    private readonly FrameTimes _times;
    private readonly FrameTimes _crazy;
    private double _firstFrameMs;
    private long _last;
    private int _frames;

    /// <param name="on">Whether this run is the bench; otherwise only the first frame is timed.</param>
    /// <param name="frames">The frames the run will show at most.</param>
    /// <param name="motion">Also keep the renderer's record of what it drew (<see cref="MotionRecord"/>).</param>
    public BenchTimer(bool on, int frames, bool motion = false)
    {
        _on = on;
        int capacity = on ? Math.Min(frames, 1_000_000) : 1;
        _times = new FrameTimes(capacity);
        _crazy = new FrameTimes(capacity);
        Motion = on && motion ? new MotionRecord(Math.Min(frames, 200_000)) : null;
    }

    /// <summary>The renderer's record of a bench run at a set rate; null otherwise.</summary>
    public MotionRecord? Motion { get; }

    /// <summary>Whether this run is the bench.</summary>
    public bool On => _on;

    /// <summary>A frame is on screen; <paramref name="crazy"/> when a play in crazy mode was drawn.</summary>
    public void FrameShown(bool crazy)
    {
        long now = Stopwatch.GetTimestamp();
        if (++_frames == 1)
        {
            StartupTimeline.Mark("first frame");
            _firstFrameMs = StartupTimeline.At("first frame") ?? 0;
        }
        else if (_on)
        {
            double ms = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            _times.Add(ms);
            if (crazy)
                _crazy.Add(ms);
        }
        _last = now;
    }

    /// <summary>Prints the bench's lines; the floor runs in the same window after the game's frames.</summary>
    public void Report(string what, bool withFloor, Func<bool> windowClosed)
    {
        Console.WriteLine(BenchReport.Line(what, _times));
        if (_crazy.Count > 0)
            Console.WriteLine(BenchReport.Line("  crazy mode", _crazy));
        if (Motion != null)
            foreach (var line in Motion.Lines())
                Console.WriteLine(line);
        Console.WriteLine($"  first frame on screen {_firstFrameMs:F0} ms after the process started");
        Console.WriteLine("  start-up split: " + StartupTimeline.Split());
        Console.WriteLine($"  peak memory (VmHWM) {BenchReport.PeakResidentMb()} MB; {BenchReport.ManagedHeap()}");
        Console.WriteLine("  resident now: " + BenchReport.MemorySplit());
        if (withFloor)
            Console.WriteLine(BenchReport.Line("  floor (empty scene, same window)", Floor(windowClosed)));
    }

    /// <summary>The same window drawing nothing: what every frame costs before our drawing.</summary>
    private static FrameTimes Floor(Func<bool> windowClosed)
    {
        var floor = new FrameTimes(FloorFrames);
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < FloorFrames && !windowClosed(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            floor.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        return floor;
    }
}
