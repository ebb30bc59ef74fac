/*
 * Writes raw request bytes to a running server over a TCP socket and checks the status, headers
 * and body that come back, plus the server's count of malformed requests. The tests build their
 * bytes with Latin1 and pass them to SendAsync, which reads until the connection closes and cuts
 * the stream into Reply records. Bytes sent this way must therefore lead the server to close the
 * connection. The last test needs no server: it gives blocks of response bytes straight to
 * ParserRefusals.Rewrite.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quorvex.RankServer.Protocol;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// What Kestrel refuses before the server's code runs (a request line or header it cannot parse,
/// 414, 431, 505) still answers with the short JSON error; nothing else on the wire changes.
/// </summary>
public class ParserRefusalTests
{
    private static byte[] Latin1(string s) => Encoding.Latin1.GetBytes(s);

    /// <summary>
    /// A row holds a label for the failure message, the bytes to send and the expected status. The
    /// two long rows pass Kestrel's default limits of 8,192 bytes for the request line and 32,768
    /// for the headers.
    /// </summary>
    public static TheoryData<string, byte[], int> Refused => new()
    {
        { "NUL in the target", Latin1("GET /get_rank/a\0b HTTP/1.1\r\nHost: x\r\n\r\n"), 400 },
        { "a raw space in the target", Latin1("GET /get_rank/a b HTTP/1.1\r\nHost: x\r\n\r\n"), 400 },
        { "0xFF in the target", Latin1("GET /get_rank/a\u00ffb HTTP/1.1\r\nHost: x\r\n\r\n"), 400 },
        { "no Host header", Latin1("GET /get_ranklist/5 HTTP/1.1\r\n\r\n"), 400 },
        { "two Content-Lengths", Latin1("POST /submit_play/Anyone_x HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\nContent-Length: 6\r\n\r\n"), 400 },
        { "a header line without a colon", Latin1("GET /get_ranklist/5 HTTP/1.1\r\nHost: x\r\nNo colon here\r\n\r\n"), 400 },
        { "a target of 9,000 bytes", Latin1("GET /" + new string('a', 9000) + " HTTP/1.1\r\nHost: x\r\n\r\n"), 414 },
        { "40 KB of headers", Latin1("GET /get_ranklist/5 HTTP/1.1\r\nHost: x\r\nX-Big: " + new string('a', 40_000) + "\r\n\r\n"), 431 },
        { "HTTP/1.2", Latin1("GET /get_ranklist/5 HTTP/1.2\r\nHost: x\r\n\r\n"), 505 },
    };

    [Theory, MemberData(nameof(Refused))]
    public async Task A_request_Kestrel_cannot_take_gets_the_json_error_and_is_counted(string what, byte[] request, int status)
    {
        await using var server = await TestServer.StartAsync(TestStore.Sqlite);
        var replies = await SendAsync(server.Address, request);
        var reply = Assert.Single(replies);
        Assert.True(reply.Status == status, $"{what}: {reply.Status}");
        Assert.Equal("application/json", reply.Headers["content-type"].Split(';')[0]);
        // Content-Length counts bytes, so the decoded body is encoded again before its size is
        // compared.
        Assert.Equal(Encoding.UTF8.GetByteCount(reply.Body), int.Parse(reply.Headers["content-length"]));
        var json = JsonDocument.Parse(reply.Body).RootElement;
        Assert.Equal(status, json.GetProperty("code").GetInt32());
        Assert.Equal(ParserRefusals.MessageFor(status), json.GetProperty("error").GetString());
        Assert.Equal("close", reply.Headers["connection"]);
        Assert.Equal(1, TestServer.Sample(await server.MetricsAsync(), """quorvex_refused_inputs_total{reason="malformed_request"}"""));
    }

    [Fact]
    public async Task A_refused_head_keeps_its_empty_body_and_a_pipelined_good_request_is_answered_as_ever()
    {
        await using var server = await TestServer.StartAsync(TestStore.Sqlite);
        var head = Assert.Single(await SendAsync(server.Address, Latin1("HEAD /get_rank/a\0b HTTP/1.1\r\nHost: x\r\n\r\n")));
        Assert.Equal((400, "0", ""), (head.Status, head.Headers["content-length"], head.Body));

        // The server's own refusal first, its JSON unchanged, then Kestrel's with one of the same shape.
        var both = await SendAsync(server.Address, Latin1("GET /get_rank/nounderscore HTTP/1.1\r\nHost: x\r\n\r\nGET /a\0 HTTP/1.1\r\nHost: x\r\n\r\n"));
        // The first request leaves the connection open, as HTTP/1.1 does by default, so the second
        // is parsed after it; the refusal of the second then closes the connection and ends the
        // read.
        Assert.Equal(2, both.Count);
        Assert.Equal((400, """{"code":400,"error":"malformed id"}"""), (both[0].Status, both[0].Body));
        Assert.Equal((400, """{"code":400,"error":"bad request"}"""), (both[1].Status, both[1].Body));

        // Good requests on one connection, one a whole page: every byte as without the check.
        var good = await SendAsync(server.Address, Latin1("GET /get_ranklist/5 HTTP/1.1\r\nHost: x\r\n\r\nGET /board HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        // The second request asks for the close; without it SendAsync would wait out its timeout.
        Assert.Equal([200, 200], good.Select(r => r.Status));
        Assert.Equal("""{"code":0,"data":[]}""", good[0].Body.Replace(" ", "", StringComparison.Ordinal));
        Assert.Contains("</html>", good[1].Body, StringComparison.Ordinal);
        // The HEAD's and the pipelined refusal; none of the server's own replies.
        Assert.Equal(2, TestServer.Sample(await server.MetricsAsync(), """quorvex_refused_inputs_total{reason="malformed_request"}"""));
    }

    [Fact]
    public void Only_a_whole_bare_refusal_is_rewritten()
    {
        const string bare = "HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\nConnection: close\r\nDate: Sat, 02 Jan 2027 21:00:00 GMT\r\n\r\n";
        // Rewrite returns null for a block it leaves alone, so a result here already means it took
        // this one.
        var rewritten = Encoding.ASCII.GetString(ParserRefusals.Rewrite(Latin1(bare))!);
        Assert.Equal("HTTP/1.1 400 Bad Request\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: 34\r\nConnection: close\r\n" +
                     "Date: Sat, 02 Jan 2027 21:00:00 GMT\r\n\r\n{\"code\":400,\"error\":\"bad request\"}", rewritten);
        string[] untouched =
        [
            bare.Replace("400 Bad Request", "200 OK", StringComparison.Ordinal),
            bare.Replace("Content-Length: 0", "Content-Length: 10", StringComparison.Ordinal),
            bare.Replace("Connection: close", "Connection: keep-alive", StringComparison.Ordinal),
            bare[..^2], // the headers not ended in this block
            bare + "{}", // something after them
            bare + bare, // two responses in one block
        ];
        foreach (var block in untouched) Assert.True(ParserRefusals.Rewrite(Latin1(block)) is null, block);
    }

    private sealed record Reply(int Status, Dictionary<string, string> Headers, string Body);

    // Every response on one connection to the raw bytes sent, until the server closes it.
    private static async Task<List<Reply>> SendAsync(Uri server, byte[] request)
    {
        using var tcp = new TcpClient();
        // One limit covers connecting, writing and reading. Its cancellation is not an
        // IOException, so a connection left open fails the test instead of passing with part of a
        // reply.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await tcp.ConnectAsync(server.Host, server.Port, timeout.Token);
        var stream = tcp.GetStream();
        await stream.WriteAsync(request, timeout.Token);
        var raw = new MemoryStream();
        try
        {
            await stream.CopyToAsync(raw, timeout.Token);
        }
        catch (IOException)
        {
            // Kestrel may reset a connection it refused once the reply is out.
        }
        // One character per byte, so the byte counts in Content-Length and chunk sizes can index
        // the text; the body is turned back into bytes and read as UTF-8 at the end.
        var text = Encoding.Latin1.GetString(raw.ToArray());
        var replies = new List<Reply>();
        while (text.Length > 0)
        {
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            var lines = text[..end].Split("\r\n");
            // Splitting at the first colon keeps a value such as a Date's 21:00:00 whole.
            // ToDictionary throws on a repeated name, so a reply with a doubled header fails the
            // test.
            var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
            text = text[(end + 4)..];
            string body;
            if (headers.TryGetValue("content-length", out var length))
            {
                // A reply to HEAD may state a length but carries no body. The check looks at the
                // start of the whole request buffer, so a HEAD cannot share a connection with
                // other methods here.
                int n = request.AsSpan().StartsWith("HEAD "u8) ? 0 : int.Parse(length);
                (body, text) = (text[..n], text[n..]);
            }
            else if (headers.TryGetValue("transfer-encoding", out _))
            {
                // Chunks are a hexadecimal size line, the data and a line end: for
                // 5\r\nhello\r\n0\r\n\r\n the loop appends hello, skips 7 characters, then reads
                // size 0.
                var sb = new StringBuilder();
                while (true)
                {
                    int lineEnd = text.IndexOf("\r\n", StringComparison.Ordinal);
                    int size = Convert.ToInt32(text[..lineEnd], 16);
                    text = text[(lineEnd + 2)..];
                    if (size == 0)
                    {
                        // Steps over the blank line that closes the chunks, so the next reply
                        // starts at the front of the text.
                        text = text[2..];
                        break;
                    }
                    sb.Append(text, 0, size);
                    text = text[(size + 2)..];
                }
                body = sb.ToString();
            }
            else (body, text) = (text, "");
            replies.Add(new Reply(int.Parse(lines[0].Split(' ')[1]), headers, Encoding.UTF8.GetString(Encoding.Latin1.GetBytes(body))));
        }
        return replies;
    }
}
