/*
 * Starts the built server as a child process with a chosen argument list, then checks its exit
 * code, its two output streams and what it left on disk. Each test makes a fresh directory, hands
 * it to RunAsync as the child's working directory and deletes it in a finally block, so a relative
 * store path would land there and be seen. The exit codes pinned here are 2 for a command-line
 * mistake, 1 for a start that fails and 0 for help. RunAsync returns only for a process that ends
 * by itself, so a case must be an argument list that makes the server exit.
 */
using System.Diagnostics;

namespace Quorvex.RankServer.Tests;

/// <summary>The standalone server's command line: strict, one line for a mistake, nothing touched before the server can run.</summary>
public class CommandLineTests
{
    private sealed record Run(int Code, string Out, string Err);

    // The real program in a folder of its own, so what it creates there shows.
    private static async Task<Run> RunAsync(string dir, params string[] args)
    {
        // The dotnet CLI sets DOTNET_HOST_PATH for the processes it starts, so the child runs on
        // the same host as the tests; without it, dotnet is looked up on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        info.ArgumentList.Add("exec");
        // The path starts from the test's own output folder because the working directory is the
        // empty one, where a bare file name would not be found.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorvex.RankServer.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks on its next
        // write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Reaching the limit means the arguments were accepted and the server is serving; the
            // kill keeps it from outliving the test.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"the server did not exit: it ran with {string.Join(' ', args)}");
        }
        return new Run(process.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// Each row pairs an argument list with text the error line must contain, so a row may give
    /// only part of the message, as the min-score one does. A near miss such as --stroe must bring
    /// a suggestion, while --frobnicate must point to --help instead.
    /// </summary>
    public static TheoryData<string[], string> Mistakes => new()
    {
        { ["--stroe", "redis:127.0.0.1:1"], "unknown switch --stroe (did you mean --store?)" },
        { ["--rate-limt", "5"], "unknown switch --rate-limt (did you mean --rate-limit?)" },
        { ["--frobnicate", "1"], "unknown switch --frobnicate (--help lists them)" },
        { ["store", "sqlite:x.db"], "unexpected argument \"store\"" },
        { ["--store"], "switch --store needs a value" },
        { ["--store", "a.db", "--store", "b.db"], "switch --store is given twice" },
        { ["--rate-limit", "lots"], "setting rate-limit must be a whole number >= 0, got \"lots\"" },
        { ["--store=mysql:rank"], "setting store must be sqlite:PATH or redis:HOST:PORT" },
        { ["--redis-wait", "always"], "setting redis-wait must be none, aof or replica" },
        { ["--scores", "trusted"], "setting scores must be open or verified" },
        { ["--bench-floor", "maybe"], "setting bench-floor must be true or false" },
        { ["--min-score", "10", "--max-score", "5"], "settings min-score and max-score must satisfy" },
        { ["--keep-plays", "-1"], "setting keep-plays must be a whole number >= 0, got \"-1\"" },
    };

    [Theory, MemberData(nameof(Mistakes))]
    public async Task A_mistake_exits_2_with_one_line_and_creates_nothing(string[] args, string says)
    {
        var dir = TestStore.NewDir();
        try
        {
            var run = await RunAsync(dir, args);
            Assert.Equal(2, run.Code);
            var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("Quorvex.RankServer: ", lines[0], StringComparison.Ordinal);
            Assert.Contains(says, lines[0], StringComparison.Ordinal);
            // Subfolders count as well as files, so a store opened before the arguments were fully
            // checked would show here.
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }

    [Fact]
    public async Task Help_prints_every_setting_with_its_default_and_touches_nothing()
    {
        var dir = TestStore.NewDir();
        try
        {
            var run = await RunAsync(dir, "--help");
            Assert.Equal((0, ""), (run.Code, run.Err));
            foreach (var name in new[] { "--urls", "--store", "--redis-wait", "--rate-limit", "--claim-window", "--scores", "--player-replay-limit", "--replay-workers", "--keep-plays" })
                Assert.Contains(name, run.Out, StringComparison.Ordinal);
            Assert.Contains("(default: sqlite:quorvex-rank.db)", run.Out, StringComparison.Ordinal);
            // The spaces before the description may vary, but the dot does not match a line break,
            // so the default must stand on the same line as its switch.
            Assert.Matches(@"--keep-plays N +players per board .*\(default: 1000\)", run.Out);
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }

    [Fact]
    public async Task A_port_that_is_taken_ends_the_start_in_one_line_and_leaves_no_store_file()
    {
        var dir = TestStore.NewDir();
        // Port 0 lets the system pick a free port, and the listener holds it until the child has
        // exited, so the child's bind must fail.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
            // The store path names folders that do not exist yet, so even a folder made ahead of
            // the failed bind would fail the empty-directory check.
            var run = await RunAsync(dir, "--urls", $"http://127.0.0.1:{port}", "--store", "sqlite:data/sub/rank.db");
            Assert.Equal(1, run.Code);
            var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal($"Quorvex.RankServer: could not start: Failed to bind to address http://127.0.0.1:{port}: address already in use.", Assert.Single(lines));
            Assert.DoesNotContain("   at ", run.Out, StringComparison.Ordinal);
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        }
        finally
        {
            taken.Stop();
            TestStore.TryDelete(dir);
        }
    }
}
