/*
 * Checks the shipped font subset, its character list, the sounds and the licence texts by reading
 * the files under AssetFiles.Root. The font tests go through UiFont.ReadCodepoints, both on the
 * real list and on broken or absent ones. The sound tests go through the nested Wav reader, whose
 * own assertions fail the calling test when a header is not the expected one. The tests share no
 * mutable state, so their order does not matter.
 */
using System.Text;
using Quorvex.Desktop.Ui;

namespace Quorvex.Desktop.Tests;

/// <summary>The committed font subset and sounds, as tools/ made them.</summary>
public class AssetTests
{
    private static string Asset(string path) => Path.Combine(AssetFiles.Root, path);

    [Fact]
    public void The_font_subset_holds_every_character_the_templates_and_screens_show()
    {
        var codepoints = UiFont.ReadCodepoints(Asset(UiFont.CharsAsset)).ToHashSet();
        var needed = new HashSet<int>();
        foreach (var file in Directory.EnumerateFiles(AssetFiles.Root, "*.json", SearchOption.AllDirectories))
        {
            // Runes, not chars, so a character outside the basic plane counts as one code point.
            // The raw JSON is scanned, keys included; ASCII is left to the loop below.
            foreach (var rune in File.ReadAllText(file).EnumerateRunes())
                if (rune.Value > 0x7E && !Rune.IsWhiteSpace(rune))
                    needed.Add(rune.Value);
        }
        // The scan sees only JSON, so a character that comes from anywhere else is checked only if
        // it is listed here.
        foreach (var rune in " (我) (Mine)...…?开始游戏排行榜最高分再来一局看广告暂停静音关闭跳过".EnumerateRunes())
            needed.Add(rune.Value);
        for (int c = 0x20; c < 0x7F; c++)
            needed.Add(c);
        var missing = needed.Where(c => !codepoints.Contains(c)).Select(c => char.ConvertFromUtf32(c)).ToList();
        Assert.True(missing.Count == 0, "rerun tools/make_font.py: the font lacks " + string.Concat(missing));
        // 95 is the number of printable ASCII characters, 0x20 to 0x7E, all required above.
        Assert.InRange(codepoints.Count, 95, 1000); // raylib looks glyphs up one by one
    }

