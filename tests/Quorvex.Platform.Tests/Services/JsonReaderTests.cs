using System.Text.Json;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Services;

public sealed class QxReply
{
    public int score;
    public string? name;
    public List<int>? ranks;
    public string Title { get; set; } = "none";
    public bool flag = true;
}

public sealed class JsonReaderTests
{
    [Fact]
    public void MembersAreFilledByName_MissingOnesKeepTheirDefaults_UnknownOnesAreIgnored()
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
    public void NamesMatchExactly()
    {
        var r = JsonReader.FromJson<QxReply>("""{ "Score": 12, "title": "x" }""")!;
        Assert.Equal(0, r.score);
        Assert.Equal("none", r.Title);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   \n")]
    public void EmptyTextGivesNull(string? text)
    {
        Assert.Null(JsonReader.FromJson<QxReply>(text));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("{ \"score\": \"many\" }")]
    [InlineData("[1, 2]")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{ \"score\": 1 } trailing")]
    public void TextThatIsNotTheRecordThrowsJsonException(string text)
    {
        Assert.Throws<JsonException>(() => JsonReader.FromJson<QxReply>(text));
    }
}
