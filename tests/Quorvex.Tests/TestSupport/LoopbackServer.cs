using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvex.Tests.TestSupport;

/// <summary>Ports on 127.0.0.1 for tests of the real HTTP client.</summary>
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

/// <summary>
/// A server of our own on a loopback port that answers over the wire from a
/// <see cref="FakeHttpClient"/>'s rules: each request read is handed to the rules, and what they
/// complete it with goes back (a status and body; a failure resets the connection, or, for
/// <see cref="Faults.Garbage"/>, sends bytes that are not HTTP; a request never completed holds its
/// connection until the server goes). Disposing it closes every connection and frees the port, so
/// another server can come up on the same address.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    internal const string GarbageError = "garbage on the wire";

    private readonly TcpListener _listener;
    private readonly List<TcpClient> _open = new();
    private readonly CancellationTokenSource _stop = new();

    /// <param name="port">0 for a free one; or an address another server has just let go of.</param>
    public LoopbackServer(FakeHttpClient answers, int port = 0)
    {
        Answers = answers;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Serve();
    }

    /// <summary>Every request that came, as the rules saw it (its address is this server's plus the raw path).</summary>
    public FakeHttpClient Answers { get; }
    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>The raw paths of the requests received so far, as they came over the wire.</summary>
    public List<string> Paths => Answers.Urls.Select(u => u[BaseAddress.Length..]).ToList();

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; } // stopped
            lock (_open) _open.Add(client);
            _ = Answer(client);
        }
    }

    private async Task Answer(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = await ReadRequest(stream);
            if (head == null)
            {
                client.Dispose();
                return;
            }
            var (method, target, body) = head.Value;
            var url = BaseAddress + target;
            var request = method == "POST" ? Answers.Post(url, body) : Answers.Get(url);
            while (!request.IsDone) await Task.Delay(5, _stop.Token);
            if (request.IsNetworkError)
            {
                if (request.Error == GarbageError)
                    await stream.WriteAsync(new byte[] { 0x00, 0xff, 0x13, 0x37 }.Concat(Encoding.ASCII.GetBytes("not http at all\r\n\r\n")).ToArray());
                else client.Client.LingerState = new LingerOption(true, 0); // RST, not FIN
                client.Close();
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(request.Text);
            var reply = $"HTTP/1.1 {request.ResponseCode} Status\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply).Concat(bytes).ToArray());
            client.Close();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    /// <summary>The request line's method and target, and the body its length names; null if the peer went first.</summary>
    private static async Task<(string method, string target, string body)?> ReadRequest(NetworkStream stream)
    {
        var buffer = new byte[65536];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read));
            if (n == 0) return null;
            read += n;
            var text = Encoding.ASCII.GetString(buffer, 0, read);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var lines = text[..end].Split("\r\n");
            var parts = lines[0].Split(' ');
            var length = 0;
            foreach (var line in lines.Skip(1))
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
            while (read < end + 4 + length && read < buffer.Length)
            {
                n = await stream.ReadAsync(buffer.AsMemory(read));
                if (n == 0) return null;
                read += n;
            }
            var body = Encoding.UTF8.GetString(buffer, end + 4, Math.Min(length, read - end - 4));
            return (parts[0], parts.Length >= 2 ? parts[1] : "", body);
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }
}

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

/// <summary>A rank server on a loopback port that answers every request with one fault (a loopback server on those rules).</summary>
public static class FaultServer
{
    public const string BadRowList = """{"code":0,"data":["Ace_t1","300","Bolt_t2","lots","Cid_t3","100"]}""";

    /// <summary>Holds the port with the fault; for <see cref="Fault.Refuse"/> nothing listens.</summary>
    public static IDisposable Start(Fault fault, int port)
    {
        var answers = new FakeHttpClient();
        switch (fault)
        {
            case Fault.Refuse: return new NothingListens();
            case Fault.Reset: answers.On("", Faults.Reset); break;
            case Fault.Hang: answers.On("", Faults.Hang); break;
            case Fault.Garbage: answers.On("", Faults.Garbage); break;
            case Fault.Http500: answers.On("", Faults.Http500); break;
            case Fault.InvalidJson: answers.On("", Faults.CutJson); break;
            case Fault.BadRow:
                answers.OnJson("", """{"rank":1,"score":300}""")
                    .OnJson("/get_nickname", """{"code":0,"nickname":"Ace"}""")
                    .OnJson("/get_ranklist/", BadRowList);
                break;
        }
        return new LoopbackServer(answers, port);
    }

    private sealed class NothingListens : IDisposable
    {
        public void Dispose() { }
    }
}
