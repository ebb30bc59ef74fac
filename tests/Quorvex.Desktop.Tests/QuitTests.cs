using System.Diagnostics;
using System.Runtime.InteropServices;
using Quorvex.Platform;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// A quit request ends the game in every state a player leaves it in: running, paused, minimised,
/// under the ad card; by SIGTERM (a desktop's logout), SIGINT (Ctrl+C) or the window's close.
/// </summary>
[Collection("window")]
public partial class QuitTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);
    // The game has a second; the rest is for a loaded test machine. It used to never end minimised.
    private static readonly TimeSpan Ends = TimeSpan.FromSeconds(3);

    public static TheoryData<string, string> Cases()
    {
        var rows = new TheoryData<string, string>();
        foreach (var state in new[] { "running", "paused", "minimised", "ad" })
            foreach (var how in new[] { "SIGTERM", "SIGINT", "close" })
                if (!(state == "minimised" && how == "close")) // a minimised window has no close button to press
                    rows.Add(state, how);
        return rows;
    }

    [ToolTheory("xdotool", "twm")]
    [MemberData(nameof(Cases))]
    public void A_quit_request_ends_the_game_in_each_state_its_server_stopped_and_the_name_kept(string state, string how)
    {
        using var wm = new WindowManager();
        using var game = new GameProcess();
        string[] args = state == "ad" ? ["--no-sound", "--autoplay", "--time-scale", "20"] : ["--no-sound"];
        // The card stays up long after the demo opened it.
        game.Environment["QUORVEX_ADS_AD_SECONDS"] = "3000";
        using var run = new WindowedGame(game, Generous, args);
        var (p, output, window) = (run.Process, run.Output, run.Window);
        output.WaitFor("rank server", Generous);
        Thread.Sleep(1000);
        switch (state)
        {
            case "paused":
                DesktopTools.Tap(window, "Escape");
                break;
            case "minimised":
                DesktopTools.Run("xdotool", "windowminimize", "--sync", window);
                break;
            case "ad":
                output.WaitFor("开始播放Pexa的广告", Generous);
                break;
        }
        Thread.Sleep(700);
        Assert.False(p.HasExited, output.Text);

        var watch = Stopwatch.StartNew();
        switch (how)
        {
            case "SIGTERM": DesktopTools.Terminate(p); break;
            case "SIGINT": DesktopTools.Interrupt(p); break;
            default: Close(window); break;
        }
        bool ended = p.WaitForExit(Ends);
        double seconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"{state}, {how}: ended after {seconds:F2} s");
        Assert.True(ended, $"{state}, {how}: still running {seconds:F1} s later\n{output.Text}");
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        output.WaitFor(": stopped", TimeSpan.FromSeconds(5));
        var settings = new FileSettings(Path.Combine(game.ConfigDir, "settings.json"));
        Assert.False(string.IsNullOrEmpty(settings.GetString("QuorvexNickName")), output.Text);
    }

    /// <summary>What the window's close button makes the window manager send: WM_DELETE_WINDOW.</summary>
    private static void Close(string window)
    {
        nint display = XOpenDisplay(null);
        Assert.NotEqual(0, display);
        try
        {
            nint protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            nint delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            var e = new byte[192]; // sizeof(XEvent)
            var id = (nint)long.Parse(window);
            BitConverter.TryWriteBytes(e.AsSpan(0), 33);      // type: ClientMessage
            BitConverter.TryWriteBytes(e.AsSpan(32), id);     // window
            BitConverter.TryWriteBytes(e.AsSpan(40), protocols); // message_type
            BitConverter.TryWriteBytes(e.AsSpan(48), 32);     // format
            BitConverter.TryWriteBytes(e.AsSpan(56), delete); // data.l[0]
            Assert.NotEqual(0, XSendEvent(display, id, 0, 0, e));
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nint window, int propagate, long mask, byte[] e);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
