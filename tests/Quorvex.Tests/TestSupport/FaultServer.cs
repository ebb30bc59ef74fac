using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvex.Tests.TestSupport;

/// <summary>What a rank server's bad day looks like from the game's side of the wire.</summary>
public enum Fault
{
    /// <summary>Nothing listens: every connection is refused.</summary>
    Refuse,
    /// <summary>The connection is taken, the request read, then reset.</summary>
    Reset,
    /// <summary>The connection is taken and the request read, and then nothing comes, ever.</summary>
    Hang,
    /// <summary>Bytes that are not HTTP at all, then the connection closes.</summary>
    Garbage,
    /// <summary>HTTP 500 with a JSON error body.</summary>
    Http500,
    /// <summary>HTTP 200 whose body is JSON cut off half-way.</summary>
    InvalidJson,
    /// <summary>A rank list whose second row's score is not a number; every other request gets a plain good answer.</summary>
    BadRow,
}

/// <summary>
/// A scripted rank server of our own on a loopback port: it answers every request with one fault.
/// Disposing it closes every connection it holds and frees the port, so the real server can come
/// up on the same address.
/// </summary>
public sealed class FaultServer : IDisposable
{
    public const string BadRowList = """{"code":0,"data":["Ace_t1","300","Bolt_t2","lots","Cid_t3","100"]}""";

    private readonly TcpListener? _listener;
    private readonly List<TcpClient> _held = new();
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public FaultServer(Fault fault, int port)
    {
        Fault = fault;
        Port = port;
        if (fault == Fault.Refuse) return;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        _ = Serve();
    }

    public Fault Fault { get; }
    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}";
    /// <summary>Requests read so far (none when refusing).</summary>
    public int Requests => Volatile.Read(ref _requests);

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener!.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Answer(client);
        }
    }

    private async Task Answer(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream);
            if (path == null)
            {
                client.Dispose();
                return;
            }
            Interlocked.Increment(ref _requests);
            switch (Fault)
            {
                case Fault.Reset:
                    client.Client.LingerState = new LingerOption(true, 0); // RST, not FIN
                    client.Close();
                    return;
                case Fault.Hang:
                    lock (_held) _held.Add(client);
                    return;
                case Fault.Garbage:
                    await stream.WriteAsync(new byte[] { 0x00, 0xff, 0x13, 0x37 }.Concat(Encoding.ASCII.GetBytes("not http at all\r\n\r\n")).ToArray());
                    client.Close();
                    return;
                case Fault.Http500:
                    await Reply(stream, "500 Internal Server Error", """{"code":500,"error":"boom"}""");
                    break;
                case Fault.InvalidJson:
                    await Reply(stream, "200 OK", """{"rank":3,"sco""");
                    break;
                case Fault.BadRow:
                    await Reply(stream, "200 OK", path.StartsWith("/get_ranklist/") ? BadRowList
                        : path.StartsWith("/get_nickname") ? """{"code":0,"nickname":"Ace"}""" : """{"rank":1,"score":300}""");
                    break;
            }
            client.Close();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read));
            if (n == 0) return null;
            read += n;
            var head = Encoding.ASCII.GetString(buffer, 0, read);
            if (!head.Contains("\r\n\r\n")) continue;
            var parts = head[..head.IndexOf('\r')].Split(' ');
            return parts.Length >= 2 ? parts[1] : "";
        }
        return null;
    }

    private static Task Reply(NetworkStream stream, string status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        return stream.WriteAsync(Encoding.ASCII.GetBytes(head).Concat(bytes).ToArray()).AsTask();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener?.Stop();
        lock (_held)
        {
            foreach (var c in _held) c.Dispose();
            _held.Clear();
        }
    }
}
