/*
 * Tests PlayRecord from both sides: writing a play with Begin, AddPress and ToJson, and reading it
 * back with TryParse. A round trip must keep each number to the bit, and a text that breaks a rule
 * must be refused with a reason. Presses and size changes are tied together by step, since a press
 * is checked against the screen size in force at its step.
 */
using System.Numerics;
using System.Text;

namespace Quorvex.Tests.Game;

/// <summary>The record of a play: what it keeps, its compact form, and how strictly that is read.</summary>
public sealed class PlayRecordTests
{
    /// <summary>
    /// Five presses, two of them in step 0, and one change of size, with a negative seed and a play
    /// token that holds a dash and an underscore. The round trip test needs this variety, while the
    /// refill test only needs a record that is not empty.
    /// </summary>
    private static PlayRecord Sample()
    {
        var r = new PlayRecord();
        r.Begin("tKn_-9", -123456789, 540, 960, 1234.5678901234567);
        // Floats that print long, or sit next to the screen's edges, must come back to the bit.
        r.AddPress(0, new Vector2(0.1f, 1f / 3f), 540, 960);
        // These are the largest floats below 540 and 960. Printed with too few digits they would
        // come back as the edge itself.
        r.AddPress(0, new Vector2(539.99994f, 959.99994f), 540, 960);
        r.AddPress(17, new Vector2(1e-7f, 480.00003f), 540, 960);
        r.AddPress(3700, new Vector2(799.5f, 0f), 800, 600); // the window was made wider
        // A press exactly on the edge counts as on the screen. The size is the same as for the
        // press before, so no second change is stored.
        r.AddPress(3701, new Vector2(800f, 600f), 800, 600);
        r.Score = 42;
        r.Extra = 3690;
        return r;
    }

    [Fact]
    public void The_compact_form_reads_back_to_the_same_record_to_the_bit()
    {
        var r = Sample();
        Assert.Equal(1, r.SizeCount); // one change of size, where it was first seen
        Assert.Equal((3700, (800, 600)), (r.SizeStep(0), r.SizeAt(0)));

        var json = r.ToJson();
        Assert.DoesNotContain('\n', json);
        Assert.True(PlayRecord.TryParse(json, out var back, out var error), error);
        Assert.Equal((r.Play, r.Seed, r.Width, r.Height, r.Score, r.Extra), (back.Play, back.Seed, back.Width, back.Height, back.Score, back.Extra));
        // Comparing bits is stricter than comparing values, which would let 0 and -0 pass as
        // equal.
        Assert.Equal(BitConverter.DoubleToInt64Bits(r.T0), BitConverter.DoubleToInt64Bits(back.T0));
        Assert.Equal(r.PressCount, back.PressCount);
        for (var i = 0; i < r.PressCount; i++)
        {
            Assert.Equal(r.PressStep(i), back.PressStep(i));
            Assert.Equal(BitConverter.SingleToInt32Bits(r.PressAt(i).X), BitConverter.SingleToInt32Bits(back.PressAt(i).X));
            Assert.Equal(BitConverter.SingleToInt32Bits(r.PressAt(i).Y), BitConverter.SingleToInt32Bits(back.PressAt(i).Y));
        }
        Assert.Equal((r.SizeCount, r.SizeStep(0), r.SizeAt(0)), (back.SizeCount, back.SizeStep(0), back.SizeAt(0)));
        // Writing the parsed record again gives the same text, so the compact form is stable.
        Assert.Equal(json, back.ToJson());
    }

    [Fact]
    public void A_record_begun_again_is_empty_and_one_too_full_is_spoiled()
    {
        var r = Sample();
        // Begin drops the presses, the size change and Extra left by the sample. A null play is
        // left out of the text instead of being written as null.
        r.Begin(null, 5, 540, 960, 0);
        Assert.Equal((0, 0, (int?)null, false), (r.PressCount, r.SizeCount, r.Extra, r.Spoiled));
        Assert.DoesNotContain("\"play\"", r.ToJson());
        // Fills the record to exactly its limit, which is still allowed.
        for (var i = 0; i < PlayRecord.MaxPresses; i++) r.AddPress(i, new Vector2(1, 1), 540, 960);
        Assert.False(r.Spoiled);
        // One press too many is not stored: the count stays at the limit and Spoiled is set.
        r.AddPress(PlayRecord.MaxPresses, new Vector2(1, 1), 540, 960);
        Assert.True(r.Spoiled);
        Assert.Equal(PlayRecord.MaxPresses, r.PressCount);
    }

    /// <summary>
    /// A valid record without its closing brace, so that a case can add a member or trailing text.
    /// Its presses are triples of step, x and y: step 0 at (10, 20) and step 5 at (30, 40).
    /// </summary>
    private const string Good = """{"v":1,"play":"abc","seed":7,"w":540,"h":960,"t0":2.5,"score":3,"presses":[0,10,20,5,30,40]""";

