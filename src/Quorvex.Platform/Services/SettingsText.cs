using System.Text;
using System.Text.Json;

namespace Quorvex.Platform;

/// <summary>
/// Reads the settings file's text key by key. A whole JSON object gives every key whose value is a
/// string; a value of another kind is named in <see cref="Read.WrongKinds"/> and left out. Text that
/// is not JSON (a comment, a trailing comma, a cut-off write, stray bytes) still gives every
/// <c>"key": "value"</c> pair that stands whole in it, so a damaged file never costs the nickname
/// while its line can still be read; a value cut short is never taken.
/// </summary>
public static class SettingsText
{
    public sealed class Read
    {
        public Dictionary<string, string> Values { get; } = new();
        /// <summary>Keys whose value is not a string, with the kind found ("number", "true", ...).</summary>
        public List<(string key, string kind)> WrongKinds { get; } = new();
        /// <summary>Null when the text is a JSON object; else why it is not.</summary>
        public string? Damage { get; set; }
    }

    public static Read Parse(string text)
    {
        var read = new Read();
        if (TryStrict(text, read)) return read;
        read.Values.Clear();
        read.WrongKinds.Clear();
        Salvage(text, read);
        return read;
    }

    private static bool TryStrict(string text, Read read)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                read.Damage = "it holds " + KindName(doc.RootElement.ValueKind) + ", not an object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) read.Values[p.Name] = p.Value.GetString()!;
                else read.WrongKinds.Add((p.Name, KindName(p.Value.ValueKind)));
            }
            return true;
        }
        catch (JsonException e)
        {
            read.Damage = e.Message;
            return false;
        }
    }

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "something else",
    };

    private enum Token { String, Colon, Value, Other }

    // A token list is enough: in the game's own file (one key a line) a break inside a string ends
    // at the line's end, so the next line is read as it stands.
    private static void Salvage(string text, Read read)
    {
        var tokens = new List<(Token kind, string value)>();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c is ' ' or '\t' or '\r' or '\n' or '\uFEFF') { i++; continue; }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '/')
            {
                while (i < text.Length && text[i] != '\n') i++;
                continue;
            }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '*')
            {
                var end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? text.Length : end + 2;
                continue;
            }
            if (c == '"')
            {
                var value = ReadString(text, ref i);
                tokens.Add(value == null ? (Token.Other, "") : (Token.String, value));
                continue;
            }
            if (c == ':') { tokens.Add((Token.Colon, "")); i++; continue; }
            if (c is '-' or (>= '0' and <= '9') or (>= 'a' and <= 'z') or '[' or '{')
            {
                var start = i;
                if (c is '[' or '{') i++;
                else while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] is '-' or '+' or '.')) i++;
                var word = text[start..i];
                tokens.Add((Token.Value, word));
                continue;
            }
            tokens.Add((Token.Other, "")); i++;
        }
        for (var t = 0; t + 2 < tokens.Count; t++)
        {
            if (tokens[t].kind != Token.String || tokens[t + 1].kind != Token.Colon) continue;
            var key = tokens[t].value;
            var (kind, value) = tokens[t + 2];
            if (kind == Token.String) { read.Values[key] = value; t += 2; }
            else if (kind == Token.Value && ValueKind(value) is string k) { read.WrongKinds.Add((key, k)); t += 2; }
        }
    }

    private static string? ValueKind(string word) => word switch
    {
        "true" or "false" => "true or false",
        "null" => "null",
        "[" => "a list",
        "{" => "an object",
        _ when word[0] is '-' or (>= '0' and <= '9') => "a number",
        _ => null,
    };

    /// <summary>
    /// The string literal starting at text[i] (a quote), with i moved past it; null when it breaks
    /// off (the text ends, a raw control character, a bad escape), with i at the break.
    /// </summary>
    private static string? ReadString(string text, ref int i)
    {
        var sb = new StringBuilder();
        i++;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '"') { i++; return sb.ToString(); }
            if (c < ' ') return null;
            if (c != '\\') { sb.Append(c); i++; continue; }
            if (i + 1 >= text.Length) { i++; return null; }
            var e = text[i + 1];
            switch (e)
            {
                case '"': case '\\': case '/': sb.Append(e); i += 2; break;
                case 'b': sb.Append('\b'); i += 2; break;
                case 'f': sb.Append('\f'); i += 2; break;
                case 'n': sb.Append('\n'); i += 2; break;
                case 'r': sb.Append('\r'); i += 2; break;
                case 't': sb.Append('\t'); i += 2; break;
                case 'u':
                    if (i + 6 > text.Length || !ushort.TryParse(text.AsSpan(i + 2, 4), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var u))
                    {
                        i++;
                        return null;
                    }
                    sb.Append((char)u);
                    i += 6;
                    break;
                default:
                    i++;
                    return null;
            }
        }
        return null;
    }
}
