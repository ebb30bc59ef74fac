using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Quorvex.Desktop.Input;

/// <summary>
/// One 64-bit little-endian Mach-O image (a macOS program or dylib, or one slice of a universal
/// file): its processor, where its __TEXT segment lies, the oldest macOS it runs on, and the
/// values of named functions in its full symbol table (local symbols included: the window
/// library's GLFW functions are linked in as local ones).
/// <para>
/// Values are addresses as the image was linked. Loaded, every address moves by the same slide:
/// the slide is where the header landed (dladdr's base) less <see cref="TextAddress"/>, and equally
/// where an exported function landed less its value here.
/// </para>
/// </summary>
internal sealed class MachOImage
{
    private const uint Magic64 = 0xfeedfacf; // MH_MAGIC_64
    private const uint FatMagic = 0xcafebabe, FatMagic64 = 0xcafebabf; // read big-endian
    private const uint SegmentCommand = 0x19; // LC_SEGMENT_64
    private const uint SymbolTableCommand = 0x2; // LC_SYMTAB
    private const uint BuildVersionCommand = 0x32; // LC_BUILD_VERSION
    private const uint VersionMinMacCommand = 0x24; // LC_VERSION_MIN_MACOSX
    private const uint MacOSPlatform = 1; // PLATFORM_MACOS
    private const uint CpuX64 = 0x01000007, CpuArm64 = 0x0100000c; // CPU_TYPE_X86_64, CPU_TYPE_ARM64
    private const uint SomeInstructions = 0x80000400; // S_ATTR_PURE_INSTRUCTIONS | S_ATTR_SOME_INSTRUCTIONS

    private readonly string _path;
    private readonly long _at; // the image's first byte in the file (a universal file's slice)
    private readonly uint _symbolsAt, _symbolCount, _stringsAt, _stringsSize;
    private readonly HashSet<int> _codeSections;

    private MachOImage(string path, long at, Architecture cpu, ulong text, Version? minimum,
        uint symbolsAt, uint symbolCount, uint stringsAt, uint stringsSize, HashSet<int> codeSections)
    {
        _path = path;
        _at = at;
        Cpu = cpu;
        TextAddress = text;
        MinimumMacOS = minimum;
        _symbolsAt = symbolsAt;
        _symbolCount = symbolCount;
        _stringsAt = stringsAt;
        _stringsSize = stringsSize;
        _codeSections = codeSections;
    }

    public Architecture Cpu { get; }

    /// <summary>The linked address of the __TEXT segment, where the header itself lies.</summary>
    public ulong TextAddress { get; }

    /// <summary>From LC_BUILD_VERSION (or the older LC_VERSION_MIN_MACOSX); null when the image names none.</summary>
    public Version? MinimumMacOS { get; }

    public bool HasSymbolTable => _symbolCount > 0;

