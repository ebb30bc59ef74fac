using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Quorvex;

/// <summary>
/// What a play is a function of: the seed its field starts from, the screen it was struck on, the
/// game clock at its first step, and the presses that reached the hammer, each with the step (a
/// sixtieth of a second, counted from the play's first step) in which it arrived. The additional play
/// after an ad goes on in the same record from step <see cref="Extra"/>. The game fills one while it
/// plays (allocating nothing per press); the rank server reads one from a submitted play and runs it
/// again (<see cref="PlayReplay"/>).
///
/// Written as compact JSON: {"v":1,"play":TOKEN,"seed":N,"w":W,"h":H,"t0":T,"score":S,"extra":A,
/// "presses":[step,x,y,...],"sizes":[step,w,h,...]} ("play", "extra" and "sizes" may be left out).
/// Reading is strict: every member known and given once, numbers of the right kind and range,
/// presses in step order and on the screen of their step.
/// </summary>
public sealed class PlayRecord
{
    public const int VERSION = 1;
    /// <summary>A world step of a play, in seconds: the window steps its world by exactly this.</summary>
    public const float StepSeconds = 1f / 60f;
    /// <summary>Most presses in one record (more than forty a second over both plays).</summary>
    public const int MaxPresses = 4000;
    /// <summary>Most changes of the screen's size in one record.</summary>
    public const int MaxSizes = 64;
    /// <summary>Most steps between the end of the normal play and the start of the additional one (two minutes).</summary>
    public const int MaxGapSteps = 2 * 60 * 60;
    /// <summary>No step of a record comes later than this.</summary>
    public const int MaxSteps = 20_000;
    /// <summary>Largest record in bytes: a full record of presses fits well within it.</summary>
    public const int MaxBytes = 128 * 1024;
    public const int MaxScreen = 16384;
    public const int MaxTokenLength = 64;
    private const int MaxScore = 100_000;
    private const double MaxT0 = 1e9;

    private int[] _pressSteps;
    private float[] _pressX;
    private float[] _pressY;
    private int[] _sizeSteps;
    private int[] _sizeW;
    private int[] _sizeH;

    /// <summary>An empty record with room for every press a record may hold.</summary>
    public PlayRecord() : this(MaxPresses, MaxSizes) { }

    private PlayRecord(int presses, int sizes)
    {
        _pressSteps = new int[presses];
        _pressX = new float[presses];
        _pressY = new float[presses];
        _sizeSteps = new int[sizes];
        _sizeW = new int[sizes];
        _sizeH = new int[sizes];
    }

    /// <summary>The rank server's token for this play, when it gave one.</summary>
    public string? Play { get; set; }
    public int Seed { get; set; }
    /// <summary>The screen's size in pixels at the play's first step.</summary>
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>The world's game clock in the play's first step.</summary>
    public double T0 { get; set; }
    /// <summary>The score the game showed at the end: a claim, which only the replay can confirm.</summary>
    public int Score { get; set; }
    /// <summary>The step in which the additional play began; none when the record ends with the normal play.</summary>
    public int? Extra { get; set; }

    public int PressCount { get; private set; }
    public int SizeCount { get; private set; }

    /// <summary>This play cannot be verified: more presses than a record holds, a press off the screen, or a start no replay can make.</summary>
    public bool Spoiled { get; private set; }

    public int PressStep(int i) => _pressSteps[i];
    public Vector2 PressAt(int i) => new(_pressX[i], _pressY[i]);
    public int SizeStep(int i) => _sizeSteps[i];
    public (int Width, int Height) SizeAt(int i) => (_sizeW[i], _sizeH[i]);

    /// <summary>Starts over, empty, for a play that begins now.</summary>
    public void Begin(string? play, int seed, int width, int height, double t0)
    {
        Play = play;
        Seed = seed;
        Width = width;
        Height = height;
        T0 = t0;
        Score = 0;
        Extra = null;
        PressCount = 0;
        SizeCount = 0;
        Spoiled = false;
    }

    /// <summary>The screen's size in effect at the last press (or at the start).</summary>
    public (int Width, int Height) CurrentSize => SizeCount > 0 ? (_sizeW[SizeCount - 1], _sizeH[SizeCount - 1]) : (Width, Height);

