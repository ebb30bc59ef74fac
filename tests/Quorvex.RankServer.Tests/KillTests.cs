/*
 * Checks durability by running the server as a separate process, loading it with parallel updates,
 * killing it and reading the same database file through a second process. ServerProcess starts the
 * child, learns its port from its console output and ends it. The test keeps two records for each
 * id, the best score sent and the best score acknowledged. After the restart the stored score must
 * lie between them, since an update in flight at the kill may or may not have been saved.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// The server runs as a child process on a loopback port and is killed with SIGKILL in the middle
/// of a stream of updates; after a restart on the same file every acknowledged update is there.
/// </summary>
public partial class KillTests
{
    /// <summary>
    /// Group 1 is the address with its real port, ending at the first whitespace.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    /// <summary>
    /// Owns the child process. The constructor is private, so an instance exists only once the
    /// server has announced its address.
    /// </summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;
        public Uri Address { get; }

        private ServerProcess(Process process, Uri address)
        {
            _process = process;
            Address = address;
        }

        public static async Task<ServerProcess> StartAsync(string dbPath)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Quorvex.RankServer.dll");
            // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the child
            // uses the same one. Without it, dotnet is looked up on the path.
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(dbPath)!,
            };
            // Both limits are passed as 0 because the workers send thousands of requests from one
            // address and treat any status but 200 as a failure. The maximum score matches the cap
            // in the workers.
            foreach (var arg in new[] { "exec", dll, "--urls", "http://127.0.0.1:0", "--store", "sqlite:" + dbPath, "--rate-limit", "0", "--nickname-limit", "0", "--max-score", "100000" })
                info.ArgumentList.Add(arg);
            var process = Process.Start(info)!;
            // Continuations run asynchronously so that the code awaiting the address does not run
            // inside the output handler and hold up reading.
            var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            var output = new ConcurrentQueue<string>();
            process.OutputDataReceived += (_, e) =>
            {
                // Null marks the end of the stream.
                if (e.Data is null) return;
                output.Enqueue(e.Data);
                if (Listening().Match(e.Data) is { Success: true } m) address.TrySetResult(new Uri(m.Groups[1].Value));
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
            // Reading starts after the handlers are attached, so no line is missed. Both pipes are
            // drained for the child's whole life, as a full pipe would block it.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Whichever comes first decides: the address, an early exit or thirty seconds. In the
            // last two cases the collected output goes into the exception.
            var started = await Task.WhenAny(address.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
            if (started != address.Task)
            {
                if (!process.HasExited) process.Kill();
                throw new InvalidOperationException("the server did not start:\n" + string.Join("\n", output));
            }
            return new ServerProcess(process, await address.Task);
        }

        /// <summary>SIGKILL: no shutdown code of the server runs.</summary>
        public async Task KillAsync()
        {
            _process.Kill();
            // Waiting for the exit makes sure the old process no longer holds the database file
            // when the next one opens it.
            await _process.WaitForExitAsync();
        }

        public async ValueTask DisposeAsync()
        {
            // After an explicit kill only the handle is left to release.
            if (!_process.HasExited) await KillAsync();
            _process.Dispose();
        }
    }

    [Fact]
    public async Task Every_acknowledged_update_survives_kill_9()
    {
        var dir = TestStore.NewDir();
        var db = Path.Combine(dir, "rank.db");
        try
        {
            var acked = new ConcurrentDictionary<string, int>();   // id -> best acknowledged score
            var sent = new ConcurrentDictionary<string, int>();    // id -> best score ever sent
            var ids = new List<string>();
            int acks = 0;

            await using (var server = await ServerProcess.StartAsync(db))
            {
                using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };
                // The ids are all added before the workers start and only read afterwards, so a
                // plain list is enough.
                for (int i = 0; i < 24; i++)
                {
                    var nickname = (await Wire.GetAsync(http, "/get_nickname")).Json.GetProperty("nickname").GetString()!;
                    ids.Add(nickname + "_" + Guid.NewGuid().ToString("N"));
                }

                using var stop = new CancellationTokenSource();
                var workers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
                {
                    using var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };
                    var random = new Random(w);
                    // Each worker's score rises by 1 to 4 per request until it reaches the cap, so
                    // updates keep bringing new values to store.
                    int score = 0;
                    while (!stop.IsCancellationRequested)
                    {
                        var id = ids[random.Next(ids.Count)];
                        score += random.Next(1, 5);
                        if (score > 100_000) score = 100_000;
                        // Recorded before the request goes out, because the server may store a
                        // score whose reply never arrives.
                        sent.AddOrUpdate(id, score, (_, old) => Math.Max(old, score));
                        // A broken connection is expected once stop is set and ends the worker
                        // quietly. Before that the filters do not match, so the error faults the
                        // task and the test fails.
                        try
                        {
                            var reply = await Wire.GetAsync(client, $"/update_score/{Wire.Encode(id)}/{score}");
                            if (reply.Status != 200) throw new InvalidOperationException($"update refused: {reply.Status} {reply.Body}");
                            int best = reply.Json.GetProperty("score").GetInt32();
                            // Another worker may have sent more for the same id: a request with 30
                            // can be answered with 45.
                            Assert.True(best >= score);
                            acked.AddOrUpdate(id, score, (_, old) => Math.Max(old, score));
                            Interlocked.Increment(ref acks);
                        }
                        catch (HttpRequestException) when (stop.IsCancellationRequested)
                        {
                            return;
                        }
                        catch (TaskCanceledException) when (stop.IsCancellationRequested)
                        {
                            return;
                        }
                    }
                })).ToArray();

                // Kill in full flow: once enough updates are acknowledged, with more still in flight.
                var deadline = Stopwatch.StartNew();
                // Waits for 3000 acknowledgements, but a slow machine is cut off after 20 seconds
                // and a faulted worker ends the wait at once.
                while (Volatile.Read(ref acks) < 3000 && deadline.Elapsed < TimeSpan.FromSeconds(20) && !workers.Any(t => t.IsFaulted))
                    await Task.Delay(20);
                // Stop has to be set before the kill, or a worker could see its connection break
                // while the filters still treat that as an error. The token is not passed to the
                // requests, so those in flight are cut by the kill itself.
                stop.Cancel();
                await server.KillAsync();
                // Rethrows a worker's failure. After this nothing changes the two records any
                // more.
                await Task.WhenAll(workers);
            }
            Assert.True(acks >= 500, $"only {acks} updates were acknowledged before the kill");

            await using (var server = await ServerProcess.StartAsync(db))
            {
                using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };
                var ranks = new Dictionary<string, int>();
                foreach (var id in ids)
                {
                    var reply = await Wire.GetAsync(http, $"/get_rank/{Wire.Encode(id)}");
                    Assert.Equal(200, reply.Status); // every issued nickname and its binding came back too
                    int score = reply.Json.GetProperty("score").GetInt32();
                    // An id with no acknowledged update counts as 0, which is also what the server
                    // reports for a player without a score.
                    int lost = acked.GetValueOrDefault(id, 0);
                    Assert.True(score >= lost, $"acknowledged {lost} but found {score} after the restart");
                    Assert.True(score <= sent.GetValueOrDefault(id, 0), "a score that was never sent");
                    ranks[id] = reply.Json.GetProperty("rank").GetInt32();
                }
                var data = (await Wire.GetAsync(http, "/get_ranklist/99")).Json.GetProperty("data").EnumerateArray().Select(e => e.GetString()!).ToList();
                var listed = data.Where((_, i) => i % 2 == 0).ToList();
                // Rank 0 means no score, so such a player is not expected on the list. The 24 ids
                // all fit within its 99 places.
                foreach (var id in ids.Where(id => ranks[id] > 0))
                {
                    var nickname = id[..id.IndexOf('_')];
                    // The underscore in the prefix keeps a nickname from matching a longer one
                    // that starts the same way. A missing player gives -1 + 1 = 0, which cannot
                    // equal a rank above 0.
                    Assert.Equal(ranks[id], listed.FindIndex(x => x.StartsWith(nickname + "_", StringComparison.Ordinal)) + 1);
                }
            }
        }
        finally
        {
            TestStore.TryDelete(dir);
        }
    }
}
