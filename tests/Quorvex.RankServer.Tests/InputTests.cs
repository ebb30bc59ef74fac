/*
 * Tests the parsing between a raw request target and the store, as plain calls without a server.
 * PathSegments reduces a target to origin form, splits it into segments and decodes each one.
 * InputRules then reads player ids, scores and counts from decoded text. Splitting comes before
 * decoding so that an encoded slash cannot add a segment: "a%2Fb" stays one segment and becomes
 * "a/b", which the id rules refuse. Bad input gives false instead of an exception.
 */
using Quorvex.RankServer.Input;

namespace Quorvex.RankServer.Tests;

public class InputTests
{
    /// <summary>
    /// Hex digits count in either case, and several escapes can form one character, as %E4%BD%A0
    /// does. An empty segment decodes to empty text; refusing it is left to the later rules.
    /// </summary>
    [Theory]
    [InlineData("Ace_1a2b", "Ace_1a2b")]
    [InlineData("Ace%5F1a2b", "Ace_1a2b")]
    [InlineData("%E4%BD%A0%E5%A5%BD", "你好")]
    [InlineData("a%2Fb", "a/b")]
    [InlineData("%f0%9f%98%80", "😀")]
    [InlineData("", "")]
    public void Decodes_valid_segments(string raw, string expected)
    {
        Assert.True(PathSegments.TryDecode(raw, out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Decoding is strict and does not put replacement characters in place of bad bytes. "%+1" is
    /// here because a lenient number parser would read "+1" as 1.
    /// </summary>
    [Theory]
    [InlineData("%")]          // cut short
    [InlineData("ab%4")]       // cut short
    [InlineData("%zz")]        // not hex
    [InlineData("%+1")]        // not hex
    [InlineData("%C3%28")]     // broken two-byte sequence
    [InlineData("%C0%AF")]     // overlong "/"
    [InlineData("%ED%A0%80")]  // surrogate half
    [InlineData("%FF")]        // never valid in UTF-8
    [InlineData("%E4%BD")]     // truncated three-byte sequence
    [InlineData("a b")]        // raw space
    [InlineData("a\u00e9")]    // raw non-ASCII
    public void Refuses_bad_percent_encoding_or_utf8(string raw)
    {
        Assert.False(PathSegments.TryDecode(raw, out _));
    }

    [Fact]
    public void Refuses_an_overlong_raw_segment()
    {
        // The limit counts raw characters before decoding. A segment of exactly that length passes
        // and one more is refused.
        Assert.True(PathSegments.TryDecode(new string('a', PathSegments.MaxRawSegment), out _));
        Assert.False(PathSegments.TryDecode(new string('a', PathSegments.MaxRawSegment + 1), out _));
    }

    /// <summary>
    /// The number of segments must match exactly. A trailing slash adds an empty segment and is
    /// refused, the query is cut off, and the target has to begin with "/".
    /// </summary>
    [Theory]
    [InlineData("/get_rank/Ace_1", 2, "get_rank|Ace_1")]
    [InlineData("/get_rank/Ace_1?x=1", 2, "get_rank|Ace_1")]
    [InlineData("/update_score/Ace_1/-3", 3, "update_score|Ace_1|-3")]
    [InlineData("/get_nickname", 1, "get_nickname")]
    [InlineData("/get_rank/Ace_1/", 2, null)]
    [InlineData("/get_rank/Ace_1/x", 2, null)]
    [InlineData("/get_rank", 2, null)]
    [InlineData("get_rank/Ace_1", 2, null)]
    [InlineData("http://h/get_rank/Ace_1", 2, null)]
    public void Splits_the_raw_target_into_exactly_the_expected_segments(string raw, int expected, string? joined)
    {
        // Four slots leave room beyond the largest expected count, which is three.
        Span<Range> parts = stackalloc Range[4];
        bool ok = PathSegments.TrySplit(raw, expected, parts);
        Assert.Equal(joined is not null, ok);
        // The ranges index into the raw text, so slicing it gives the segments back. Slots past
        // the expected count are not read.
        if (ok) Assert.Equal(joined, string.Join('|', parts[..expected].ToArray().Select(r => raw[r])));
    }

    [Theory]
    [InlineData("/get_rank/Ace_1", "/get_rank/Ace_1")]
    [InlineData("http://h/get_rank/Ace_1", "/get_rank/Ace_1")]
    [InlineData("https://h:3000/get_rank/Ace_1?x=/y", "/get_rank/Ace_1?x=/y")]
    [InlineData("HTTP://user@h:3000/get_ranklist/5", "/get_ranklist/5")]
    [InlineData("http://h", "/")]
    [InlineData("http://h?x=1", "/?x=1")]
    [InlineData("http://h/", "/")]
    [InlineData("ftp://h/get_rank/Ace_1", "ftp://h/get_rank/Ace_1")] // not HTTP: left for the split to refuse
    [InlineData("*", "*")]
    [InlineData("h:3000", "h:3000")]
    public void An_absolute_form_target_becomes_its_origin_form(string raw, string origin)
    {
        Assert.Equal(origin, PathSegments.OriginForm(raw));
    }

    /// <summary>
    /// Only the first underscore separates, so a device part may contain more of them.
    /// </summary>
    [Theory]
    [InlineData("Ace_1a2b", "Ace", "1a2b")]
    [InlineData("BraveOtter4821_0123456789abcdef0123456789abcdef", "BraveOtter4821", "0123456789abcdef0123456789abcdef")]
    [InlineData("Ace_dev_with_underscores", "Ace", "dev_with_underscores")]
    [InlineData("Ace_a-b.c~d", "Ace", "a-b.c~d")]
    public void Splits_a_player_id_at_the_first_underscore(string id, string nickname, string device)
    {
        Assert.True(InputRules.TryParsePlayerId(id, out var n, out var d));
        Assert.Equal((nickname, device), (n, d));
    }

    /// <summary>
    /// The rules see decoded text, so a "%" here is an ordinary character that is not allowed.
    /// </summary>
    [Theory]
    [InlineData("Ace")]            // no device part
    [InlineData("Ace_")]           // empty device part
    [InlineData("_1a2b")]          // empty nickname
    [InlineData("A/ce_1a2b")]      // "/" in the nickname
    [InlineData("A ce_1a2b")]
    [InlineData("你好_1a2b")]
    [InlineData("Ace_1a 2b")]
    [InlineData("Ace_1a/2b")]
    [InlineData("Ace_1a%2b")]
    [InlineData("Ace_\u00e9")]
    public void Refuses_malformed_player_ids(string id)
    {
        Assert.False(InputRules.TryParsePlayerId(id, out _, out _));
    }

    [Fact]
    public void Refuses_overlong_nicknames_and_device_parts()
    {
        // Both parts at their limit together are accepted, so there is no tighter limit on the
        // whole id.
        Assert.True(InputRules.TryParsePlayerId(new string('n', InputRules.MaxNickname) + "_" + new string('d', InputRules.MaxDevice), out _, out _));
        Assert.False(InputRules.TryParsePlayerId(new string('n', InputRules.MaxNickname + 1) + "_d", out _, out _));
        Assert.False(InputRules.TryParsePlayerId("n_" + new string('d', InputRules.MaxDevice + 1), out _, out _));
    }

    /// <summary>
    /// Both ends of the range are included. Leading zeros are allowed and stay decimal, so "007" is
    /// 7, and "-0" is 0.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("-3", -3)]
    [InlineData("-0", 0)]
    [InlineData("100000", 100_000)]
    [InlineData("-100000", -100_000)]
    [InlineData("007", 7)]
    public void Accepts_scores_in_range(string text, int expected)
    {
        Assert.True(InputRules.TryParseScore(text, out var score));
        Assert.Equal(expected, score);
    }

    /// <summary>
    /// 2147483648 is one more than an int holds, and the twenty-digit value exceeds a long too.
    /// Both must give false, not wrap round or throw.
    /// </summary>
    [Theory]
    [InlineData("100001")]
    [InlineData("-100001")]
    [InlineData("2147483648")]
    [InlineData("99999999999999999999")]
    [InlineData("+5")]
    [InlineData("5 ")]
    [InlineData(" 5")]
    [InlineData("1.5")]
    [InlineData("1e3")]
    [InlineData("0x10")]
    [InlineData("-")]
    [InlineData("")]
    [InlineData("٣")] // a digit, but not an ASCII one
    public void Refuses_scores_out_of_range_or_not_plain_decimal(string text)
    {
        Assert.False(InputRules.TryParseScore(text, out _));
    }

    /// <summary>
    /// Both ends are included. "9e1" would be 90 in exponent notation but is refused, as only plain
    /// digits count.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("99", true)]
    [InlineData("50", true)]
    [InlineData("0", false)]
    [InlineData("100", false)]
    [InlineData("-1", false)]
    [InlineData("", false)]
    [InlineData("9e1", false)]
    public void Counts_run_from_1_to_99(string text, bool ok)
    {
        Assert.Equal(ok, InputRules.TryParseCount(text, out _));
    }
}
