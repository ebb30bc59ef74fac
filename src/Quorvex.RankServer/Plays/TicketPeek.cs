using System.Text.Json;

namespace Quorvex.RankServer.Plays;

/// <summary>
/// The few members of a submitted record that its ticket is checked against (the token, the seed,
/// whether it holds the additional play), read without the presses. A flood of records on spent or
/// unknown tickets is refused from these alone, before the whole record is read and its numbers kept.
/// </summary>
internal readonly record struct TicketPeek(string Token, int Seed, bool Whole)
{
    /// <summary>The ticket's members, or false for anything that is not plainly a record naming one: the full read then says what is wrong.</summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, out TicketPeek peek)
    {
        peek = default;
        try
        {
            var r = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 4 });
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
            string? token = null;
            int? seed = null;
            var whole = false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("play"u8))
                {
                    if (!r.Read() || r.TokenType != JsonTokenType.String || token != null) return false;
                    token = r.GetString();
                }
                else if (r.ValueTextEquals("seed"u8))
                {
                    if (!r.Read() || !r.TryGetInt32(out var s) || seed != null) return false;
                    seed = s;
                }
                else
                {
                    whole |= r.ValueTextEquals("extra"u8);
                    if (!r.Read() || !r.TrySkip()) return false;
                }
            }
            if (token is not { Length: > 0 and <= PlayRecord.MaxTokenLength } || seed is not int value) return false;
            peek = new TicketPeek(token, value, whole);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }
}
