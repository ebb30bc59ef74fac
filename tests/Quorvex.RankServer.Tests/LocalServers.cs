/*
 * Gives tests a log they can read and a real Redis they can stop and restart. CapturingProvider
 * makes loggers that all write to one queue supplied by the test. RedisProcess takes a port from
 * LocalPorts, starts the program in a new folder and waits until the port answers. KillAsync
 * followed by RunAsync brings it back with the same arguments, and DisposeAsync kills it and
 * removes the folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// The queue is shared by the loggers of all categories, which may write from several threads at
/// once, hence a concurrent one.
/// </summary>
internal sealed class CapturingLogger(ConcurrentQueue<string> lines, string category) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Puts the named values beside the formatted message, so a test can also search what was
        // passed to the log. "open {Port}" with 81 gives "open 81 [Port=81;{OriginalFormat}=open
        // {Port}]".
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
        // Port 0 makes the system pick an unused port. The listener has to stop before the number
        // is returned, or the caller's process could not bind it.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static async Task WaitOpenAsync(int port)
    {
        // Up to 200 tries with 50 ms between them, so about 10 seconds of pauses before giving up.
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
    private readonly string _program;
    private readonly string[] _args;
    /// <summary>
    /// Null until the first RunAsync, and replaced by each later one.
    /// </summary>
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

    public static async Task<RedisProcess> StartAsync(string program, string? configFile, string[] settings, int? port = null)
    {
        var dir = TestStore.NewDir();
        int p = port ?? LocalPorts.Free();
        var args = new List<string>();
        // The configuration file has to be the first argument, ahead of the options, because that
        // is where the program looks for it.
        if (configFile is not null) args.Add(configFile);
        args.AddRange(["--port", p.ToString(), "--bind", "127.0.0.1", "--dir", dir]);
        args.AddRange(settings);
        var redis = new RedisProcess(program, p, dir, args.ToArray());
        await redis.RunAsync();
        return redis;
    }

    /// <summary>Starts it again on the same port and folder, with what it kept on disk.</summary>
    public async Task RunAsync()
    {
        var info = new ProcessStartInfo(_program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in _args) info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        // Both outputs are redirected, so they must be read even though nothing is kept: a full
        // pipe would block the process.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // Returning only once the port answers lets a caller connect straight away, after a
        // restart too.
        await LocalPorts.WaitOpenAsync(Port);
    }

    /// <summary>SIGKILL: Redis writes nothing more.</summary>
    public async Task KillAsync()
    {
        // Makes a second kill harmless, so a test may kill the process itself and still dispose
        // it.
        if (_process is null || _process.HasExited) return;
        _process.Kill();
        // Waits for the real end, so that the port and the files are let go before a restart or
        // the deletion of the folder.
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process?.Dispose();
        TestStore.TryDelete(Dir);
    }
}
