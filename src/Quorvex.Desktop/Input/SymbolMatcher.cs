using System.Text;

namespace Quorvex.Desktop.Input;

/// <summary>
/// The names a symbol-table reader looks for, and the values it finds for them. A name found
/// twice with two values (static functions of two files) is left out: which one is meant is unknown.
/// </summary>
internal sealed class SymbolMatcher
{
    private readonly (string Text, byte[] Bytes)[] _wanted;
    private readonly Dictionary<string, ulong> _found = new();
    private readonly HashSet<string> _twice = new();

    /// <param name="prefix">What the file's format puts before a C name (Mach-O's underscore).</param>
    public SymbolMatcher(IEnumerable<string> names, string prefix = "") =>
        _wanted = names.Select(n => (n, Encoding.ASCII.GetBytes(prefix + n))).ToArray();

    /// <summary>One entry of the table: its name read from <paramref name="strings"/> at <paramref name="nameAt"/>.</summary>
    public void Offer(byte[] strings, long nameAt, ulong value)
    {
        if (nameAt <= 0 || nameAt >= strings.Length)
            return;
        var rest = strings.AsSpan((int)nameAt);
        int end = rest.IndexOf((byte)0);
        var name = end < 0 ? rest : rest[..end];
        foreach (var (text, bytes) in _wanted)
        {
            if (!name.SequenceEqual(bytes))
                continue;
            if (_found.TryGetValue(text, out ulong seen) && seen != value)
                _twice.Add(text);
            _found[text] = value;
        }
    }

    public Dictionary<string, ulong> Found()
    {
        foreach (string name in _twice)
            _found.Remove(name);
        return _found;
    }
}
