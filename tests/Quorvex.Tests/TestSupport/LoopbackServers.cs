using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvex.Tests.TestSupport;

/// <summary>Ports and tiny servers on 127.0.0.1 for tests of the real HTTP client.</summary>
public static class Loopback
{
    /// <summary>A port that nothing listens on right now.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

/// <summary>An HTTP listener on loopback that answers every request through a handler.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerRequest, Task<(int status, string body)>> _handler;
    private readonly List<string> _paths = new();

    public LoopbackHttpServer(Func<HttpListenerRequest, Task<(int status, string body)>> handler)
    {
        _handler = handler;
        Port = Loopback.FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Serve();
    }

    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>The raw paths of the requests received so far, as they came over the wire.</summary>
    public List<string> Paths
    {
        get { lock (_paths) return _paths.ToList(); }
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; } // stopped
            _ = Answer(context);
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        lock (_paths) _paths.Add(context.Request.RawUrl ?? "");
        try
        {
            var (status, body) = await _handler(context.Request);
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception)
        {
            context.Response.Abort();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}

/// <summary>Accepts connections, reads the request, then resets the connection without answering.</summary>
public sealed class ResettingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private int _accepted;

    public ResettingServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Serve();
    }

    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}";
    public int Accepted => Volatile.Read(ref _accepted);

    private async Task Serve()
    {
        while (true)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _accepted);
            try
            {
                var buffer = new byte[4096];
                _ = await client.GetStream().ReadAsync(buffer); // some of the request is enough
                client.Client.LingerState = new LingerOption(true, 0); // close with RST, not FIN
                client.Close();
            }
            catch (Exception)
            {
                client.Dispose();
            }
        }
    }

    public void Dispose() => _listener.Stop();
}
