/*
 * Checks that JsonReader.FromJson fills public fields and properties by exact name, gives null for
 * blank text and throws JsonException for text that is malformed or of the wrong shape. QxReply is
 * the target record, and its initial values show which members the JSON left alone.
 */
using System.Text.Json;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Services;

public sealed class QxReply
{
    public int score;
    public string? name;
    public List<int>? ranks;
    /// <summary>
    /// The non-null initial value tells an untouched property apart from one set to null.
    /// </summary>
    public string Title { get; set; } = "none";
    public bool flag = true;
}

public sealed class JsonReaderTests
{
    [Fact]
    public void Members_are_filled_by_name_missing_ones_keep_their_defaults_unknown_ones_are_ignored()
    {
        var r = JsonReader.FromJson<QxReply>("""{ "score": 12, "name": "小明", "ranks": [3, 1], "extra": { "deep": [1] }, "Title": "top" }""")!;

        Assert.Equal(12, r.score);
        Assert.Equal("小明", r.name);
        Assert.Equal(new[] { 3, 1 }, r.ranks);
        Assert.Equal("top", r.Title);
        Assert.True(r.flag);

        var empty = JsonReader.FromJson<QxReply>("{}")!;
        Assert.Equal(0, empty.score);
        Assert.Null(empty.name);
        Assert.Equal("none", empty.Title);
    }

    [Fact]
    public void Names_match_exactly()
    {
        var r = JsonReader.FromJson<QxReply>("""{ "Score": 12, "title": "x" }""")!;
        Assert.Equal(0, r.score);
        Assert.Equal("none", r.Title);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   \n")]
    public void Empty_text_gives_null(string? text)
    {
        Assert.Null(JsonReader.FromJson<QxReply>(text));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("{ \"score\": \"many\" }")]
    [InlineData("[1, 2]")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{ \"score\": 1 } trailing")]
    public void Text_that_is_not_the_record_throws_JsonException(string text)
    {
        // Covers broken syntax, a wrong value type, an array in place of an object, and a complete
        // object followed by extra text.
        Assert.Throws<JsonException>(() => JsonReader.FromJson<QxReply>(text));
    }
}
