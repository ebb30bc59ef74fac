/*
 * Sends requests to a test server in two ways and returns the same Reply from both. GetAsync and
 * PostAsync go through an HttpClient, while GetRawAsync and SendRawAsync write the bytes to a
 * socket and leave Parse to take the answer apart. The raw way asks the server to close the
 * connection, because the end of the stream is what tells it that the response is complete. The
 * class keeps no state between calls.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quorvex.RankServer.Tests;

/// <summary>HTTP as the game's client speaks it, and raw requests for bytes no HttpClient would send.</summary>
internal static class Wire
{
    /// <summary>The client's rule: every UTF-8 byte but ASCII letters, digits, "-", ".", "_", "~" becomes %XX.</summary>
    public static string Encode(string value)
    {
        var sb = new StringBuilder();
        // Works on bytes, not characters, so "é" becomes "%C3%A9". Bytes from 0x80 up fail the
        // ASCII test below and are always encoded.
        foreach (byte b in Encoding.UTF8.GetBytes(value))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2"));
        }
        return sb.ToString();
    }

    public sealed record Reply(int Status, string Body, IReadOnlyDictionary<string, string>? Headers = null)
    {
        /// <summary>
        /// Null means the header is absent; one sent without a value gives an empty string.
        /// </summary>
        public string? Header(string name) => Headers is not null && Headers.TryGetValue(name, out var v) ? v : null;

        /// <summary>
        /// Parses the body again on each access and throws if it is not JSON.
        /// </summary>
        public JsonElement Json => JsonDocument.Parse(Body).RootElement;
    }

    /// <summary>Sends "GET target" with the target's bytes exactly as given (Latin-1, one byte a char).</summary>
    public static Task<Reply> GetRawAsync(Uri server, string target) => SendRawAsync(server, "GET", target);

    /// <summary>
    /// Sends one request with the method and target exactly as given, a Host header (the server's
    /// own unless <paramref name="host"/> says otherwise) and any extra header lines.
    /// </summary>
    public static async Task<Reply> SendRawAsync(Uri server, string method, string target, string? host = null, params string[] headers)
    {
        using var tcp = new TcpClient();
        // One budget of ten seconds covers connecting, writing and reading, so a server that never
        // closes the connection fails the test instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await tcp.ConnectAsync(server.Host, server.Port, timeout.Token);
        var stream = tcp.GetStream();
        // Each line brings its own line end, so no extra headers means no blank line, which would
        // end the head too early.
        var extra = string.Concat(headers.Select(h => h + "\r\n"));
        var body = method is "POST" or "PUT" or "PATCH" ? "Content-Length: 0\r\n" : "";
        var request = Encoding.Latin1.GetBytes($"{method} {target} HTTP/1.1\r\nHost: {host ?? server.Authority}\r\n{extra}{body}Connection: close\r\n\r\n");
        await stream.WriteAsync(request, timeout.Token);
        var buffer = new MemoryStream();
        // Returns only when the server closes its side, which the "Connection: close" header above
        // asks for.
        await stream.CopyToAsync(buffer, timeout.Token);
        return Parse(buffer.ToArray());
    }

    private static Reply Parse(byte[] raw)
    {
        // Latin-1 turns each byte into one char, so positions in the text are byte offsets, as the
        // chunk sizes below require. The last line turns the body back into bytes and decodes it
        // as UTF-8.
        var text = Encoding.Latin1.GetString(raw);
        int headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var head = text[..headEnd];
        int status = int.Parse(head.Split(' ')[1]);
        // Splits at the first colon only, so values may contain colons. Repeated headers are
        // joined with ", ".
        var headers = head.Split("\r\n").Skip(1).Select(l => l.Split(':', 2))
            .GroupBy(p => p[0].Trim(), StringComparer.OrdinalIgnoreCase)
            .ToDictionary(g => g.Key, g => string.Join(", ", g.Select(p => p.Length > 1 ? p[1].Trim() : "")), StringComparer.OrdinalIgnoreCase);
        var body = text[(headEnd + 4)..];
        if (head.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase))
        {
            var sb = new StringBuilder();
            int i = 0;
            while (true)
            {
                // Chunk sizes are hexadecimal. For "5\r\nhello\r\n0\r\n\r\n" the first line ends
                // at 1, five chars are taken from 3, and i moves to 1 + 2 + 5 + 2 = 10, where size
                // 0 ends the loop.
                int lineEnd = body.IndexOf("\r\n", i, StringComparison.Ordinal);
                int size = Convert.ToInt32(body[i..lineEnd], 16);
                if (size == 0) break;
                sb.Append(body, lineEnd + 2, size);
                i = lineEnd + 2 + size + 2;
            }
            body = sb.ToString();
        }
        return new Reply(status, Encoding.UTF8.GetString(Encoding.Latin1.GetBytes(body)), headers);
    }

    public static async Task<Reply> PostAsync(HttpClient http, string path, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await http.PostAsync(path, content);
        // HttpClient keeps content headers such as Content-Type apart from the rest; both sets are
        // merged so Reply.Header finds either.
        var headers = response.Headers.Concat(response.Content.Headers)
            .ToDictionary(h => h.Key, h => string.Join(", ", h.Value), StringComparer.OrdinalIgnoreCase);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync(), headers);
    }

    public static Task<Reply> PostAsync(HttpClient http, string path, string body) => PostAsync(http, path, Encoding.UTF8.GetBytes(body));

    public static async Task<Reply> GetAsync(HttpClient http, string path)
    {
        // Error statuses do not throw here, so tests can compare a 403 or 429 like any other
        // reply.
        using var response = await http.GetAsync(path);
        var headers = response.Headers.Concat(response.Content.Headers)
            .ToDictionary(h => h.Key, h => string.Join(", ", h.Value), StringComparer.OrdinalIgnoreCase);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync(), headers);
    }
}
