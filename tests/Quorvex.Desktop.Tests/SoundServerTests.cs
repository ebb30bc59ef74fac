using System.Diagnostics;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// A PulseAudio server of the test's own, with a null sink that plays into nothing and whose
/// monitor can be recorded: started in a private folder, stopped by its process id.
/// </summary>
internal sealed class PulseServer : IDisposable
{
    public const string Sink = "quorvex_null";
    private Process? _server;

    public PulseServer()
    {
        Dir = Path.Combine(Path.GetTempPath(), "quorvex-pulse-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Dir);
        Start();
    }

    public string Dir { get; }
    public string Socket => Path.Combine(Dir, "native");
    public string Address => "unix:" + Socket;

    private Dictionary<string, string> Env => new()
    {
        ["PULSE_SERVER"] = Address, ["HOME"] = Dir, ["XDG_RUNTIME_DIR"] = Dir, ["PULSE_RUNTIME_PATH"] = Dir,
    };

    public void Start()
    {
        if (File.Exists(Socket))
            File.Delete(Socket);
        var psi = new ProcessStartInfo(DesktopTools.Require("pulseaudio")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
                     $"--load=module-null-sink sink_name={Sink}", $"--load=module-native-protocol-unix auth-anonymous=1 socket={Socket}"])
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in Env)
            psi.Environment[k] = v;
        _server = Process.Start(psi)!;
        _server.StandardOutput.ReadToEndAsync();
        var log = _server.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!Quorvex.Desktop.Audio.SoundServer.Answers(Socket))
        {
            if (_server.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException("pulseaudio did not start: " + (_server.HasExited ? log.Result : "no socket"));
            Thread.Sleep(50);
        }
    }

    /// <summary>Kills the server the way a crash or `kill -9` would.</summary>
    public void Kill()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server?.Dispose();
        _server = null;
    }

    /// <summary>What the sink played over <paramref name="seconds"/>: its root mean square, 0 to 1.</summary>
    public double Loudness(double seconds)
    {
        string file = Path.Combine(Dir, "monitor-" + Guid.NewGuid().ToString("N")[..6] + ".raw");
        var psi = new ProcessStartInfo(DesktopTools.Require("parec")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["-d", Sink + ".monitor", "--raw", "--format=s16le", "--channels=2", "--rate=44100", "--latency-msec=20", file])
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in Env)
            psi.Environment[k] = v;
        using var rec = Process.Start(psi)!;
        rec.StandardOutput.ReadToEndAsync();
        var recLog = rec.StandardError.ReadToEndAsync();
        // The clock starts with the first bytes: connecting may take a while on a busy machine.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!rec.HasExited && DateTime.UtcNow < deadline && (!File.Exists(file) || new FileInfo(file).Length == 0))
            Thread.Sleep(20);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        DesktopTools.Terminate(rec); // parec writes out what it holds on SIGTERM
        rec.WaitForExit();
        var data = File.Exists(file) ? File.ReadAllBytes(file) : [];
        int skip = 0;
        double sum = 0;
        int n = 0;
        for (int i = skip; i + 1 < data.Length; i += 2, n++)
        {
            double s = (short)(data[i] | data[i + 1] << 8) / 32768.0;
            sum += s * s;
        }
        Assert.True(n > 44100 / 2, $"the recording has {n} samples ({data.Length} bytes, parec exit {rec.ExitCode}, file {File.Exists(file)}); parec said: {(recLog.Wait(5000) ? recLog.Result : "")}");
        return Math.Sqrt(sum / n);
    }

    /// <summary>Listens in half-second stretches until the sink's loudness passes <paramref name="test"/>; false if it never does.</summary>
    public bool Becomes(Func<double, bool> test, TimeSpan within, out double last)
    {
        var deadline = DateTime.UtcNow + within;
        do
        {
            last = Loudness(0.5);
            if (test(last))
                return true;
        } while (DateTime.UtcNow < deadline);
        return false;
    }

    public void Dispose()
    {
        Kill();
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The game's sound through a real sound server that comes and goes.</summary>
[Collection("window")]
public class SoundServerTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);
    private const double Heard = 0.005; // the music's RMS is some 0.1; silence is 0

    private const string Lost = "sound: the device has mixed nothing";
    private const string Back = "sound: the device is open again";
    private const string ServerStopped = ": stopped";

    /// <summary>The game on the main screen, its sound on the test's server; killed at the end if a test left it running.</summary>
    private static void WithGame(PulseServer pulse, Action<Process, ProcessOutput> test)
    {
        using var game = new GameProcess();
        game.Environment["PULSE_SERVER"] = pulse.Address;
        using var p = game.Start("--language", "EN");
        var output = new ProcessOutput(p);
        try
        {
            output.WaitFor("Open UI: UIMainPanel", Generous);
            test(p, output);
        }
        finally
        {
            if (!p.HasExited)
                p.Kill(true);
        }
    }

    /// <summary>SIGTERM, as a desktop closes it: the game ends cleanly, its embedded server stopped.</summary>
    private static void ClosesCleanly(Process p, ProcessOutput output)
    {
        DesktopTools.Terminate(p);
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not end after SIGTERM:\n" + output.Text);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        output.WaitFor(ServerStopped, TimeSpan.FromSeconds(5));
    }

    [ToolFact("pulseaudio", "parec", "xdotool")]
    public void Music_plays_M_silences_it_and_a_killed_server_leaves_the_game_playing_and_closable()
    {
        using var pulse = new PulseServer();
        WithGame(pulse, (p, output) =>
        {
            string window = DesktopTools.WindowOf(p);
            Assert.True(pulse.Becomes(l => l > Heard, Generous, out double l0), $"the music plays on the main screen ({l0})");

            DesktopTools.Tap(window, "m");
            Assert.True(pulse.Becomes(l => l < 1e-4, Generous, out double l1), $"M silences it ({l1})");
            DesktopTools.Tap(window, "m");
            Assert.True(pulse.Becomes(l => l > Heard, Generous, out double l2), $"and M again brings it back ({l2})");

            pulse.Kill();
            output.WaitFor(Lost, Generous);
            Thread.Sleep(500);
            Assert.False(p.HasExited, "the game plays on without its sound server:\n" + output.Text);

            pulse.Start();
            output.WaitFor(Back, Generous);
            Assert.True(pulse.Becomes(l => l > Heard, Generous, out double l3), $"the music is back with the server ({l3})");

            // Lost again, and closed while lost: the close never waits on the dead device.
            pulse.Kill();
            output.WaitFor(Lost, Generous, times: 2);
            ClosesCleanly(p, output);
        });
    }

    [ToolFact("pulseaudio")]
    public void A_server_killed_just_before_the_close_does_not_hold_the_close_up()
    {
        using var pulse = new PulseServer();
        WithGame(pulse, (p, output) =>
        {
            Thread.Sleep(1000);
            // Killed and closed at once: the game has not noticed the loss yet, and raylib's close
            // of the device would wait on miniaudio's PulseAudio loop for ever.
            pulse.Kill();
            ClosesCleanly(p, output);
        });
    }
}
