namespace Quorvex.RankServer.Input;

/// <summary>What the server accepts in a path segment once it is decoded.</summary>
internal static class InputRules
{
    public const int MinScore = -100_000;
    public const int MaxScore = 100_000;
    public const int MinCount = 1;
    public const int MaxCount = 99;
    public const int MaxNickname = 32;
    public const int MaxDevice = 128;

    /// <summary>
    /// A player id is nickname "_" device. Nicknames we issue are ASCII letters and digits only,
    /// so the first "_" ends the nickname; the device part is opaque (letters, digits, "-", ".",
    /// "_", "~"), which is all a device identifier needs and keeps every byte printable.
    /// </summary>
    public static bool TryParsePlayerId(string id, out string nickname, out string device)
    {
        nickname = device = "";
        if (id.Length > MaxNickname + 1 + MaxDevice) return false;
        int cut = id.IndexOf('_');
        if (cut <= 0 || cut > MaxNickname) return false;
        var nick = id.AsSpan(0, cut);
        var dev = id.AsSpan(cut + 1);
        if (dev.Length == 0 || dev.Length > MaxDevice) return false;
        if (!IsNickname(nick)) return false;
        foreach (char c in dev)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~')) return false;
        nickname = nick.ToString();
        device = dev.ToString();
        return true;
    }

    /// <summary>Whether the text is made of what nicknames are made of: ASCII letters and digits.</summary>
    public static bool IsNickname(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    /// <summary>A plain decimal with an optional leading minus, inside the score range.</summary>
    public static bool TryParseScore(string text, out int score) =>
        TryParseDecimal(text, allowMinus: true, maxDigits: 6, out score) && score is >= MinScore and <= MaxScore;

    /// <summary>A plain decimal count of rows, 1 to 99.</summary>
    public static bool TryParseCount(string text, out int count) =>
        TryParseDecimal(text, allowMinus: false, maxDigits: 2, out count) && count is >= MinCount and <= MaxCount;

    private static bool TryParseDecimal(string text, bool allowMinus, int maxDigits, out int value)
    {
        value = 0;
        int i = 0;
        bool negative = false;
        if (allowMinus && text.Length > 0 && text[0] == '-')
        {
            negative = true;
            i = 1;
        }
        int digits = text.Length - i;
        if (digits < 1 || digits > maxDigits) return false;
        int v = 0;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (c < '0' || c > '9') return false;
            v = v * 10 + (c - '0');
        }
        value = negative ? -v : v;
        return true;
    }
}
