using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Quorvex.RankServer.Tests;

internal sealed class CapturingLogger(ConcurrentQueue<string> lines, string category) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var values = state is IEnumerable<KeyValuePair<string, object?>> kv ? string.Join(";", kv.Select(p => $"{p.Key}={p.Value}")) : "";
        lines.Enqueue($"{category} {logLevel}: {formatter(state, exception)} [{values}] {exception}");
    }
}

internal sealed class CapturingProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new CapturingLogger(lines, categoryName);
    public void Dispose() { }
}

internal static class LocalPorts
{
    public static int Free()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static async Task WaitOpenAsync(int port)
    {
        for (int i = 0; i < 200; i++)
        {
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync("127.0.0.1", port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        throw new InvalidOperationException($"nothing opened port {port}");
    }
}

/// <summary>A redis-server (or redis-sentinel) of a test's own on a free loopback port, stopped on dispose.</summary>
internal sealed class RedisProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly string _program;
    private readonly string[] _args;
    private Process? _process;

    public int Port { get; }
    public string Dir { get; }
    public string Endpoint => $"127.0.0.1:{Port}";

    private RedisProcess(string program, int port, string dir, string[] args)
    {
        _program = program;
        Port = port;
        Dir = dir;
        _args = args;
    }

    /// <summary>Starts redis-server with the given settings (as "--name value" pairs) on a free port.</summary>
    public static Task<RedisProcess> StartAsync(params string[] settings) =>
        StartAsync("redis-server", null, settings);

    public static Task<RedisProcess> StartAsync(string program, string? configFile, string[] settings, int? port = null) =>
        Task.Run(() => Start(program, configFile, settings, port));

    /// <summary>
    /// Starts the program and waits until it answers on its port. A free port can be taken by
    /// someone else before the program binds it: then it tries another one.
    /// </summary>
    public static RedisProcess Start(string program, string? configFile, string[] settings, int? port = null)
    {
        for (int attempt = 1; ; attempt++)
        {
            var dir = TestStore.NewDir();
            int p = port ?? LocalPorts.Free();
            var args = new List<string>();
            if (configFile is not null) args.Add(configFile);
            args.AddRange(["--port", p.ToString(), "--bind", "127.0.0.1", "--dir", dir]);
            args.AddRange(settings);
            var redis = new RedisProcess(program, p, dir, args.ToArray());
            if (redis.TryRun() is not { } failure)
                return redis;
            TestStore.TryDelete(dir);
            if (port is not null || attempt == 5)
                throw new InvalidOperationException($"{program} did not start on port {p}: {failure}");
        }
    }

    /// <summary>Starts it again on the same port and folder, with what it kept on disk.</summary>
    public Task RunAsync() => Task.Run(() =>
    {
        if (TryRun() is { } failure)
            throw new InvalidOperationException($"{_program} did not start again on port {Port}: {failure}");
    });

    /// <summary>Null once this process answers on the port; else why not (it ended, or never answered).</summary>
    private string? TryRun()
    {
        var info = new ProcessStartInfo(_program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in _args) info.ArgumentList.Add(a);
        var output = new ConcurrentQueue<string>();
        try
        {
            _process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(
                $"{_program} is not installed ({e.Message}): the Redis tests start their own. Install it with " +
                "`apt-get install redis-server redis-sentinel` (./run-tests.sh does), or point QUORVEX_TEST_REDIS at a running one.", e);
        }
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < StartLimit)
        {
            if (_process.HasExited)
                return $"it ended with {_process.ExitCode}: " + string.Join(" | ", output.TakeLast(3));
            // Whoever answers must be this process: another program may hold a port thought free.
            if (ServerPid(Port) == _process.Id)
                return null;
            Thread.Sleep(20);
        }
        _process.Kill();
        _process.WaitForExit();
        return $"no answer within {StartLimit.TotalSeconds} s";
    }

    /// <summary>The process id the Redis on the port reports, or null when nothing there answers.</summary>
    private static int? ServerPid(int port)
    {
        try
        {
            using var client = new TcpClient { ReceiveTimeout = 2000, SendTimeout = 2000 };
            client.Connect(System.Net.IPAddress.Loopback, port);
            using var stream = client.GetStream();
            stream.Write("INFO server\r\n"u8);
            var reply = "";
            var buffer = new byte[4096];
            var pid = new System.Text.RegularExpressions.Regex(@"process_id:(\d+)\r\n");
            while (pid.Match(reply) is { Success: false })
            {
                int n = stream.Read(buffer);
                if (n == 0) return null;
                reply += System.Text.Encoding.ASCII.GetString(buffer, 0, n);
            }
            return int.Parse(pid.Match(reply).Groups[1].Value);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return null;
        }
    }

    /// <summary>SIGKILL: Redis writes nothing more.</summary>
    public async Task KillAsync()
    {
        if (_process is null || _process.HasExited) return;
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process?.Dispose();
        TestStore.TryDelete(Dir);
    }
}
