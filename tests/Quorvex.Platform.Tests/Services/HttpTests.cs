/*
 * Checks the HTTP client over real loopback sockets, together with its time-out settings and the
 * client that reaches nothing. Typically a test starts a server task for one connection, sends a
 * request to the listener's port, waits in WaitDone and then reads the result. Two kinds of
 * failure are kept apart: a status such as 404 is an HTTP error and still carries its text, while
 * a refused, late or broken-off reply is a network error. The test framework makes a new instance
 * for each case, so every case has its own listener and client.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Services;

/// <summary>GET requests against a one-shot server on loopback.</summary>
public sealed class HttpTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests do not collide. The chosen number is known
    /// only after Start, which is why Port reads it from the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly NetHttpClient _client = new(TimeSpan.FromSeconds(2));

    public HttpTests() => _listener.Start();

    private int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Answers the next request with the given raw reply (or never, for null); with hold, keeps the connection open 3 s after it.</summary>
    private Task Serve(string? reply, bool hold = false) => Task.Run(async () =>
    {
        // One connection is accepted and the task then ends, so each request that expects an
        // answer needs a Serve of its own.
        using var socket = await _listener.AcceptSocketAsync();
        var buffer = new byte[4096];
        var head = "";
        // The head may arrive in several pieces, so reading goes on up to the blank line that ends
        // it. Receiving zero bytes means that the client has closed the connection.
        while (!head.Contains("\r\n\r\n"))
        {
            var n = await socket.ReceiveAsync(buffer, SocketFlags.None);
            if (n == 0) return;
            head += Encoding.ASCII.GetString(buffer, 0, n);
        }
        if (reply == null)
        {
            // The connection stays open and silent, so the client has to give up through its own
            // time-out and not because the server hung up.
            await Task.Delay(3000);
            return;
        }
        await socket.SendAsync(Encoding.UTF8.GetBytes(reply), SocketFlags.None);
        if (hold) await Task.Delay(3000);
        socket.Shutdown(SocketShutdown.Both);
    });

    private static void WaitDone(HttpRequest r)
    {
        // The limit lies well above the clients' time-outs, so a request that hangs fails the test
        // instead of blocking the run.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!r.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(r.IsDone, "the request never finished");
    }

    /// <summary>
    /// The length is counted in UTF-8 bytes, not characters: "小明" is two characters but six bytes,
    /// and a count of characters would cut the reply short.
    /// </summary>
    private static string Reply(int status, string body) =>
        $"HTTP/1.1 {status} X\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    [Fact]
    public void A_successful_reply_gives_its_text()
    {
        Serve(Reply(200, "{\"name\":\"小明\"}"));
        var r = _client.Get($"http://127.0.0.1:{Port}/nick");
        WaitDone(r);

        Assert.False(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("{\"name\":\"小明\"}", r.Text);
    }

    [Fact]
    public async Task A_post_sends_its_json_body_and_gives_the_reply()
    {
        string? request = null;
        var served = Task.Run(async () =>
        {
            using var socket = await _listener.AcceptSocketAsync();
            var buffer = new byte[8192];
            var text = "";
            // The body sent below has its only closing brace at the very end, so a head followed
            // by text ending in one means that all of it has come.
            while (!(text.Contains("\r\n\r\n") && text.EndsWith('}')))
            {
                var n = await socket.ReceiveAsync(buffer, SocketFlags.None);
                if (n == 0) break;
                text += Encoding.UTF8.GetString(buffer, 0, n);
            }
            request = text;
            await socket.SendAsync(Encoding.UTF8.GetBytes(Reply(200, "{\"rank\":3}")), SocketFlags.None);
            socket.Shutdown(SocketShutdown.Both);
        });
        var r = _client.Post($"http://127.0.0.1:{Port}/submit_play/Ace_1a2b", "{\"v\":1,\"名\":\"小明\"}");
        WaitDone(r);
        // The request text is set inside the server task, so that task must have finished before
        // the text is checked.
        await served.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal((200, "{\"rank\":3}"), (r.ResponseCode, r.Text));
        Assert.StartsWith("POST /submit_play/Ace_1a2b HTTP/1.1", request);
        Assert.Contains("Content-Type: application/json; charset=utf-8", request);
        Assert.EndsWith("\r\n\r\n{\"v\":1,\"名\":\"小明\"}", request);
    }

    [Fact]
    public void A_client_that_sends_no_post_fails_it_as_a_network_error()
    {
        // The call goes through the interface, and the request is already done when it returns, so
        // no waiting is needed.
        IHttpClient offline = new UnreachableHttpClient();
        var r = offline.Post("http://127.0.0.1:1/submit_play/x", "{}");
        Assert.True(r.IsDone && r.IsNetworkError);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(429)]
    [InlineData(500)]
    public void An_error_status_is_an_HTTP_error_with_its_text(int status)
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
    public void No_server_is_a_network_error()
    {
        // Opening and stopping a listener gives a port number on which nothing listens any more,
        // so the connection is refused.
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
    public void A_server_that_never_answers_is_a_network_error_after_the_timeout()
    {
        // 300 milliseconds is far below the 3 seconds of silence from the server, so the time-out
        // comes first.
        using var client = new NetHttpClient(TimeSpan.FromMilliseconds(300));
        Serve(null);
        var r = client.Get($"http://127.0.0.1:{Port}/slow");
        WaitDone(r);
        Assert.True(r.IsNetworkError);
    }

    /// <summary>
    /// A pause of 0 and no pause at all are different answers: the header with 0 gives 0.0, a
    /// missing header gives null.
    /// </summary>
    [Theory]
    [InlineData("Retry-After: 7\r\n", 7.0)]
    [InlineData("Retry-After: 0\r\n", 0.0)]
    [InlineData("", null)]
    public void A_busy_reply_carries_the_pause_the_server_asked_for(string header, double? seconds)
    {
        const string body = "{}";
        Serve($"HTTP/1.1 429 Too Many\r\n{header}Content-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
        var r = _client.Get($"http://127.0.0.1:{Port}/get_nickname");
        WaitDone(r);
        Assert.True(r.IsHttpError);
        Assert.Equal(seconds, r.RetryAfterSeconds);
    }

    [Fact]
    public void A_reply_that_starts_but_never_ends_is_a_network_error_after_the_whole_time_out()
    {
        // The connection is made at once, so it is the 400 milliseconds for the whole exchange
        // that must run out, although the head has already arrived.
        using var client = new NetHttpClient(new HttpTimeouts(TimeSpan.FromSeconds(1), TimeSpan.FromMilliseconds(400)));
        // the head promises a body that never comes
        Serve("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n{\"rank\":", hold: true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var r = client.Get($"http://127.0.0.1:{Port}/get_rank/a_b");
        WaitDone(r);
        Assert.True(r.IsNetworkError);
        // The lower limit leaves some room under 0.4 seconds; the upper one stays below the 3
        // seconds after which the server would close the connection.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.3, 2.9); // the time-out, not the server's 3 s
    }

    /// <summary>
    /// 0.1 and 600 are accepted, while 0 and 601 are not, and each rejected value logs one error
    /// and gives its default of 4 or 8. A blank value counts as not set and logs nothing. "1,5" is
    /// rejected for its comma. The two are judged apart: a whole time of 3 stands beside a connect
    /// time of 4.
    /// </summary>
    [Theory]
    [InlineData(null, null, 4.0, 8.0, 0)]
    [InlineData("2", "5.5", 2.0, 5.5, 0)]
    [InlineData("0.1", "600", 0.1, 600.0, 0)]
    [InlineData("0", "601", 4.0, 8.0, 2)]
    [InlineData("soon", "-3", 4.0, 8.0, 2)]
    [InlineData("1,5", "NaN", 4.0, 8.0, 2)]
    [InlineData(" ", "3", 4.0, 3.0, 0)]
    public void The_time_outs_come_from_the_settings_in_seconds_and_a_bad_value_falls_back(string? connect, string? whole,
        double connectSeconds, double wholeSeconds, int errors)
    {
        var log = new CapturingLog();
        // The sink is shared by the whole process, so the earlier one is put back in the finally
        // even when an assertion fails.
        var previous = Log.Sink;
        Log.Sink = log;
        try
        {
            var settings = new MemorySettings();
            // A null leaves the key out altogether, which tests the missing setting and not an
            // empty one.
            if (connect != null) settings.SetString(HttpTimeouts.CONNECT_KEY, connect);
            if (whole != null) settings.SetString(HttpTimeouts.WHOLE_KEY, whole);
            var t = HttpTimeouts.FromSettings(settings);
            Assert.Equal((connectSeconds, wholeSeconds), (t.Connect.TotalSeconds, t.Whole.TotalSeconds));
            Assert.Equal(errors, log.Errors.Count);
            Assert.All(log.Errors, e => Assert.Contains("QuorvexHttp", e));
            using var client = new NetHttpClient(t);
            Assert.Equal(t, client.Timeouts);
        }
        finally
        {
            Log.Sink = previous;
        }
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("http://[::1")]
    [InlineData("")]
    public void A_request_for_an_address_that_cannot_be_fetched_still_finishes(string url)
    {
        // A bad address must not throw here; the caller learns of it from the finished request, as
        // with any other network error.
        var r = _client.Get(url);
        WaitDone(r);
        Assert.True(r.IsNetworkError);
    }

    [Fact]
    public void The_unreachable_client_fails_at_once()
    {
        var r = new UnreachableHttpClient().Get("http://127.0.0.1/x");
        Assert.True(r.IsDone);
        Assert.True(r.IsNetworkError);
    }

    public void Dispose()
    {
        // A Serve task still in its 3 second pause is not waited for; it holds its own accepted
        // socket and does not need the listener any more.
        _listener.Stop();
        _client.Dispose();
    }
}