    /// <summary>Every image of the file: one for a thin file, one per slice of a universal one.</summary>
    /// <exception cref="InvalidDataException">Not a Mach-O file, or a damaged one.</exception>
    public static List<MachOImage> ReadAll(string path)
    {
        using var file = File.OpenRead(path);
        var head = Read(file, 0, 8);
        uint fat = BinaryPrimitives.ReadUInt32BigEndian(head);
        if (fat is FatMagic or FatMagic64)
        {
            bool wide = fat == FatMagic64;
            uint count = BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(4));
            int entry = wide ? 32 : 20;
            if (count == 0 || count > 64)
                throw new InvalidDataException($"{path}: a universal file of {count} slices");
            var table = Read(file, 8, (int)count * entry);
            var images = new List<MachOImage>();
            for (int i = 0; i < count; i++)
            {
                var e = table.AsSpan(i * entry, entry);
                long offset = wide ? (long)BinaryPrimitives.ReadUInt64BigEndian(e[8..]) : BinaryPrimitives.ReadUInt32BigEndian(e[8..]);
                images.Add(ReadImage(file, path, offset));
            }
            return images;
        }
        return [ReadImage(file, path, 0)];
    }

    /// <summary>The image for this processor (the only one of a thin file, or its slice of a universal one).</summary>
    /// <exception cref="InvalidDataException">Not a Mach-O file, a damaged one, or none for the processor.</exception>
    public static MachOImage Read(string path, Architecture cpu) =>
        ReadAll(path).Find(i => i.Cpu == cpu) ?? throw new InvalidDataException($"{path} holds no {cpu} image");

    /// <summary>
    /// The linked address of each function named (C names: the table writes them with a leading
    /// underscore); a name not in the table, or there twice with two values, is left out.
    /// </summary>
    /// <exception cref="InvalidDataException">The image has no symbol table (stripped) or a damaged one.</exception>
    public Dictionary<string, ulong> Find(params string[] names)
    {
        if (!HasSymbolTable)
            throw new InvalidDataException($"{_path} has no symbol table (stripped)");
        using var file = File.OpenRead(_path);
        var table = Read(file, _at + _symbolsAt, checked((int)_symbolCount * 16));
        var strings = Read(file, _at + _stringsAt, (int)_stringsSize);
        var symbols = new SymbolMatcher(names, prefix: "_");
        for (int at = 0; at < table.Length; at += 16)
        {
            var entry = table.AsSpan(at, 16); // nlist_64
            byte type = entry[4];
            // Debugger entries (N_STAB) and anything not defined in a section of code are no function.
            if ((type & 0xe0) != 0 || (type & 0x0e) != 0x0e || !_codeSections.Contains(entry[5]))
                continue;
            symbols.Offer(strings, BinaryPrimitives.ReadUInt32LittleEndian(entry), BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]));
        }
        return symbols.Found();
    }

    private static MachOImage ReadImage(FileStream file, string path, long at)
    {
        var header = Read(file, at, 32);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic64)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian Mach-O file");
        var cpu = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4)) switch
        {
            CpuX64 => Architecture.X64,
            CpuArm64 => Architecture.Arm64,
            var other => throw new InvalidDataException($"{path}: processor type 0x{other:x}"),
        };
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(16));
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(20));
        var commands = Read(file, at + 32, (int)size);

        ulong text = 0;
        Version? minimum = null;
        uint symbolsAt = 0, symbolCount = 0, stringsAt = 0, stringsSize = 0;
        var code = new HashSet<int>();
        int section = 0; // sections are numbered from 1 across all segments, in order
        for (int i = 0, c = 0; i < count; i++)
        {
            if (c + 8 > commands.Length)
                throw new InvalidDataException($"{path} has a damaged load command");
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(commands.AsSpan(c));
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(commands.AsSpan(c + 4));
            if (length < 8 || c + length > commands.Length)
                throw new InvalidDataException($"{path} has a damaged load command");
            var command = commands.AsSpan(c, length);
            switch (cmd)
            {
                case SegmentCommand when length >= 72:
                    if (Name(command[8..24]) == "__TEXT")
                        text = BinaryPrimitives.ReadUInt64LittleEndian(command[24..]);
                    uint sections = BinaryPrimitives.ReadUInt32LittleEndian(command[64..]);
                    for (int s = 0; s < sections && 72 + (s + 1) * 80 <= length; s++)
                    {
                        section++;
                        uint flags = BinaryPrimitives.ReadUInt32LittleEndian(command[(72 + s * 80 + 64)..]);
                        if ((flags & SomeInstructions) != 0)
                            code.Add(section);
                    }
                    break;
                case SymbolTableCommand when length >= 24:
                    symbolsAt = BinaryPrimitives.ReadUInt32LittleEndian(command[8..]);
                    symbolCount = BinaryPrimitives.ReadUInt32LittleEndian(command[12..]);
                    stringsAt = BinaryPrimitives.ReadUInt32LittleEndian(command[16..]);
                    stringsSize = BinaryPrimitives.ReadUInt32LittleEndian(command[20..]);
                    break;
                case BuildVersionCommand when length >= 24:
                    if (BinaryPrimitives.ReadUInt32LittleEndian(command[8..]) == MacOSPlatform)
                        minimum = Nibbles(BinaryPrimitives.ReadUInt32LittleEndian(command[12..]));
                    break;
                case VersionMinMacCommand when length >= 16:
                    minimum ??= Nibbles(BinaryPrimitives.ReadUInt32LittleEndian(command[8..]));
                    break;
            }
            c += length;
        }
        return new MachOImage(path, at, cpu, text, minimum, symbolsAt, symbolCount, stringsAt, stringsSize, code);
    }

    /// <summary>A version as Mach-O packs it: xxxx.yy.zz in 16, 8 and 8 bits (the last left out when 0).</summary>
    private static Version Nibbles(uint v) =>
        (v & 0xff) == 0 ? new Version((int)(v >> 16), (int)((v >> 8) & 0xff)) : new Version((int)(v >> 16), (int)((v >> 8) & 0xff), (int)(v & 0xff));

    private static string Name(ReadOnlySpan<byte> fixedName)
    {
        int end = fixedName.IndexOf((byte)0);
        return Encoding.ASCII.GetString(end < 0 ? fixedName : fixedName[..end]);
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
