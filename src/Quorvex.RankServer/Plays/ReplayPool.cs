using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;

namespace Quorvex.RankServer.Plays;

/// <summary>How one replay came out.</summary>
internal enum ReplayStatus
{
    Scored,
    /// <summary>The record describes no play of this game (nothing to store).</summary>
    Refused,
    /// <summary>Every worker is busy and the queue is full: try again later.</summary>
    Busy,
    /// <summary>The worker died, hung past the time limit or could not start: the server's fault.</summary>
    Failed,
}

/// <param name="Digest">The replayed world's digest at the play's end (the game's play digest), when the worker gives one.</param>
internal readonly record struct ReplayResult(ReplayStatus Status, int Score, string? Why, string? Digest = null)
{
    public static ReplayResult Busy => new(ReplayStatus.Busy, 0, "every replay worker is busy");
}

/// <summary>The program that becomes a replay worker, with its arguments (the worker switch last).</summary>
public sealed record ReplayCommand(string Program, IReadOnlyList<string> Arguments)
{
    /// <summary>This very program in worker mode: its apphost, or "dotnet" and its entry assembly (the game hosting a server).</summary>
    public static ReplayCommand ThisProgram()
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("no path for this process");
        var entry = AssemblyFile(System.Reflection.Assembly.GetEntryAssembly());
        return IsDotnet(process) && File.Exists(entry)
            ? new ReplayCommand(process, [entry, ReplayWorker.SWITCH])
            : new ReplayCommand(process, [ReplayWorker.SWITCH]);
    }

    /// <summary>The rank server's own program beside its assembly, whichever program hosts the server (a test, a bench).</summary>
    public static ReplayCommand ServerProgram()
    {
        var dll = AssemblyFile(typeof(ReplayCommand).Assembly)!;
        var apphost = Path.Combine(Path.GetDirectoryName(dll)!, Path.GetFileNameWithoutExtension(dll) + (OperatingSystem.IsWindows() ? ".exe" : ""));
        if (File.Exists(apphost)) return new ReplayCommand(apphost, [ReplayWorker.SWITCH]);
        var host = Environment.ProcessPath is { } p && IsDotnet(p) ? p : "dotnet";
        return new ReplayCommand(host, [dll, ReplayWorker.SWITCH]);
    }

    /// <summary>A program and its arguments as given; the worker switch is added.</summary>
    public static ReplayCommand Of(IReadOnlyList<string> commandLine)
    {
        if (commandLine.Count == 0 || string.IsNullOrWhiteSpace(commandLine[0])) throw new ArgumentException("setting replay-command names no program");
        return new ReplayCommand(commandLine[0], [.. commandLine.Skip(1), ReplayWorker.SWITCH]);
    }

    // Not Assembly.Location: a single-file build keeps its assemblies inside the program, and no file names them.
    private static string? AssemblyFile(System.Reflection.Assembly? assembly) =>
        assembly?.GetName().Name is { } name ? Path.Combine(AppContext.BaseDirectory, name + ".dll") : null;

    private static bool IsDotnet(string program) => Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase);

    public override string ToString() => Program + " " + string.Join(' ', Arguments);
}

