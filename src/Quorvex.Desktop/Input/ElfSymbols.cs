using System.Buffers.Binary;
using System.Text;

namespace Quorvex.Desktop.Input;

/// <summary>
/// Reads the addresses of named functions from the symbol table of a 64-bit little-endian ELF
/// shared library (the full table, local symbols included: the window library's GLFW functions
/// are linked in as local ones). Addresses are offsets from where the library is loaded.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2; // SHT_SYMTAB
    private const int FunctionType = 2; // STT_FUNC

    /// <summary>The value of each name found (functions only); a name not in the table, or there twice, is left out.</summary>
    /// <exception cref="InvalidDataException">The file is not a 64-bit little-endian ELF with a symbol table.</exception>
    public static Dictionary<string, ulong> Find(string path, params string[] names)
    {
        using var file = File.OpenRead(path);
        var header = Read(file, 0, (int)Math.Min(64, file.Length));
        if (header.Length < 64 || header[0] != 0x7f || header[1] != 'E' || header[2] != 'L' || header[3] != 'F')
            throw new InvalidDataException($"{path} is not an ELF file");
        if (header[4] != 2 || header[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (sectionSize < 64 || sectionCount == 0)
            throw new InvalidDataException($"{path} has no section table");
        var sections = Read(file, sectionsAt, sectionSize * sectionCount);

        for (int i = 0; i < sectionCount; i++)
        {
            var s = sections.AsSpan(i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTable)
                continue;
            long at = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]);
            long entrySize = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x38..]);
            if (link >= sectionCount || entrySize < 24)
                throw new InvalidDataException($"{path} has a damaged symbol table");
            var strings = sections.AsSpan(link * sectionSize, sectionSize);
            var names64 = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]),
                (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            return Match(Read(file, at, (int)size), (int)entrySize, names64, names);
        }
        throw new InvalidDataException($"{path} has no symbol table (stripped)");
    }

    private static Dictionary<string, ulong> Match(byte[] table, int entrySize, byte[] strings, string[] names)
    {
        var symbols = new SymbolMatcher(names);
        for (int at = 0; at + entrySize <= table.Length; at += entrySize)
        {
            var entry = table.AsSpan(at, entrySize);
            if ((entry[4] & 0xf) != FunctionType)
                continue;
            symbols.Offer(strings, BinaryPrimitives.ReadUInt32LittleEndian(entry), BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]));
        }
        return symbols.Found();
    }

    private static byte[] Read(FileStream file, long at, int count)
    {
        if (at < 0 || count < 0 || at + count > file.Length)
            throw new InvalidDataException($"{file.Name} is cut short");
        var bytes = new byte[count];
        file.Position = at;
        file.ReadExactly(bytes);
        return bytes;
    }
}
