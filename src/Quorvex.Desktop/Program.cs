using System.Diagnostics;
using Quorvex.Desktop.Audio;
using Quorvex.Desktop.Rendering;
using Quorvex.Desktop.Text;
using Quorvex.Desktop.Window;
using Raylib_cs;

namespace Quorvex.Desktop;

public static class Program
{
    public const int ExitBadArguments = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitBadAsset = 4;

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("quorvex: " + e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitBadArguments;
        }
        try
        {
            return Run(options, DesktopLog.Console);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine("quorvex: " + e.Message);
            return ExitNoDisplay;
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine("quorvex: " + e.Message);
            return ExitBadAsset;
        }
    }

    private static int Run(DesktopOptions options, DesktopLog log)
    {
        long started = Stopwatch.GetTimestamp();
        bool timed = options.Bench || options.ScreenshotFile != null;
        using var window = GameWindow.Open(new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            TargetFps = timed ? 0 : 60,
        });
        using var renderer = new SceneRenderer(log);
        using var font = UiFont.LoadDefault();
        using var audio = new AudioOutput(log, options.Sound && !options.Bench);
        using var scene = new DemoScene();
        MusicTrack music = audio.LoadMusic(AssetFiles.Require("Audio/Music.wav"));
        audio.Play(music);

        int frames = options.Frames ?? (options.Bench ? 600 : int.MaxValue);
        var times = new FrameTimes(frames);
        double firstFrameMs = 0;
        long last = 0;
        for (int frame = 1; frame <= frames && !window.CloseRequested; frame++)
        {
            window.HandleKeys();
            if (Raylib.IsKeyPressed(KeyboardKey.M))
                audio.IsMuted = !audio.IsMuted;
            // Fixed steps when timed, so a screenshot shows the same moment on every machine.
            scene.Update(timed ? 1f / 60f : Raylib.GetFrameTime());

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            if (!options.Bench || options.Scene == "demo")
                scene.Draw(renderer, font, window.Width, window.Height);
            else if (options.Scene == "sky")
                renderer.DrawSky(DemoScene.View, DemoScene.Projection(window.Width, window.Height));
            if (frame == frames && options.ScreenshotFile != null)
                FrameCapture.SavePng(options.ScreenshotFile);
            Raylib.EndDrawing();
            audio.Update();

            long now = Stopwatch.GetTimestamp();
            if (frame == 1)
                firstFrameMs = Stopwatch.GetElapsedTime(started, now).TotalMilliseconds;
            else
                times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }

        if (options.Bench)
        {
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(
                $"scene {options.Scene} {window.Width}x{window.Height}: {times.Count} frames, " +
                $"p50 {times.Quantile(0.5):F2} ms, p99 {times.Quantile(0.99):F2} ms, max {times.Max:F2} ms, " +
                $"{1000.0 / times.Mean:F0} fps, first frame {firstFrameMs:F0} ms after start, " +
                $"peak memory {self.PeakWorkingSet64 / (1024 * 1024)} MB, lit {renderer.IsLit}");
        }
        if (options.ScreenshotFile != null)
            log.Info("screenshot " + Path.GetFullPath(options.ScreenshotFile));
        return 0;
    }
}