/// <summary>
/// A bounded pool of long-lived replay worker processes, each fed one record at a time over its
/// standard input and answering on its standard output (<see cref="ReplayWorker"/>). The game keeps
/// its state in statics, so no replay ever runs in the server's process nor beside another in one
/// worker. A record goes to the worker that came back last, or, while fewer than the pool's size
/// are busy, to a new one: a light load keeps one warm worker, a heavy one starts them all. A worker
/// is ended and replaced when it dies, overruns the time limit, outgrows the memory limit (its
/// managed heap is capped as well) or has served its share of replays, and ended when it has sat
/// idle too long. At most <c>workers + queue</c> replays are admitted at once; beyond that a
/// replay is refused at once as busy.
/// </summary>
internal sealed class ReplayPool : IAsyncDisposable
{
    /// <summary>A worker is replaced after this many replays, so nothing it holds can grow for ever.</summary>
    public const int ReplaysPerWorker = 5000;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private sealed class Job(string record)
    {
        public readonly string Record = record;
        public readonly TaskCompletionSource<ReplayResult> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly ReplayCommand _command;
    private readonly TimeSpan _limit;
    private readonly TimeSpan _idle;
    private readonly long _memoryBytes;
    private readonly ILogger _log;
    private readonly SemaphoreSlim _admission;
    // Workers replaying at once, at most the pool's size.
    private readonly SemaphoreSlim _busy;
    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stopping = new();
    // Workers waiting for a record, the last one back on top: it is taken first and stays warm, the
    // others are the ones that idle out.
    private readonly Stack<(Worker Worker, long Since)> _idleWorkers = new();
    private readonly List<Task> _running = new();
    private readonly Task _dispatch;
    private readonly Task _reaper;
    private int _started;

    public ReplayPool(ReplayCommand command, int workers, int queue, TimeSpan limit, int memoryMb, TimeSpan idle, ILogger log)
    {
        _command = command;
        _limit = limit;
        _idle = idle;
        _memoryBytes = memoryMb * 1024L * 1024L;
        _log = log;
        _admission = new SemaphoreSlim(workers + queue, workers + queue);
        _busy = new SemaphoreSlim(workers, workers);
        _dispatch = Task.Run(DispatchAsync);
        _reaper = Task.Run(ReapAsync);
    }

    /// <summary>Worker processes started so far (restarts included).</summary>
    public int WorkersStarted => Volatile.Read(ref _started);

    /// <summary>Replays the record (its compact JSON, one line) on a worker; never on the caller's thread.</summary>
    public async Task<ReplayResult> ReplayAsync(string record)
    {
        if (!_admission.Wait(0)) return ReplayResult.Busy;
        try
        {
            var job = new Job(record);
            if (!_jobs.Writer.TryWrite(job)) return new ReplayResult(ReplayStatus.Failed, 0, "the server is stopping");
            // A client that goes away does not free the slot before its replay is done: every job
            // ends within the time limit.
            return await job.Done.Task.ConfigureAwait(false);
        }
        finally
        {
            _admission.Release();
        }
    }

    // Records in the order they came, each to an idle worker or, while fewer run than the pool
    // may, to a new one.
    private async Task DispatchAsync()
    {
        var ct = _stopping.Token;
        try
        {
            await foreach (var job in _jobs.Reader.ReadAllAsync(ct).ConfigureAwait(false))
            {
                await _busy.WaitAsync(ct).ConfigureAwait(false);
                Worker? worker = null;
                lock (_idleWorkers)
                    if (_idleWorkers.Count > 0) worker = _idleWorkers.Pop().Worker;
                var run = RunAsync(job, worker, ct);
                lock (_running) _running.Add(run);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        while (_jobs.Reader.TryRead(out var left)) left.Done.TrySetResult(Stopped);
    }

    private static ReplayResult Stopped => new(ReplayStatus.Failed, 0, "the server is stopping");

    private async Task RunAsync(Job job, Worker? worker, CancellationToken ct)
    {
        await Task.Yield();
        try
        {
            worker ??= await StartWorkerAsync(ct).ConfigureAwait(false);
            if (worker == null)
            {
                job.Done.TrySetResult(new ReplayResult(ReplayStatus.Failed, 0, "the replay worker could not start"));
                return;
            }
            var result = await worker.ReplayAsync(job.Record, _limit, ct).ConfigureAwait(false);
            // Back among the idle before the answer goes out, so the caller's next record finds it there.
            if (worker.Healthy(_memoryBytes) && worker.Replays < ReplaysPerWorker && !ct.IsCancellationRequested)
            {
                lock (_idleWorkers) _idleWorkers.Push((worker, Stopwatch.GetTimestamp()));
                worker = null;
            }
            else if (result.Status == ReplayStatus.Failed)
            {
                _log.LogWarning("Replay worker replaced: {Why}", result.Why);
            }
            job.Done.TrySetResult(result);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            job.Done.TrySetResult(Stopped);
        }
        finally
        {
            worker?.Dispose();
            _busy.Release();
            lock (_running) _running.RemoveAll(t => t.IsCompleted);
        }
    }

    // Workers idle longer than the idle time go; the next record starts another.
    private async Task ReapAsync()
    {
        var ct = _stopping.Token;
        var every = TimeSpan.FromMilliseconds(Math.Clamp(_idle.TotalMilliseconds / 4, 50, 5000));
        try
        {
            while (true)
            {
                await Task.Delay(every, ct).ConfigureAwait(false);
                var gone = new List<Worker>();
                lock (_idleWorkers)
                {
                    var kept = _idleWorkers.Where(w => Stopwatch.GetElapsedTime(w.Since) < _idle).Reverse().ToList();
                    gone.AddRange(_idleWorkers.Where(w => Stopwatch.GetElapsedTime(w.Since) >= _idle).Select(w => w.Worker));
                    _idleWorkers.Clear();
                    foreach (var w in kept) _idleWorkers.Push(w);
                }
                foreach (var w in gone) w.Dispose();
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }

    private async Task<Worker?> StartWorkerAsync(CancellationToken ct)
    {
        Interlocked.Increment(ref _started);
        try
        {
            return await Worker.StartAsync(_command, _memoryBytes, StartLimit, _log, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            _log.LogError("Replay worker {Command} did not start: {Reason}", _command, e.Message);
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        _stopping.Cancel();
        Task[] running;
        lock (_running) running = _running.ToArray();
        try
        {
            await Task.WhenAll([_dispatch, _reaper, .. running]).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        lock (_idleWorkers)
            while (_idleWorkers.Count > 0) _idleWorkers.Pop().Worker.Dispose();
        _stopping.Dispose();
    }

    /// <summary>One worker process and the two ends of its pipe.</summary>
    private sealed class Worker : IDisposable
    {
        private readonly Process _process;
        private bool _broken;

        private Worker(Process process) => _process = process;

        public int Replays { get; private set; }

        public static async Task<Worker> StartAsync(ReplayCommand command, long memoryBytes, TimeSpan limit, ILogger log, CancellationToken ct)
        {
            var info = new ProcessStartInfo(command.Program)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in command.Arguments) info.ArgumentList.Add(a);
            // The runtime holds the worker's managed heap under the limit: a record cannot make it grow past.
            info.Environment["DOTNET_GCHeapHardLimit"] = "0x" + memoryBytes.ToString("X", CultureInfo.InvariantCulture);
            info.Environment["DOTNET_gcServer"] = "0";
            // A worker does one thing for a long time: compiled fully at once, its first replays run
            // at the speed of its last (about four times those of tiered start-up) for 60 ms more start.
            info.Environment["DOTNET_TieredCompilation"] = "0";
            var process = Process.Start(info) ?? throw new InvalidOperationException("the process did not start");
            process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrEmpty(e.Data)) log.LogWarning("Replay worker: {Line}", e.Data);
            };
            process.BeginErrorReadLine();
            var worker = new Worker(process);
            try
            {
                var line = await worker.ReadLineAsync(limit, ct).ConfigureAwait(false);
                if (line == null || !line.Contains("\"ready\"", StringComparison.Ordinal))
                    throw new InvalidOperationException("it said " + (line ?? "nothing") + " instead of being ready");
                return worker;
            }
            catch
            {
                worker.Dispose();
                throw;
            }
        }

        public bool Healthy(long memoryBytes)
        {
            if (_broken || _process.HasExited) return false;
            _process.Refresh();
            // The heap limit covers managed memory; the whole process may take half as much again.
            return _process.WorkingSet64 < memoryBytes + memoryBytes / 2;
        }

        public async Task<ReplayResult> ReplayAsync(string record, TimeSpan limit, CancellationToken ct)
        {
            Replays++;
            string? line;
            try
            {
                await _process.StandardInput.WriteLineAsync(record.AsMemory(), ct).ConfigureAwait(false);
                await _process.StandardInput.FlushAsync(ct).ConfigureAwait(false);
                line = await ReadLineAsync(limit, ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException && !ct.IsCancellationRequested)
            {
                _broken = true;
                return new ReplayResult(ReplayStatus.Failed, 0, e is OperationCanceledException
                    ? string.Create(CultureInfo.InvariantCulture, $"the replay took longer than {limit.TotalSeconds} s")
                    : "the worker's pipe broke: " + e.Message);
            }
            if (line == null)
            {
                _broken = true;
                return new ReplayResult(ReplayStatus.Failed, 0, "the worker ended");
            }
            return Read(line);
        }

        private ReplayResult Read(string line)
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (root.TryGetProperty("score", out var score))
                    return new ReplayResult(ReplayStatus.Scored, score.GetInt32(), null,
                        root.TryGetProperty("digest", out var digest) && digest.ValueKind == JsonValueKind.String ? digest.GetString() : null);
                if (root.TryGetProperty("refused", out var why)) return new ReplayResult(ReplayStatus.Refused, 0, why.GetString());
                _broken = root.TryGetProperty("fault", out _);
                return new ReplayResult(ReplayStatus.Failed, 0, root.TryGetProperty("fault", out var fault) ? fault.GetString() : "the worker said " + line);
            }
            catch (JsonException)
            {
                _broken = true;
                return new ReplayResult(ReplayStatus.Failed, 0, "the worker said " + line);
            }
        }

        private async Task<string?> ReadLineAsync(TimeSpan limit, CancellationToken ct)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(limit);
            return await _process.StandardOutput.ReadLineAsync(timeout.Token).ConfigureAwait(false);
        }

        public void Dispose()
        {
            try
            {
                // Its input closed, a worker ends by itself; one that hangs is ended.
                _process.StandardInput.Close();
                if (!_process.WaitForExit(TimeSpan.FromSeconds(2))) _process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
            {
            }
            _process.Dispose();
        }
    }
}
