using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Quorvex.RankServer.Protocol;

/// <summary>
/// Kestrel answers a request it cannot parse (a malformed request line or header, a target or
/// headers too long, an HTTP version it does not speak) by itself, before any middleware runs,
/// with an empty body and the connection closed. This connection middleware gives those answers
/// the short JSON error every other refusal has. It looks at each block of bytes Kestrel writes:
/// only a block that is a whole response of that exact shape (status 4xx or 5xx,
/// "Content-Length: 0", "Connection: close") is rewritten; the server's own replies never have it,
/// and a response to HEAD keeps its empty body.
/// </summary>
internal static class ParserRefusals
{
    public static void Use(Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions listen, Action? refused = null) =>
        listen.Use(next => connection =>
        {
            connection.Transport = new Transport(connection.Transport, refused);
            return next(connection);
        });

    /// <summary>The error a bare refusal of this status gets.</summary>
    public static string MessageFor(int status) => status switch
    {
        400 => "bad request",
        414 => "request target too long",
        431 => "request headers too large",
        505 => "only HTTP/1.0 and HTTP/1.1 are spoken here",
        _ => "request refused",
    };

    private static ReadOnlySpan<byte> Start => "HTTP/1."u8;
    private static ReadOnlySpan<byte> EmptyLength => "\r\nContent-Length: 0\r\n"u8;
    private static ReadOnlySpan<byte> Close => "\r\nConnection: close\r\n"u8;
    private static ReadOnlySpan<byte> HeadersEnd => "\r\n\r\n"u8;

    /// <summary>
    /// The refusal written out again with its JSON error, or null when <paramref name="written"/>
    /// is not one whole bare refusal.
    /// </summary>
    public static byte[]? Rewrite(ReadOnlySpan<byte> written)
    {
        // "HTTP/1.1 400 " at least, then the headers, ending the block.
        if (written.Length < 32 || !written.StartsWith(Start) || written[8] != (byte)' ' || written[9] is not ((byte)'4' or (byte)'5')) return null;
        if (!written.EndsWith(HeadersEnd) || written.IndexOf(HeadersEnd) != written.Length - HeadersEnd.Length) return null;
        int length = written.IndexOf(EmptyLength);
        if (length < 0 || written.IndexOf(Close) < 0) return null;
        if (!int.TryParse(written.Slice(9, 3), NumberStyles.None, CultureInfo.InvariantCulture, out int status)) return null;

        var json = Encoding.UTF8.GetBytes($"{{\"code\":{status},\"error\":\"{MessageFor(status)}\"}}");
        var header = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {json.Length}\r\n"));
        var output = new byte[written.Length - EmptyLength.Length + header.Length + json.Length];
        var rest = output.AsSpan();
        written[..length].CopyTo(rest);
        rest = rest[length..];
        header.CopyTo(rest);
        rest = rest[header.Length..];
        written[(length + EmptyLength.Length)..].CopyTo(rest);
        rest = rest[(written.Length - length - EmptyLength.Length)..];
        json.CopyTo(rest);
        return output;
    }

    private sealed class Transport : IDuplexPipe
    {
        public Transport(IDuplexPipe inner, Action? refused)
        {
            var input = new Input(inner.Input);
            Input = input;
            Output = new Output(inner.Output, input, refused);
        }

        public PipeReader Input { get; }

        public PipeWriter Output { get; }
    }

    // Notes whether the request Kestrel is reading now is a HEAD: Kestrel reads again for each
    // request, so the last read's first bytes are the request a refusal answers.
    private sealed class Input(PipeReader inner) : PipeReader
    {
        public bool AtHead { get; private set; }

        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        public override async ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var result = await inner.ReadAsync(cancellationToken).ConfigureAwait(false);
            Note(result.Buffer);
            return result;
        }

        public override bool TryRead(out ReadResult result)
        {
            if (!inner.TryRead(out result)) return false;
            Note(result.Buffer);
            return true;
        }

        private void Note(ReadOnlySequence<byte> buffer)
        {
            if (buffer.IsEmpty) return;
            Span<byte> first = stackalloc byte[5];
            var n = (int)Math.Min(buffer.Length, first.Length);
            buffer.Slice(0, n).CopyTo(first);
            AtHead = first[..n].SequenceEqual("HEAD "u8[..n]);
        }

        public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);

        public override void CancelPendingRead() => inner.CancelPendingRead();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
    }

    // Hands Kestrel the transport's own buffers; only at Advance does it look at what was written.
    private sealed class Output(PipeWriter inner, Input input, Action? refused) : PipeWriter
    {
        private Memory<byte> _lent;

        public override Memory<byte> GetMemory(int sizeHint = 0) => _lent = inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => (_lent = inner.GetMemory(sizeHint)).Span;

        public override void Advance(int bytes)
        {
            // Ours start "HTTP/1.1 2", or carry a body: only a bare refusal passes the cheap first test.
            if (bytes <= _lent.Length && bytes >= 32 && _lent.Span[9] is (byte)'4' or (byte)'5' && Rewrite(_lent.Span[..bytes]) is { } reply)
            {
                refused?.Invoke();
                if (!input.AtHead)
                {
                    // Nothing was advanced yet: the block is written again in its place, whole.
                    reply.CopyTo(inner.GetSpan(reply.Length));
                    inner.Advance(reply.Length);
                    return;
                }
            }
            inner.Advance(bytes);
        }

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
    }
}
