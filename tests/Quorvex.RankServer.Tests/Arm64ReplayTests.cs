/*
 * Checks that replaying a recorded play gives the same result on the build machine and on
 * linux-arm64. The attribute asks CannotRun whether an arm64 program can start here and skips the
 * test with the reason if not. The test then publishes the server for arm64 into a temporary
 * folder and feeds the whole corpus to two worker processes in turn, first the server program
 * already built here, then the published one. Replay returns a worker's answers in corpus order,
 * and AssertAsPlayed pairs them with the recorded entries by index, so that order must hold.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Quorvex.RankServer.Plays;
using Quorvex.Testing;
using Xunit.Abstractions;

namespace Quorvex.RankServer.Tests;

/// <summary>Runs where a linux-arm64 program can run: on arm64 itself, or under qemu-user with the arm64 libraries the runtime loads.</summary>
public sealed class Arm64FactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xunit report the test as skipped with that text, so the decision is
    /// made while the attribute is constructed and the test body does not start.
    /// </summary>
    public Arm64FactAttribute()
    {
        if (Arm64ReplayTests.CannotRun() is { } why) Skip = why;
    }
}

/// <summary>
/// The committed plays replayed by the rank server's own worker, as a server runs it: the x64 build
/// here, and a self-contained linux-arm64 publish of the server under qemu-aarch64-static. Both come
/// to the score, the steps and the world digest the game logged when it played them.
/// </summary>
public sealed class Arm64ReplayTests(ITestOutputHelper output)
{
    private const string Qemu = "/usr/bin/qemu-aarch64-static";
    /// <summary>
    /// Bounds one worker's wait after it has been given the whole corpus, not the time for each
    /// play. The publish has a longer limit of its own.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    private static bool NativeArm64 => RuntimeInformation.OSArchitecture == Architecture.Arm64;

    /// <summary>Why no arm64 worker can run on this machine; null when one can.</summary>
    internal static string? CannotRun()
    {
        if (!OperatingSystem.IsLinux()) return "the arm64 replay runs on Linux only";
        // On arm64 itself neither the emulator nor the foreign libraries matter, so this returns
        // before looking for them.
        if (NativeArm64) return null;
        if (!File.Exists(Qemu)) return "qemu-aarch64-static is not installed (Debian's qemu-user-static): the arm64 replay is not run";
        string[] libraries = ["/lib/ld-linux-aarch64.so.1", "/usr/lib/aarch64-linux-gnu/libstdc++.so.6", "/usr/lib/aarch64-linux-gnu/libssl.so.3"];
        var missing = libraries.Where(l => !File.Exists(l)).ToArray();
        return missing.Length == 0 ? null
            : "the arm64 libraries are not installed (libc6:arm64 libstdc++6:arm64 libssl3:arm64, after dpkg --add-architecture arm64): no " + string.Join(", ", missing);
    }

    private static string RepoRoot()
    {
        // Climbs from the test assembly's folder to the first one holding the solution file. The
        // parent of the root is null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quorvex.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Quorvex.slnx above " + AppContext.BaseDirectory);
    }

    private static (int Code, string Output) Run(ProcessStartInfo info, TimeSpan limit)
    {
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        using var p = Process.Start(info)!;
        // Both pipes are drained before the wait. A child that fills a pipe nobody reads would
        // block, and the wait would then last until the limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // Kills the child processes as well: one left alive could hold the pipes open, and the
            // two reads below would not complete.
            p.Kill(true);
            p.WaitForExit();
            return (-1, "did not end within " + limit + "\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Every corpus record through one worker process; its answer to each, in order.</summary>
    private static List<JsonElement> Replay(string program, IEnumerable<string> arguments, IDictionary<string, string> environment)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardInput = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        // One record per line, the last one ended by a newline too.
        var input = string.Join('\n', PlayCorpus.Entries.Select(e => e.Record)) + "\n";
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        using var p = Process.Start(info)!;
        // Reading starts before the input is written, because the worker may answer while it is
        // still being fed. With nobody reading, both sides could block on full pipes.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(input);
        // Closing the input is how the worker learns that no more records follow.
        p.StandardInput.Close();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(true);
            p.WaitForExit();
            Assert.Fail($"the worker ({program}) did not finish the corpus within {Patience}:\n{stdout.Result}\n{stderr.Result}");
        }
        var lines = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The ready line is checked before the exit code, so a worker that failed to start is
        // reported with both of its outputs.
        Assert.True(lines.Length > 0 && lines[0] == "{\"ready\":true}", $"the worker ({program}) did not start:\n{stdout.Result}\n{stderr.Result}");
        Assert.True(p.ExitCode == 0, $"the worker ({program}) ended with {p.ExitCode}:\n{stderr.Result}");
        // Skips the ready line, leaving one answer per record. Clone detaches each element from
        // the document it was parsed from.
        return lines.Skip(1).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    private static void AssertAsPlayed(string machine, List<JsonElement> answers)
    {
        // Comes first so that index i below names the same play in both lists.
        Assert.Equal(PlayCorpus.Entries.Count, answers.Count);
        for (var i = 0; i < answers.Count; i++)
        {
            var e = PlayCorpus.Entries[i];
            var a = answers[i];
            // An answer without a score is shown whole, since it may say what went wrong.
            Assert.True(a.TryGetProperty("score", out var score), $"{machine}, {e.Name}: {a}");
            var got = (score.GetInt32(), a.GetProperty("steps").GetInt32(), a.GetProperty("digest").GetString());
            Assert.True((e.Score, e.Steps, e.Digest) == got, $"{machine}, {e.Name}: played {(e.Score, e.Steps, e.Digest)}, replayed {got}");
        }
    }

    [Arm64Fact]
    public void The_committed_plays_replay_to_the_same_score_steps_and_world_on_x64_and_on_arm64()
    {
        var root = RepoRoot();
        var work = Directory.CreateTempSubdirectory("quorvex-arm64-").FullName;
        try
        {
            var watch = Stopwatch.StartNew();
            // Built apart from the checkout's own outputs (its artifacts in the temporary folder), which other tests run from.
            var publish = new ProcessStartInfo("dotnet");
            foreach (var a in new[] { "publish", Path.Combine(root, "src", "Quorvex.RankServer"), "-c", "Release", "-r", "linux-arm64", "--self-contained",
                         "-p:PublishReadyToRun=true", "--artifacts-path", Path.Combine(work, "artifacts"), "-o", Path.Combine(work, "out"), "-nologo", "-v", "q" })
                publish.ArgumentList.Add(a);
            var (code, log) = Run(publish, TimeSpan.FromMinutes(10));
            Assert.True(code == 0, "the linux-arm64 publish failed:\n" + log);
            var published = watch.Elapsed;

            var server = ReplayCommand.ServerProgram();
            var x64 = Replay(server.Program, server.Arguments, new Dictionary<string, string>());
            // Labelled with the machine's real architecture, so on an arm64 host this first replay
            // is not reported as x64.
            AssertAsPlayed(RuntimeInformation.OSArchitecture.ToString(), x64);
            var native = watch.Elapsed;

            var program = Path.Combine(work, "out", "Quorvex.RankServer");
            var environment = new Dictionary<string, string> { ["QUORVEX_ASSETS"] = Path.Combine(root, "assets") };
            // Under emulation qemu is the program started, and the published executable becomes
            // its first argument, ahead of the worker switch.
            var arm64 = NativeArm64
                ? Replay(program, [ReplayWorker.SWITCH], environment)
                : Replay(Qemu, [program, ReplayWorker.SWITCH], environment);
            AssertAsPlayed("linux-arm64" + (NativeArm64 ? "" : " under qemu"), arm64);
            output.WriteLine($"{PlayCorpus.Entries.Count} plays alike on both: publish {published.TotalSeconds:F0} s, "
                + $"x64 replays {(native - published).TotalSeconds:F1} s, arm64 replays {(watch.Elapsed - native).TotalSeconds:F1} s");
        }
        finally
        {
            // Removes the publish output and its build artifacts after a failure too.
            Directory.Delete(work, true);
        }
    }
}
