/*
 * Checks the Mach-O reader against the raylib libraries in the local NuGet package folder, and
 * checks LoadedImage.Of against an ELF symbol lookup on Linux. PackageLibrary finds each file; the
 * tests then read it whole, packed into a two-slice universal file, or cut after its first 20000
 * bytes. FunctionStarts is a second, small parser of the same file, so the addresses that Find
 * gives are judged by a table other than the symbols. Temporary files get random names and are
 * deleted in finally blocks.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Quorvex.Desktop.Input;
using Quorvex.Platform;
using Raylib_cs;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// The Mach-O reader on the two real macOS builds of raylib that the Raylib-cs package ships, and
/// the loader's answer (dladdr) on which the macOS hook finds where that library landed.
/// </summary>
public sealed class MachOImageTests
{
    /// <summary>What the macOS hook looks up: the anchor, GLFW's setters, raylib's handlers, and the window's two faces.</summary>
    private static readonly string[] HookNames =
    [
        "InitWindow", GlfwPointerHook.ButtonSetter, GlfwPointerHook.ScrollSetter, GlfwPointerHook.RaylibButtonHandler,
        GlfwPointerHook.RaylibScrollHandler, "glfwGetCurrentContext", "glfwGetCocoaWindow", "glfwSetCursorPosCallback",
    ];

    /// <summary>
    /// Takes the version from the game's project file, so the path follows a package upgrade by
    /// itself. A file that is not there fails the test instead of skipping it.
    /// </summary>
    internal static string PackageLibrary(string rid, string file)
    {
        var project = File.ReadAllText(Path.Combine(TemplateStore.FindAssetsFolder(), "..", "src", "Quorvex.Desktop", "Quorvex.Desktop.csproj"));
        // The pattern needs the reference written with exactly this spacing and attribute order.
        // Without a match the version is empty, Path.Combine drops it, and the existence check
        // below fails.
        string version = Regex.Match(project, """<PackageReference Include="Raylib-cs" Version="([^"]+)" />""").Groups[1].Value;
        // An empty NUGET_PACKAGES counts as unset and leads to the folder under the user's
        // profile.
        string packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } p
            ? p : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        // NuGet stores package folders under lower-case ids, which matters on a case-sensitive
        // file system.
        string path = Path.Combine(packages, "raylib-cs", version, "runtimes", rid, "native", file);
        Assert.True(File.Exists(path), "no " + path + " (restore the solution first)");
        return path;
    }

    public static TheoryData<string, Architecture> Dylibs => new() { { "osx-x64", Architecture.X64 }, { "osx-arm64", Architecture.Arm64 } };

    [Theory]
    [MemberData(nameof(Dylibs))]
    public void The_hooks_functions_are_found_at_function_starts_and_the_oldest_macOS_is_read(string rid, Architecture cpu)
    {
        string path = PackageLibrary(rid, "libraylib.dylib");
        // A thin file must give exactly one image; Single fails on none as well as on two.
        var image = Assert.Single(MachOImage.ReadAll(path));
        Assert.Equal(cpu, image.Cpu);
        Assert.True(image.HasSymbolTable);
        // llvm-objdump --private-headers shows LC_BUILD_VERSION minos 15.0 in both builds of 7.0.2.
        Assert.Equal(new Version(15, 0), image.MinimumMacOS);

        // Names are asked for without the underscore that Mach-O puts before C symbols, so "_glfw"
        // asks for "__glfw". Both extra names must be left out of the result without an exception.
        var found = image.Find([.. HookNames, "glfwNoSuchFunction", "_glfw"]);
        // "__glfw" is GLFW's global state: a symbol, but data, not a function.
        Assert.Equal(HookNames.Order(), found.Keys.Order());
        // Two names given one address would pass the check of the keys, so the addresses must
        // differ too.
        Assert.Equal(found.Count, found.Values.Distinct().Count());
        // The linker's own list of where functions begin (LC_FUNCTION_STARTS) is read apart from the symbols.
        var starts = FunctionStarts(path);
        // Shows that the parser below really read a list, before its answers are used to judge the
        // reader's.
        Assert.True(starts.Count > 1000, $"{starts.Count} function starts");
        foreach (var (name, value) in found)
            Assert.True(starts.Contains(value), $"{rid}: {name} at 0x{value:x} is not where a function begins");
    }

    [Fact]
    public void A_universal_file_gives_each_processors_slice_as_the_thin_file_does()
    {
        string x64 = PackageLibrary("osx-x64", "libraylib.dylib"), arm64 = PackageLibrary("osx-arm64", "libraylib.dylib");
        string fat = Path.Combine(Path.GetTempPath(), "quorvex-fat-" + Guid.NewGuid().ToString("N")[..8] + ".dylib");
        try
        {
            // What lipo makes: a big-endian table of slices, each slice on a 16 KiB boundary.
            var slices = new[] { (Cpu: 0x01000007u, Bytes: File.ReadAllBytes(x64)), (Cpu: 0x0100000cu, Bytes: File.ReadAllBytes(arm64)) };
            using (var file = File.Create(fat))
            {
                // 8 bytes for the magic number and the count, then 20 bytes a slice: 48 bytes for
                // these two.
                var header = new byte[8 + 20 * slices.Length];
                BinaryPrimitives.WriteUInt32BigEndian(header, 0xcafebabe);
                BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)slices.Length);
                long at = 16384;
                for (int i = 0; i < slices.Length; i++)
                {
                    // An entry holds the processor at 0, its subtype at 4 (left zero here), the
                    // offset at 8, the size at 12, and at 16 the alignment as a power of two: 14
                    // means 16384.
                    var e = header.AsSpan(8 + 20 * i);
                    BinaryPrimitives.WriteUInt32BigEndian(e, slices[i].Cpu);
                    BinaryPrimitives.WriteUInt32BigEndian(e[8..], (uint)at);
                    BinaryPrimitives.WriteUInt32BigEndian(e[12..], (uint)slices[i].Bytes.Length);
                    BinaryPrimitives.WriteUInt32BigEndian(e[16..], 14);
                    // Rounds the slice's end up to the next boundary: 20000 bytes at 16384 end at
                    // 36384, and the next slice starts at 49152.
                    at = (at + slices[i].Bytes.Length + 16383) / 16384 * 16384;
                }
                file.Write(header);
                // Walks the same offsets again, so this rounding must stay equal to the one that
                // filled the table. Moving Position past the end leaves a gap of zeros.
                at = 16384;
                foreach (var s in slices)
                {
                    file.Position = at;
                    file.Write(s.Bytes);
                    at = (at + s.Bytes.Length + 16383) / 16384 * 16384;
                }
            }

            Assert.Equal([Architecture.X64, Architecture.Arm64], MachOImage.ReadAll(fat).Select(i => i.Cpu));
            foreach (var (thin, cpu) in new[] { (x64, Architecture.X64), (arm64, Architecture.Arm64) })
            {
                var inFat = MachOImage.Read(fat, cpu);
                var alone = MachOImage.Read(thin, cpu);
                Assert.Equal(alone.MinimumMacOS, inFat.MinimumMacOS);
                Assert.Equal(alone.TextAddress, inFat.TextAddress);
                // The same symbols must have the same addresses although the slice lies elsewhere
                // in the file, so its inner offsets have to be counted from the slice's start.
                Assert.Equal(alone.Find(HookNames), inFat.Find(HookNames));
            }
        }
        finally
        {
            File.Delete(fat);
        }
    }

    [Fact]
    public void Files_that_are_no_macOS_image_are_refused_with_a_reason()
    {
        string dylib = PackageLibrary("osx-x64", "libraylib.dylib");
        string cut = Path.Combine(Path.GetTempPath(), "quorvex-cut-" + Guid.NewGuid().ToString("N")[..8] + ".dylib");
        try
        {
            using (var from = File.OpenRead(dylib))
            using (var to = File.Create(cut))
            {
                var head = new byte[20000]; // the load commands, not the symbols they point at
                from.ReadExactly(head);
                to.Write(head);
            }
            foreach (var (path, cpu, why) in new[]
                     {
                         (PackageLibrary("linux-x64", "libraylib.so"), Architecture.X64, "not a 64-bit little-endian Mach-O"),
                         (PackageLibrary("win-x64", "raylib.dll"), Architecture.X64, "not a 64-bit little-endian Mach-O"),
                         (dylib, Architecture.Arm64, "holds no Arm64 image"),
                     })
                Assert.Contains(why, Assert.Throws<InvalidDataException>(() => MachOImage.Read(path, cpu)).Message);
            // Read has to succeed on the cut file, whose load commands are whole; only Find, which
            // needs the symbols, may fail.
            var image = MachOImage.Read(cut, Architecture.X64);
            Assert.Contains("cut short", Assert.Throws<InvalidDataException>(() => image.Find(HookNames)).Message);
        }
        finally
        {
            File.Delete(cut);
        }
    }

    [Fact]
    public void The_loader_names_the_library_file_and_the_base_the_symbol_tables_values_are_counted_from()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // The macOS hook's way to its library (dladdr), tried here on the same loader call of Linux's C library.
        string library = GlfwPointerHook.LoadedLibrary(out nint initWindow)!;
        Assert.NotEqual(0, initWindow);
        var (file, imageBase) = LoadedImage.Of(initWindow)!.Value;
        Assert.Equal(Path.GetFullPath(library), Path.GetFullPath(file));
        // A shared library's ELF addresses start at 0: the image's base is the slide itself.
        Assert.Equal(initWindow - (nint)ElfSymbols.Find(library, "InitWindow")["InitWindow"], imageBase);
        var lib = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
        // Another function of the same library must lead to the same base, whichever address is
        // asked about.
        Assert.Equal(imageBase, LoadedImage.Of(NativeLibrary.GetExport(lib, "EndDrawing"))!.Value.Base);
        // Address 1 lies in no loaded image, and the answer is null rather than an exception.
        Assert.Null(LoadedImage.Of(1));
    }

    /// <summary>Every function start the linker listed (LC_FUNCTION_STARTS: ULEB128 steps from __TEXT's address).</summary>
    private static HashSet<ulong> FunctionStarts(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The 64-bit header keeps its count of load commands at 16 and is 32 bytes long, where the
        // first command begins. This reads thin files only.
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16));
        ulong text = 0;
        int dataAt = 0, dataSize = 0;
        for (int i = 0, c = 32; i < count; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(c));
            if (cmd == 0x19 && bytes.AsSpan(c + 8, 6).SequenceEqual("__TEXT"u8))
                text = BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(c + 24));
            // This command holds no addresses itself, only the file offset and size of the list.
            if (cmd == 0x26)
            {
                dataAt = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(c + 8));
                dataSize = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(c + 12));
            }
            // Each command's size, at its offset 4, includes its own first 8 bytes, so adding it
            // reaches the next command.
            c += BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(c + 4));
        }
        var starts = new HashSet<ulong>();
        ulong address = text;
        for (int at = dataAt; at < dataAt + dataSize;)
        {
            ulong step = 0;
            int shift = 0;
            byte b;
            do
            {
                // Seven bits a byte, lowest first, with the high bit set while more follow: 0x90
                // 0x20 gives 0x10 + (0x20 << 7) = 0x1010.
                b = bytes[at++];
                step |= (ulong)(b & 0x7f) << shift;
                shift += 7;
            } while ((b & 0x80) != 0);
            // A zero step ends the list; the bytes after it are padding.
            if (step == 0)
                break;
            // Steps are counted from the previous start, the first from __TEXT's address, so the
            // sum has to be carried along.
            address += step;
            starts.Add(address);
        }
        return starts;
    }
}