    [Fact]
    public void The_font_file_is_a_single_cff_face_and_its_licence_is_beside_it()
    {
        byte[] head = File.ReadAllBytes(Asset(UiFont.FontAsset)).Take(4).ToArray();
        Assert.Equal("OTTO"u8.ToArray(), head); // not "ttcf": a collection would load as raylib's own font
        string licence = File.ReadAllText(Asset("Fonts/LICENSE"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence);
    }

    /// <summary>
    /// The first case is well formed but lacks U+003F; the others have it and fail on their second
    /// line: no U+ prefix, bad hex digits, a control character.
    /// </summary>
    [Theory]
    [InlineData("U+0041\nU+4E2D\n", "'?' is missing")]
    [InlineData("U+003F\nA\n", ":2: not a code point")]
    [InlineData("U+003F\nU+ZZZZ\n", ":2: not a code point")]
    [InlineData("U+003F\nU+0007\n", ":2: not a code point")]
    public void A_broken_character_list_is_refused_naming_the_line(string text, string expected)
    {
        string file = Path.Combine(Path.GetTempPath(), "quorvex-chars-" + Guid.NewGuid() + ".txt");
        File.WriteAllText(file, text);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => UiFont.ReadCodepoints(file));
            Assert.Contains(expected, e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_missing_character_list_is_named()
    {
        var e = Assert.Throws<FileNotFoundException>(() => UiFont.ReadCodepoints("/nonexistent/QuorvexUI.chars.txt"));
        Assert.Contains("/nonexistent/QuorvexUI.chars.txt", e.Message);
    }

    [Theory]
    [InlineData("Audio/Music.wav", 8.0, 16.0)]
    [InlineData("Audio/HeadOff.wav", 0.05, 0.5)]
    [InlineData("Audio/Explosion.wav", 0.5, 2.5)]
    [InlineData("Audio/Hammer.wav", 0.1, 0.6)]
    public void Sounds_are_16_bit_mono_pcm_of_a_sensible_length(string path, double minSeconds, double maxSeconds)
    {
        var wav = Wav.Read(Asset(path));
        Assert.Equal(1, wav.Channels);
        Assert.Equal(16, wav.Bits);
        Assert.InRange(wav.Seconds, minSeconds, maxSeconds);
        // 16-bit samples peak at 32767, so this asks for roughly half of full scale.
        Assert.True(wav.Peak > 16000, "the sound is nearly silent");
    }

    [Fact]
    public void The_music_loops_without_a_click()
    {
        var wav = Wav.Read(Asset("Audio/Music.wav"));
        // Across the seam the wave moves no more than it does between neighbours anywhere else.
        int jump = Math.Abs(wav.Samples[0] - wav.Samples[^1]);
        // Steps are taken between consecutive samples, which are neighbours in time only because
        // the music is mono. For samples 0, 5, 3 the seam jump is 3 and the largest step 5, which
        // passes.
        int largestStep = 0;
        for (int i = 1; i < wav.Samples.Length; i++)
            largestStep = Math.Max(largestStep, Math.Abs(wav.Samples[i] - wav.Samples[i - 1]));
        Assert.True(jump <= largestStep, $"seam jump {jump} > largest step {largestStep}");
    }

    [Fact]
    public void The_sounds_licence_is_beside_them()
    {
        Assert.Contains("CC0", File.ReadAllText(Asset("Audio/LICENSE")));
    }

    private sealed record Wav(int Channels, int Bits, int Rate, short[] Samples)
    {
        /// <summary>
        /// Samples holds all channels interleaved: 88200 samples in 2 channels at 44100 Hz last 1
        /// second. The cast keeps the division from truncating.
        /// </summary>
        public double Seconds => (double)Samples.Length / Channels / Rate;
        /// <summary>
        /// Widened to int first, because Math.Abs on the short -32768 throws.
        /// </summary>
        public int Peak => Samples.Max(s => Math.Abs((int)s));

        /// <summary>
        /// Walks the chunks and returns at the first "data" one, so "fmt " must come before it or
        /// the format fields stay 0.
        /// </summary>
        public static Wav Read(string path)
        {
            using var r = new BinaryReader(File.OpenRead(path));
            Assert.Equal("RIFF", Encoding.ASCII.GetString(r.ReadBytes(4)));
            r.ReadInt32();
            Assert.Equal("WAVE", Encoding.ASCII.GetString(r.ReadBytes(4)));
            int channels = 0, bits = 0, rate = 0;
            while (r.BaseStream.Position < r.BaseStream.Length)
            {
                string id = Encoding.ASCII.GetString(r.ReadBytes(4));
                int size = r.ReadInt32();
                if (id == "fmt ")
                {
                    Assert.Equal(1, r.ReadInt16()); // PCM
                    channels = r.ReadInt16();
                    rate = r.ReadInt32();
                    r.ReadInt32();
                    r.ReadInt16();
                    bits = r.ReadInt16();
                    // The fields above took 16 bytes; a longer chunk, say 18, leaves 2 to read
                    // past here.
                    r.ReadBytes(size - 16);
                }
                else if (id == "data")
                {
                    // Two bytes per sample whatever the header says; the 16-bit check is in the
                    // sounds test.
                    var samples = new short[size / 2];
                    for (int i = 0; i < samples.Length; i++)
                        samples[i] = r.ReadInt16();
                    return new Wav(channels, bits, rate, samples);
                }
                else
                {
                    r.ReadBytes(size);
                }
            }
            throw new InvalidDataException("no data chunk in " + path);
        }
    }
}
