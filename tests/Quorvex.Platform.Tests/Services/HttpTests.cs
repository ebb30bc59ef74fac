using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Services;

/// <summary>GET requests against a one-shot server on loopback.</summary>
public sealed class HttpTests : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly NetHttpClient _client = new(TimeSpan.FromSeconds(2));

    public HttpTests() => _listener.Start();

    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Answers the next request with the given raw reply (or never, for null).</summary>
    private Task Serve(string? reply) => Task.Run(async () =>
    {
        using var socket = await _listener.AcceptSocketAsync();
        var buffer = new byte[4096];
        var head = "";
        while (!head.Contains("\r\n\r\n"))
        {
            var n = await socket.ReceiveAsync(buffer, SocketFlags.None);
            if (n == 0) return;
            head += Encoding.ASCII.GetString(buffer, 0, n);
        }
        if (reply == null)
        {
            await Task.Delay(3000);
            return;
        }
        await socket.SendAsync(Encoding.UTF8.GetBytes(reply), SocketFlags.None);
        socket.Shutdown(SocketShutdown.Both);
    });

    private static void WaitDone(HttpRequest r)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!r.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(r.IsDone, "the request never finished");
    }

    private static string Reply(int status, string body) =>
        $"HTTP/1.1 {status} X\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    [Fact]
    public void ASuccessfulReplyGivesItsText()
    {
        Serve(Reply(200, "{\"name\":\"小明\"}"));
        var r = _client.Get($"http://127.0.0.1:{Port}/nick");
        WaitDone(r);

        Assert.False(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("{\"name\":\"小明\"}", r.Text);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(429)]
    [InlineData(500)]
    public void AnErrorStatusIsAnHttpErrorWithItsText(int status)
    {
        Serve(Reply(status, "busy"));
        var r = _client.Get($"http://127.0.0.1:{Port}/rank");
        WaitDone(r);

        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Equal(status, r.ResponseCode);
        Assert.Equal("busy", r.Text);
    }

    [Fact]
    public void NoServerIsANetworkError()
    {
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var r = _client.Get($"http://127.0.0.1:{port}/rank");
        WaitDone(r);

        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.NotNull(r.Error);
    }

    [Fact]
    public void AServerThatNeverAnswersIsANetworkErrorAfterTheTimeout()
    {
        using var client = new NetHttpClient(TimeSpan.FromMilliseconds(300));
        Serve(null);
        var r = client.Get($"http://127.0.0.1:{Port}/slow");
        WaitDone(r);
        Assert.True(r.IsNetworkError);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("http://[::1")]
    [InlineData("")]
    public void ARequestForAnAddressThatCannotBeFetchedStillFinishes(string url)
    {
        var r = _client.Get(url);
        WaitDone(r);
        Assert.True(r.IsNetworkError);
    }

    [Fact]
    public void TheUnreachableClientFailsAtOnce()
    {
        var r = new UnreachableHttpClient().Get("http://127.0.0.1/x");
        Assert.True(r.IsDone);
        Assert.True(r.IsNetworkError);
    }

    public void Dispose()
    {
        _listener.Stop();
        _client.Dispose();
    }
}