    /// <summary>A press that reached the hammer in <paramref name="step"/>, on a screen of that size.</summary>
    public void AddPress(int step, Vector2 at, int width, int height)
    {
        if (Spoiled) return;
        if ((width, height) != CurrentSize)
        {
            if (SizeCount == _sizeSteps.Length) { Spoiled = true; return; }
            _sizeSteps[SizeCount] = step;
            _sizeW[SizeCount] = width;
            _sizeH[SizeCount] = height;
            SizeCount++;
        }
        if (PressCount == _pressSteps.Length) { Spoiled = true; return; }
        _pressSteps[PressCount] = step;
        _pressX[PressCount] = at.X;
        _pressY[PressCount] = at.Y;
        PressCount++;
    }

    /// <summary>Marks the record as one that no server could take (a press off the screen, say).</summary>
    public void Spoil() => Spoiled = true;

    /// <summary>The compact JSON form, on one line.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(64 + PressCount * 24);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("v", VERSION);
            if (Play != null) w.WriteString("play", Play);
            w.WriteNumber("seed", Seed);
            w.WriteNumber("w", Width);
            w.WriteNumber("h", Height);
            w.WriteNumber("t0", T0);
            w.WriteNumber("score", Score);
            if (Extra is int extra) w.WriteNumber("extra", extra);
            w.WriteStartArray("presses");
            for (var i = 0; i < PressCount; i++)
            {
                w.WriteNumberValue(_pressSteps[i]);
                w.WriteNumberValue(_pressX[i]);
                w.WriteNumberValue(_pressY[i]);
            }
            w.WriteEndArray();
            if (SizeCount > 0)
            {
                w.WriteStartArray("sizes");
                for (var i = 0; i < SizeCount; i++)
                {
                    w.WriteNumberValue(_sizeSteps[i]);
                    w.WriteNumberValue(_sizeW[i]);
                    w.WriteNumberValue(_sizeH[i]);
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static bool TryParse(string json, out PlayRecord record, out string error) =>
        TryParse(System.Text.Encoding.UTF8.GetBytes(json), out record, out error);

    /// <summary>Reads a record strictly; on failure <paramref name="error"/> says what is wrong, in a few words.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out PlayRecord record, out string error)
    {
        record = null!;
        if (utf8.Length > MaxBytes)
        {
            error = string.Format(CultureInfo.InvariantCulture, "record longer than {0} bytes", MaxBytes);
            return false;
        }
        try
        {
            var parsed = new Parser(utf8).Read();
            error = parsed.Error ?? "";
            if (parsed.Error != null) return false;
            record = parsed.Record!;
            return true;
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            // The reader's word for text it cannot turn into a string or number: invalid UTF-8, a lone surrogate.
            error = "not JSON: " + e.Message;
            return false;
        }
    }

    private ref struct Parser
    {
        private Utf8JsonReader _r;
        private readonly List<double> _numbers = new();
        private readonly List<float> _floats = new();
        private float[] _pressFloats = [];

        public Parser(ReadOnlySpan<byte> utf8) =>
            _r = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 4 });

        public (PlayRecord? Record, string? Error) Read()
        {
            if (!_r.Read() || _r.TokenType != JsonTokenType.StartObject) return Fail("a record is a JSON object");
            int? v = null, seed = null, w = null, h = null, score = null, extra = null;
            double? t0 = null;
            string? play = null;
            double[]? presses = null, sizes = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (true)
            {
                if (!_r.Read()) return Fail("the record ends early");
                if (_r.TokenType == JsonTokenType.EndObject) break;
                var name = _r.GetString()!;
                if (!seen.Add(name)) return Fail("\"" + name + "\" given twice");
                if (!_r.Read()) return Fail("the record ends early");
                switch (name)
                {
                    case "v": if (!Int(ref v, 0, int.MaxValue)) return Fail("\"v\" is not a version"); break;
                    case "play":
                        if (_r.TokenType != JsonTokenType.String) return Fail("\"play\" is not a string");
                        play = _r.GetString();
                        if (!IsToken(play)) return Fail("\"play\" is not a token");
                        break;
                    case "seed": if (!Int(ref seed, int.MinValue, int.MaxValue)) return Fail("\"seed\" is not a whole number"); break;
                    case "w": if (!Int(ref w, 1, MaxScreen)) return Fail("\"w\" is not a screen width"); break;
                    case "h": if (!Int(ref h, 1, MaxScreen)) return Fail("\"h\" is not a screen height"); break;
                    case "score": if (!Int(ref score, -MaxScore, MaxScore)) return Fail("\"score\" is not a score"); break;
                    case "extra": if (!Int(ref extra, 1, MaxSteps)) return Fail("\"extra\" is not a step"); break;
                    case "t0":
                        if (_r.TokenType != JsonTokenType.Number || !_r.TryGetDouble(out var t) || !double.IsFinite(t) || t < 0 || t > MaxT0)
                            return Fail("\"t0\" is not a time");
                        t0 = t;
                        break;
                    case "presses":
                        presses = Numbers(MaxPresses * 3);
                        if (presses == null) return Fail("\"presses\" is not a list of at most " + MaxPresses + " presses");
                        _pressFloats = _floats.ToArray();
                        break;
                    case "sizes":
                        sizes = Numbers(MaxSizes * 3);
                        if (sizes == null) return Fail("\"sizes\" is not a list of at most " + MaxSizes + " sizes");
                        break;
                    default: return Fail("unknown member \"" + name + "\"");
                }
            }
            if (_r.Read()) return Fail("more after the record");
            if (v == null || seed == null || w == null || h == null || t0 == null || score == null || presses == null)
                return Fail("the record needs v, seed, w, h, t0, score and presses");
            if (v != VERSION) return Fail("unknown record version " + v.Value.ToString(CultureInfo.InvariantCulture));
            if (presses.Length % 3 != 0) return Fail("\"presses\" holds step, x, y for each press");
            if (sizes != null && sizes.Length % 3 != 0) return Fail("\"sizes\" holds step, w, h for each size");

            var record = new PlayRecord(presses.Length / 3, sizes == null ? 0 : sizes.Length / 3);
            record.Begin(play, seed.Value, w.Value, h.Value, t0.Value);
            record.Score = score.Value;
            record.Extra = extra;
            var lastSize = 0;
            for (var i = 0; sizes != null && i < sizes.Length; i += 3)
            {
                if (!IsWhole(sizes[i], 1, MaxSteps) || sizes[i] <= lastSize) return Fail("sizes must come in rising steps");
                if (!IsWhole(sizes[i + 1], 1, MaxScreen) || !IsWhole(sizes[i + 2], 1, MaxScreen)) return Fail("a size is not a screen size");
                lastSize = (int)sizes[i];
                record._sizeSteps[record.SizeCount] = lastSize;
                record._sizeW[record.SizeCount] = (int)sizes[i + 1];
                record._sizeH[record.SizeCount] = (int)sizes[i + 2];
                record.SizeCount++;
            }
            var lastStep = 0;
            var size = 0;
            for (var i = 0; i < presses.Length; i += 3)
            {
                if (!IsWhole(presses[i], 0, MaxSteps) || presses[i] < lastStep) return Fail("presses must come in step order");
                lastStep = (int)presses[i];
                while (size < record.SizeCount && record._sizeSteps[size] <= lastStep) size++;
                var (sw, sh) = size > 0 ? record.SizeAt(size - 1) : (w.Value, h.Value);
                float x = _pressFloats[i + 1], y = _pressFloats[i + 2];
                if (!(x >= 0 && x <= sw && y >= 0 && y <= sh)) return Fail("a press is off the screen");
                record._pressSteps[record.PressCount] = lastStep;
                record._pressX[record.PressCount] = x;
                record._pressY[record.PressCount] = y;
                record.PressCount++;
            }
            return (record, null);
        }

        private static (PlayRecord?, string?) Fail(string why) => (null, why);

        private bool Int(ref int? into, int min, int max)
        {
            if (_r.TokenType != JsonTokenType.Number || !_r.TryGetInt32(out var n) || n < min || n > max) return false;
            into = n;
            return true;
        }

        // A flat array of numbers, at most max of them; null when it is anything else.
        private double[]? Numbers(int max)
        {
            if (_r.TokenType != JsonTokenType.StartArray) return null;
            _numbers.Clear();
            _floats.Clear();
            while (_r.Read() && _r.TokenType != JsonTokenType.EndArray)
            {
                if (_r.TokenType != JsonTokenType.Number || _numbers.Count == max) return null;
                if (!_r.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e9) return null;
                // Read as a float too: a press position reads back to the very float that was written.
                if (!_r.TryGetSingle(out var f)) return null;
                _numbers.Add(d);
                _floats.Add(f);
            }
            return _r.TokenType == JsonTokenType.EndArray ? _numbers.ToArray() : null;
        }

        private static bool IsWhole(double d, int min, int max) => d >= min && d <= max && Math.Floor(d) == d;
    }

    private static bool IsToken(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > MaxTokenLength) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }
}