    /// <summary>
    /// Each case breaks one rule, and only a part of the message is compared. Some are less plain:
    /// 1e400 is valid JSON but too large for a double, a list of two numbers is not a whole triple,
    /// and two sizes at the same step are refused although two presses at the same step are fine.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("[1,2,3]", "a record is a JSON object")]
    [InlineData(Good + "}x", "not JSON")]
    [InlineData(Good + "} {}", "not JSON")]
    [InlineData(Good + ",\"cheat\":1}", "unknown member \"cheat\"")]
    [InlineData(Good + ",\"seed\":8}", "\"seed\" given twice")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":2.5,"presses":[]}""", "the record needs")]
    [InlineData("""{"v":2,"seed":7,"w":540,"h":960,"t0":2.5,"score":0,"presses":[]}""", "unknown record version 2")]
    [InlineData("""{"v":1,"seed":7,"w":0,"h":960,"t0":2.5,"score":0,"presses":[]}""", "\"w\" is not a screen width")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":16385,"t0":2.5,"score":0,"presses":[]}""", "\"h\" is not a screen height")]
    [InlineData("""{"v":1,"seed":7.5,"w":540,"h":960,"t0":2.5,"score":0,"presses":[]}""", "\"seed\" is not a whole number")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":-1,"score":0,"presses":[]}""", "\"t0\" is not a time")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":1e400,"score":0,"presses":[]}""", "\"t0\" is not a time")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":2.5,"score":100001,"presses":[]}""", "\"score\" is not a score")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":2.5,"score":0,"extra":0,"presses":[]}""", "\"extra\" is not a step")]
    [InlineData("""{"v":1,"play":"a b","seed":7,"w":540,"h":960,"t0":2.5,"score":0,"presses":[]}""", "\"play\" is not a token")]
    [InlineData("""{"v":1,"play":7,"seed":7,"w":540,"h":960,"t0":2.5,"score":0,"presses":[]}""", "\"play\" is not a string")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":2.5,"score":0,"presses":[0,10]}""", "step, x, y for each press")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":2.5,"score":0,"presses":[0,10,"20"]}""", "\"presses\" is not a list")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":2.5,"score":0,"presses":[5,10,20,4,10,20]}""", "presses must come in step order")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":2.5,"score":0,"presses":[1.5,10,20]}""", "presses must come in step order")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":2.5,"score":0,"presses":[20001,10,20]}""", "presses must come in step order")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":2.5,"score":0,"presses":[0,540.01,20]}""", "a press is off the screen")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":2.5,"score":0,"presses":[0,10,-0.5]}""", "a press is off the screen")]
    // On the screen it had when it came: wide enough after the change, not before it.
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":2.5,"score":0,"presses":[9,700,20],"sizes":[10,800,600]}""", "a press is off the screen")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":2.5,"score":0,"presses":[],"sizes":[10,800,600,10,900,600]}""", "sizes must come in rising steps")]
    [InlineData("""{"v":1,"seed":7,"w":540,"h":960,"t0":2.5,"score":0,"presses":[],"sizes":[10,0,600]}""", "a size is not a screen size")]
    public void A_record_that_is_not_exactly_right_is_refused_with_the_reason(string json, string reason)
    {
        Assert.False(PlayRecord.TryParse(json, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Presses_on_a_screen_after_a_change_of_size_are_read_against_it()
    {
        // The new size counts from its own step on: at step 10, x = 700 fits 800 but not the first
        // width of 540. The second press shares the step and lies on the new corner.
        Assert.True(PlayRecord.TryParse("""{"v":1,"seed":7,"w":540,"h":960,"t0":2.5,"score":0,"presses":[10,700,20,10,800,600],"sizes":[10,800,600]}""",
            out var r, out var error), error);
        Assert.Equal(2, r.PressCount);
    }

    [Fact]
    public void Bounds_on_size_and_count_hold_before_anything_is_read()
    {
        // Makes one triple more than allowed, with steps that rise by one and points inside the
        // screen, so that the count is what gets refused.
        var presses = string.Join(",", Enumerable.Range(0, PlayRecord.MaxPresses + 1).Select(i => $"{i},1,1"));
        Assert.False(PlayRecord.TryParse("{\"v\":1,\"seed\":7,\"w\":540,\"h\":960,\"t0\":2.5,\"score\":0,\"presses\":[" + presses + "]}", out _, out var error));
        Assert.Contains("at most " + PlayRecord.MaxPresses + " presses", error);

        // The member "pad" is unknown too, so getting the length message shows that the size is
        // checked before members are read.
        var huge = Encoding.UTF8.GetBytes(Good + ",\"pad\":\"" + new string('x', PlayRecord.MaxBytes) + "\"}");
        Assert.False(PlayRecord.TryParse(huge, out _, out error));
        Assert.Contains("longer than", error);
    }
}
