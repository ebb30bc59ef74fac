using System.Text;

namespace Quorvex.RankServer.Input;

/// <summary>
/// Splits the request target exactly as the client sent it. Kestrel's own decoding leaves bad
/// escapes and broken UTF-8 half-decoded, so each segment is decoded here, strictly, once.
/// </summary>
internal static class PathSegments
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Longest raw segment accepted (a full id of 160 characters, every byte escaped as three).</summary>
    internal const int MaxRawSegment = 480;

    /// <summary>
    /// The origin form ("/path?query") of a raw request target. HTTP/1.1 servers must accept the
    /// absolute form too ("http://host:port/path?query"); its scheme and authority are dropped
    /// here (Kestrel has already taken the host from it). Anything else is returned as it is.
    /// </summary>
    public static string OriginForm(string rawTarget)
    {
        if (rawTarget.StartsWith('/')) return rawTarget;
        int scheme = rawTarget.IndexOf("://", StringComparison.Ordinal);
        if (scheme <= 0) return rawTarget;
        var name = rawTarget.AsSpan(0, scheme);
        if (!name.Equals("http", StringComparison.OrdinalIgnoreCase) && !name.Equals("https", StringComparison.OrdinalIgnoreCase))
            return rawTarget;
        int authority = scheme + 3;
        int end = rawTarget.AsSpan(authority).IndexOfAny('/', '?');
        if (end < 0) return "/";
        end += authority;
        return rawTarget[end] == '/' ? rawTarget[end..] : "/" + rawTarget[end..];
    }

    /// <summary>
    /// Splits the path of a raw origin-form target into exactly <paramref name="expected"/> raw
    /// segments. The query, if any, is ignored. False for any other shape.
    /// </summary>
    public static bool TrySplit(string rawTarget, int expected, Span<Range> segments)
    {
        if (rawTarget.Length == 0 || rawTarget[0] != '/') return false;
        int end = rawTarget.IndexOf('?');
        if (end < 0) end = rawTarget.Length;
        int found = 0, start = 1;
        for (int i = 1; i <= end; i++)
        {
            if (i < end && rawTarget[i] != '/') continue;
            if (found == expected) return false;
            segments[found++] = new Range(start, i);
            start = i + 1;
        }
        return found == expected;
    }

    /// <summary>
    /// Decodes one raw segment: "%" must be followed by two hex digits and the bytes must be valid
    /// UTF-8 (no overlongs, no surrogates). False for anything else or an overlong segment.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<char> raw, out string value)
    {
        value = "";
        if (raw.Length > MaxRawSegment) return false;
        Span<byte> bytes = stackalloc byte[MaxRawSegment];
        int n = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c == '%')
            {
                if (i + 2 >= raw.Length) return false;
                int hi = Hex(raw[i + 1]), lo = Hex(raw[i + 2]);
                if (hi < 0 || lo < 0) return false;
                bytes[n++] = (byte)(hi << 4 | lo);
                i += 2;
            }
            else if (c > 0x20 && c < 0x7F)
            {
                bytes[n++] = (byte)c;
            }
            else
            {
                return false;
            }
        }
        try
        {
            value = StrictUtf8.GetString(bytes[..n]);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
