using System.Text.Json;

namespace Quorvex.Platform;

/// <summary>
/// Fills a plain record from JSON text by member name (public fields and properties, exact case).
/// Missing members keep their defaults; unknown members are ignored.
/// </summary>
public static class JsonReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        MaxDepth = 16,
    };

    /// <summary>The record, or null when the text is empty. Throws <see cref="JsonException"/> for text it cannot read.</summary>
    public static T? FromJson<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        return JsonSerializer.Deserialize<T>(text, Options);
    }
}
