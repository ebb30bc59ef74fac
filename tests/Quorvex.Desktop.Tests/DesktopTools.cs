using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// A test that drives the game with the desktop's own programs (xdotool, twm, pulseaudio, parec,
/// Xvfb). Without them it is skipped on a developer's machine, but never in CI, where
/// run-tests.sh installs them: there it runs and fails, saying what is missing.
/// </summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(params string[] tools)
    {
        if (WindowFixture.InCi)
            return;
        if (WindowFixture.DisplayMissing)
            Skip = "no display (run under xvfb-run)";
        else if (tools.FirstOrDefault(t => DesktopTools.Find(t) == null) is { } missing)
            Skip = missing + " is not installed";
    }
}

/// <summary>A theory over cases that each need the desktop's programs; skipped as <see cref="ToolFactAttribute"/> is.</summary>
public sealed class ToolTheoryAttribute : TheoryAttribute
{
    public ToolTheoryAttribute(params string[] tools)
    {
        if (WindowFixture.InCi)
            return;
        if (WindowFixture.DisplayMissing)
            Skip = "no display (run under xvfb-run)";
        else if (tools.FirstOrDefault(t => DesktopTools.Find(t) == null) is { } missing)
            Skip = missing + " is not installed";
    }
}

internal static partial class DesktopTools
{
    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);

    public static string Require(string tool) => Find(tool) ?? throw new InvalidOperationException(tool + " is not installed (run-tests.sh installs it)");

    /// <summary>Runs a tool to its end and gives back what it printed; fails when it fails.</summary>
    public static string Run(string tool, params string[] args) => Run(null, tool, args);

    public static string Run(IDictionary<string, string>? env, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(Require(tool)) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    /// <summary>The game's window, found by the process that owns it.</summary>
    public static string WindowOf(Process game)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            string found = RunAllowingFailure("xdotool", "search", "--all", "--pid", game.Id.ToString(), "--name", "^Quorvex$").Trim();
            if (found.Length > 0)
                return found.Split('\n')[0];
            Thread.Sleep(100);
        }
        throw new TimeoutException("no window of the game's process");
    }

    /// <summary>A key press and release, the way a player taps it, into the game's window.</summary>
    public static void Tap(string window, string key)
    {
        Run("xdotool", "mousemove", "--window", window, "270", "20");
        RunAllowingFailure("xdotool", "windowfocus", "--sync", window);
        Run("xdotool", "key", key);
    }

    private static string RunAllowingFailure(string tool, params string[] args)
    {
        try
        {
            return Run(tool, args);
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    /// <summary>SIGTERM, as a desktop's close or `kill` sends it (Process.Kill sends SIGKILL).</summary>
    public static void Terminate(Process p) => _ = kill(p.Id, 15);

    /// <summary>SIGINT, as Ctrl+C in the terminal sends it.</summary>
    public static void Interrupt(Process p) => _ = kill(p.Id, 2);

    /// <summary>CPU seconds (user + system) the process has used so far, from /proc.</summary>
    public static double CpuSeconds(Process p)
    {
        string stat = File.ReadAllText($"/proc/{p.Id}/stat");
        string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(f[11]) + long.Parse(f[12])) / 100.0;
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int kill(int pid, int signal);
}

/// <summary>Everything a started process prints, line by line as it comes, to wait on.</summary>
internal sealed class ProcessOutput
{
    private readonly List<string> _lines = [];

    public ProcessOutput(Process p)
    {
        p.OutputDataReceived += (_, e) => Add(e.Data);
        p.ErrorDataReceived += (_, e) => Add(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public string Text
    {
        get
        {
            lock (_lines)
                return string.Join('\n', _lines);
        }
    }

    public int Count(string part)
    {
        lock (_lines)
            return _lines.Count(l => l.Contains(part, StringComparison.Ordinal));
    }

    /// <summary>Waits until <paramref name="part"/> has been printed <paramref name="times"/> times.</summary>
    public void WaitFor(string part, TimeSpan timeout, int times = 1)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Count(part) < times)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"\"{part}\" not printed within {timeout.TotalSeconds:F0} s; the output:\n{Text}");
            Thread.Sleep(50);
        }
    }

    private void Add(string? line)
    {
        if (line == null)
            return;
        lock (_lines)
            _lines.Add(line);
    }
}

/// <summary>
/// twm on the test's display, for the tests that minimise or close the window as a desktop does
/// (minimising needs a window manager; twm is small and keeps to the rules). Stopped, and its
/// settings file removed, on dispose.
/// </summary>
internal sealed class WindowManager : IDisposable
{
    private readonly string _rc = Path.Combine(Path.GetTempPath(), "quorvex-twmrc-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly Process _twm;

    public WindowManager()
    {
        File.WriteAllText(_rc, "RandomPlacement\nUsePPosition \"on\"\nNoTitle\n");
        _twm = Process.Start(new ProcessStartInfo(DesktopTools.Require("twm"), ["-f", _rc]) { RedirectStandardError = true })!;
    }

    public void Dispose()
    {
        _twm.Kill();
        _twm.WaitForExit();
        _twm.Dispose();
        File.Delete(_rc);
    }
}

/// <summary>
/// The game started in its sandbox and waited for until its main panel is open and its window
/// found; killed on dispose if it is still running (a failed test leaves no game behind).
/// </summary>
internal sealed class WindowedGame : IDisposable
{
    public WindowedGame(GameProcess game, TimeSpan timeout, params string[] args)
    {
        Process = game.Start(args);
        Output = new ProcessOutput(Process);
        try
        {
            Output.WaitFor("Open UI: UIMainPanel", timeout);
            Window = DesktopTools.WindowOf(Process);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public Process Process { get; }
    public ProcessOutput Output { get; }
    /// <summary>The window's id, for xdotool.</summary>
    public string Window { get; } = "";

    public void Dispose()
    {
        if (!Process.HasExited)
            Process.Kill(true);
        Process.Dispose();
    }
}
