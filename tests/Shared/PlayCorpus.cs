using System.Text.Json;

namespace Quorvex.Testing;

/// <summary>
/// The committed plays (tests/fixtures/plays/plays.jsonl, made by tools/record_plays.py): each a
/// record as a build of the game submitted it, with the steps, score and world digest that build
/// logged at the play's end. Every machine's replay must come to the same three.
/// </summary>
internal static class PlayCorpus
{
    public sealed record Entry(string Name, string Machine, int Score, int Steps, string Digest, string Record)
    {
        public override string ToString() => Name;
    }

    public static string File => Path.Combine(AppContext.BaseDirectory, "fixtures", "plays.jsonl");

    public static IReadOnlyList<Entry> Entries { get; } = Read();

    private static Entry[] Read()
    {
        var entries = new List<Entry>();
        foreach (var line in System.IO.File.ReadLines(File))
        {
            if (line.Length == 0) continue;
            var e = JsonDocument.Parse(line).RootElement;
            entries.Add(new Entry(e.GetProperty("name").GetString()!, e.GetProperty("machine").GetString()!, e.GetProperty("score").GetInt32(),
                e.GetProperty("steps").GetInt32(), e.GetProperty("digest").GetString()!, e.GetProperty("record").GetString()!));
        }
        return entries.ToArray();
    }

    /// <summary>The entries by name, for a theory's rows.</summary>
    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        foreach (var e in Entries) names.Add(e.Name);
        return names;
    }

    public static Entry Named(string name) => Entries.Single(e => e.Name == name);
}
