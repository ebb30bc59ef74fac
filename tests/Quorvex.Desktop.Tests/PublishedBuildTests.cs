/*
 * Examines the release archives and runs the Linux one. PublishedBuilds is a fixture that either
 * takes a ready folder or runs the publish script, and the "published" collection hands that one
 * instance to the tests. Some tests stay inside the archive: Entries, EntryBytes, KindOf and the
 * PE readers parse headers straight from the packed bytes, so builds for other systems can be
 * checked without running them. Others unpack into a GameProcess folder with Untar, then read the
 * macOS bundle or start the Linux program or its install script.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Quorvex.Desktop.Input;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// The archives of tools/publish.sh, as a player gets them: ./run-tests.sh makes them once and
/// names their folder in QUORVEX_TEST_DIST; without it the fixture runs the script itself.
/// </summary>
public sealed class PublishedBuilds : IDisposable
{
    /// <summary>
    /// Set only when this fixture made the folder itself. It stays null for a folder named by the
    /// environment, which Dispose must leave in place for whoever made it.
    /// </summary>
    private readonly string? _own;

    public PublishedBuilds()
    {
        // An empty variable counts as unset, so the script runs in that case as well.
        if (Environment.GetEnvironmentVariable("QUORVEX_TEST_DIST") is { Length: > 0 } given)
        {
            Folder = given;
            return;
        }
        _own = Folder = Path.Combine(Path.GetTempPath(), "quorvex-dist-" + Guid.NewGuid().ToString("N")[..8]);
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(RepoRoot, "tools", "publish.sh"));
        psi.ArgumentList.Add("--out");
        psi.ArgumentList.Add(Folder);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the script runs, so a long build log cannot fill a pipe
        // and stall it; the text is used only in the failure message.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(15)))
        {
            // True kills the whole process tree: stopping bash alone would leave the build tools
            // it started running.
            p.Kill(true);
            throw new TimeoutException("tools/publish.sh did not finish within 15 minutes");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"tools/publish.sh failed ({p.ExitCode}):\n{output.Result}\n{errors.Result}");
    }

    public string Folder { get; }

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries towards the root until a folder holds
            // tools/publish.sh, so the result does not depend on the working directory or on how
            // deep the output folder lies.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "tools", "publish.sh")))
                    return dir.FullName;
            throw new DirectoryNotFoundException("no tools/publish.sh above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The archive of a system, named with the project's version: quorvex-1.1.0-linux-x64.tar.gz.</summary>
    public string Archive(string rid) =>
        Path.Combine(Folder, $"quorvex-{ProgramTests.ProjectVersion()}-{rid}" + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));

    /// <summary>Every file of an archive with its first bytes (enough for the program headers) and its unix mode.</summary>
    public static Dictionary<string, (byte[] Head, UnixFileMode Mode)> Entries(string archive)
    {
        // Keys are the full paths inside the archive with forward slashes, as the tests spell
        // them. Should a path occur twice, the later entry replaces the earlier.
        var entries = new Dictionary<string, (byte[], UnixFileMode)>();
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                // A zip keeps the unix mode in the upper 16 bits of the external attributes, and
                // the mask drops the file type above the permissions. For 0x81ED0000 the shift and
                // mask leave 0x1ED, which is octal 755.
                entries[e.FullName] = (Head(s), (UnixFileMode)((e.ExternalAttributes >> 16) & 0xfff));
            }
            return entries;
        }
        using var file = File.OpenRead(archive);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } entry)
        {
            // Folders and links are left out, so a tar's keys are regular files only. The head is
            // read before the next GetNextEntry because the gzip stream cannot go back; an entry
            // without data gets an empty array.
            if (entry.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
                entries[entry.Name] = (entry.DataStream is { } s ? Head(s) : [], entry.Mode);
        }
        return entries;
    }

    private static byte[] Head(Stream s)
    {
        var buffer = new byte[4096];
        int n = 0, read;
        // A decompressing stream may return fewer bytes than asked, so the read repeats until the
        // buffer is full or the stream ends. A file shorter than 4096 bytes yields an array of its
        // own length.
        while (n < buffer.Length && (read = s.Read(buffer, n, buffer.Length - n)) > 0)
            n += read;
        return buffer[..n];
    }

    public void Dispose()
    {
        if (_own != null && Directory.Exists(_own))
            Directory.Delete(_own, true);
    }
}

/// <summary>
/// xUnit builds one PublishedBuilds for the whole collection and disposes it after the last test in
/// it, so the slow publish script runs at most once for these tests.
/// </summary>
[CollectionDefinition("published")]
public sealed class PublishedCollection : ICollectionFixture<PublishedBuilds>;

[Collection("published")]
public class PublishedBuildTests(PublishedBuilds builds)
{
    /// <summary>What a file's first bytes say it is.</summary>
    internal static string KindOf(byte[] head)
    {
        // Each branch checks the length before it reads: 20 bytes reach to the end of the two-byte
        // machine field at offset 18. Anything unrecognised falls through to "data" instead of
        // throwing.
        if (head.Length >= 20 && head[0] == 0x7f && head[1] == 'E' && head[2] == 'L' && head[3] == 'F')
        {
            // ELFCLASS64, e_type at 16, e_machine at 18 (62: x86-64); a position-independent program is
            // of the shared type too, but asks for an interpreter (the dynamic loader) in its headers.
            string type = BitConverter.ToUInt16(head, 16) switch { 2 => "executable", 3 => HasInterpreter(head) ? "executable" : "shared", var t => "type " + t };
            return $"ELF64 {(BitConverter.ToUInt16(head, 18) == 62 ? "x86-64" : "machine " + BitConverter.ToUInt16(head, 18))} {type}";
        }
        // The magic of a 64-bit Mach-O file in little-endian order. The processor is at offset 4
        // and the file type at 12, so 16 bytes are enough; a universal file has a different magic
        // and would come out as "data".
        if (head.Length >= 16 && BitConverter.ToUInt32(head, 0) == 0xfeedfacf)
        {
            string cpu = BitConverter.ToUInt32(head, 4) switch { 0x0100000c => "arm64", 0x01000007 => "x86-64", var c => "cpu " + c };
            string type = BitConverter.ToUInt32(head, 12) switch { 2 => "executable", 6 => "dylib", var t => "type " + t };
            return $"Mach-O {cpu} {type}";
        }
        if (head.Length >= 2 && head[0] == 'M' && head[1] == 'Z')
            return "PE";
        if (head.Length >= 4 && Encoding.ASCII.GetString(head, 0, 4) == "icns")
            return "icns";
        if (head.Length >= 8 && head[0] == 0x89 && Encoding.ASCII.GetString(head, 1, 3) == "PNG")
            return "PNG";
        return "data";
    }

    private static bool HasInterpreter(byte[] elf)
    {
        // An ELF64 header gives the program headers' offset at 0x20, the size of one at 0x36 and
        // their number at 0x38. The loop stops at the first header that would run past the bytes
        // kept: with offset 64 and size 56, a 4096-byte head has room for 72 of them.
        long at = BitConverter.ToInt64(elf, 0x20);
        int size = BitConverter.ToUInt16(elf, 0x36), count = BitConverter.ToUInt16(elf, 0x38);
        for (int i = 0; i < count && at + (i + 1) * size <= elf.Length; i++)
            if (BitConverter.ToUInt32(elf, (int)(at + i * size)) == 3) // PT_INTERP
                return true;
        return false;
    }

    public static TheoryData<string, string, string, string> Systems => new()
    {
        // system, the game, the window library, and what both must be
        { "linux-x64", "quorvex-linux-x64/quorvex", "quorvex-linux-x64/libraylib.so", "ELF64 x86-64" },
        { "win-x64", "quorvex-win-x64/quorvex.exe", "quorvex-win-x64/raylib.dll", "PE" },
        { "osx-arm64", "quorvex-osx-arm64/Quorvex.app/Contents/MacOS/quorvex", "quorvex-osx-arm64/Quorvex.app/Contents/MacOS/libraylib.dylib", "Mach-O arm64" },
        { "osx-x64", "quorvex-osx-x64/Quorvex.app/Contents/MacOS/quorvex", "quorvex-osx-x64/Quorvex.app/Contents/MacOS/libraylib.dylib", "Mach-O x86-64" },
    };

    /// <summary>
    /// Reads one archive without unpacking it and checks it in turn: the two main binaries, the
    /// assets and licences that must be there, then the exact set of files beside the program, and
    /// last the extras of the Linux and macOS builds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_archive_holds_the_game_and_the_window_library_of_its_system_with_the_assets_and_licences(string rid, string game, string library, string kind)
    {
        string archive = builds.Archive(rid);
        Assert.True(File.Exists(archive), "no " + archive);
        var entries = PublishedBuilds.Entries(archive);
        Assert.True(entries.ContainsKey(game), $"{rid}: no {game}");
        Assert.True(entries.ContainsKey(library), $"{rid}: no {library}");
        // The table's kind is only a prefix, since KindOf adds the file type: "ELF64 x86-64"
        // accepts "ELF64 x86-64 executable". The processor is settled here and the file type just
        // below.
        Assert.StartsWith(kind, KindOf(entries[game].Head));
        Assert.StartsWith(kind, KindOf(entries[library].Head));
        // KindOf says just "PE" for a program and a library alike, so Windows has no type word to
        // compare; its program is checked through the subsystem field instead.
        if (!kind.StartsWith("PE", StringComparison.Ordinal))
        {
            Assert.EndsWith("executable", KindOf(entries[game].Head));
            Assert.EndsWith(kind.StartsWith("ELF", StringComparison.Ordinal) ? "shared" : "dylib", KindOf(entries[library].Head));
        }
        if (rid.StartsWith("win", StringComparison.Ordinal))
            Assert.Equal(2, WindowsSubsystem(archive, game)); // a window program: no console opens beside it
        else
            Assert.True((entries[game].Mode & UnixFileMode.UserExecute) != 0, $"{rid}: {game} is not executable");

        // The game finds its assets beside itself (in a macOS bundle, in Contents/Resources), and
        // carries what its parts' licences ask for.
        string app = game[..(game.LastIndexOf('/') + 1)];
        // The single folder everything is packed under. On Linux and Windows it equals app, the
        // program's own folder; in a macOS archive app lies deeper, in the bundle's
        // Contents/MacOS.
        string top = "quorvex-" + rid + "/";
        string resources = rid.StartsWith("osx", StringComparison.Ordinal) ? top + "Quorvex.app/Contents/Resources/" : app;
        foreach (string file in new[] { resources + "assets/Scenes/Main.json", resources + "assets/Fonts/QuorvexUI.otf", resources + "assets/Fonts/LICENSE",
                     resources + "assets/Audio/LICENSE", resources + "assets/Icon/Quorvex.png",
                     top + "README.txt", top + "licences/THIRD-PARTY.txt", top + "licences/raylib.txt", top + "licences/MIT.txt",
                     top + "licences/Apache-2.0.txt", top + "licences/Zlib.txt", top + "licences/dotnet-LICENSE.txt" })
            Assert.True(entries.ContainsKey(file), $"{rid}: no {file}");

        // One program file holds the runtime and the assemblies: beside it only the native libraries
        // it loads (the window's and SQLite's), none of the debugger's, tracing's, IIS's or QUIC's;
        // the folder a player opens shows the program, the README and the licences.
        string sqlite = rid switch { "win-x64" => "e_sqlite3.dll", "linux-x64" => "libe_sqlite3.so", _ => "libe_sqlite3.dylib" };
        // The three files allowed as native code beside the program. This list is reused below,
        // both for the top folder and for the bundle, so a further native library has to be added
        // here.
        var code = new[] { game, library, app + sqlite };
        // On Linux and Windows the program's files lie at the top and are spread into the list; a
        // macOS archive shows only the README there, as its code sits in the bundle.
        var atTop = rid switch
        {
            "linux-x64" => [.. code, top + "README.txt", top + "quorvex.desktop", top + "quorvex.png", top + "install-desktop-entry.sh"],
            "win-x64" => [.. code, top + "README.txt"],
            _ => new[] { top + "README.txt" },
        };
        // Both sides are sorted, so packing order does not matter, but the sets must match
        // exactly: one extra file fails the test just as a missing one does.
        Assert.Equal(atTop.Order(), FilesIn(entries, top).Order());
        if (app != top) // the bundle's Contents/MacOS
            Assert.Equal(code.Order(), FilesIn(entries, app).Order());
        string[] folders = rid.StartsWith("osx", StringComparison.Ordinal) ? ["Quorvex.app", "licences"] : ["assets", "licences"];
        // Keeps paths with a further slash below the top folder and takes their first segment, so
        // "quorvex-linux-x64/assets/Fonts/LICENSE" gives "assets". The result is compared in
        // sorted order, so a new folder must be added to the expected array at its sorted place.
        Assert.Equal(folders, entries.Keys.Where(k => k.StartsWith(top, StringComparison.Ordinal) && k[top.Length..].Contains('/'))
            .Select(k => k[top.Length..].Split('/')[0]).Distinct().Order());
        // The exact lists above cover the top folder and Contents/MacOS; this one looks through
        // the whole archive, so such a file hidden in a subfolder is caught too.
        Assert.DoesNotContain(entries.Keys, k => k.EndsWith(".pdb", StringComparison.Ordinal) || k.EndsWith(".deps.json", StringComparison.Ordinal)
            || Path.GetFileName(k) is "createdump" or "libcoreclrtraceptprovider.so" or "aspnetcorev2_inprocess.dll" or "msquic.dll"
            || Path.GetFileName(k).Contains("mscordbi", StringComparison.Ordinal) || Path.GetFileName(k).Contains("mscordaccore", StringComparison.Ordinal));

        if (rid.StartsWith("linux", StringComparison.Ordinal))
        {
            Assert.Equal("PNG", KindOf(entries[top + "quorvex.png"].Head));
            Assert.True(entries.ContainsKey(top + "quorvex.desktop"));
            Assert.True((entries[top + "install-desktop-entry.sh"].Mode & UnixFileMode.UserExecute) != 0);
        }
        if (rid.StartsWith("osx", StringComparison.Ordinal))
        {
            Assert.Equal("icns", KindOf(entries[top + "Quorvex.app/Contents/Resources/quorvex.icns"].Head));
            Assert.True(entries.ContainsKey(top + "Quorvex.app/Contents/Info.plist"));
        }
    }

    /// <summary>The string values of a plist's top dictionary.</summary>
    private static Dictionary<string, string> PlistStrings(string path)
    {
        // A plist dictionary is a flat run of alternating key and value elements, hence the step
        // of two. Values of another kind, such as true or an array, are passed over, so looking
        // one up in the result throws.
        var dict = System.Xml.Linq.XDocument.Load(path).Root!.Element("dict")!.Elements().ToList();
        var values = new Dictionary<string, string>();
        for (int i = 0; i + 1 < dict.Count; i += 2)
            if (dict[i].Name == "key" && dict[i + 1].Name == "string")
                values[dict[i].Value] = dict[i + 1].Value;
        return values;
    }

    [Theory]
    [InlineData("osx-arm64", System.Runtime.InteropServices.Architecture.Arm64)]
    [InlineData("osx-x64", System.Runtime.InteropServices.Architecture.X64)]
    public void The_macOS_bundle_holds_code_alone_in_MacOS_and_promises_the_macOS_its_libraries_need(string rid, System.Runtime.InteropServices.Architecture cpu)
    {
        // Used here for its Root, the folder the bundle is unpacked into; no game is started.
        using var game = new GameProcess();
        Untar(builds.Archive(rid), game.Root);
        string contents = Path.Combine(game.Root, "quorvex-" + rid, "Quorvex.app", "Contents");
        var plist = PlistStrings(Path.Combine(contents, "Info.plist"));
        Assert.Equal("quorvex", plist["CFBundleExecutable"]);
        Assert.Equal("quorvex", plist["CFBundleIconFile"]);
        Assert.True(File.Exists(Path.Combine(contents, "Resources", "quorvex.icns")));
        Assert.Equal("6.0", plist["CFBundleInfoDictionaryVersion"]);
        string version = ProgramTests.ProjectVersion();
        // Both version keys must carry the project's version, so a plist with a number typed in by
        // hand fails after the next version change.
        Assert.Equal(version, plist["CFBundleVersion"]);
        Assert.Equal(version, plist["CFBundleShortVersionString"]);

        // codesign seals Contents/MacOS as code: every file there is a Mach-O image of this processor,
        // and the oldest macOS the bundle promises is the newest any of them asks for.
        var images = Directory.GetFiles(Path.Combine(contents, "MacOS")).Select(f => Assert.Single(MachOImage.ReadAll(f))).ToList();
        // The program, the window library and SQLite, the same three that the archive test lists
        // for this folder.
        Assert.Equal(3, images.Count);
        Assert.All(images, i => Assert.Equal(cpu, i.Cpu));
        Assert.All(images, i => Assert.NotNull(i.MinimumMacOS));
        var needed = images.Max(i => i.MinimumMacOS)!;
        // Equality catches both errors: a lower promise would let the game start on a system one
        // of its libraries does not support, a higher one would shut out systems that could run
        // it. If the images ask for 11.0, 11.0 and 12.0, the plist must say 12.0.
        Assert.Equal(needed, Version.Parse(plist["LSMinimumSystemVersion"]));
        // GetFiles above does not look into subfolders, so their absence is checked separately.
        Assert.Empty(Directory.GetDirectories(Path.Combine(contents, "MacOS")));
    }

    /// <summary>A string of a version resource (VS_VERSIONINFO's StringFileInfo).</summary>
    private static string? VersionString(byte[] version, string key)
    {
        // The resource stores UTF-16 text, and the terminator is searched for as well, so a longer
        // key that merely begins with this one does not match.
        var wanted = Encoding.Unicode.GetBytes(key + "\0");
        int found = version.AsSpan().IndexOf(wanted);
        // Three 16-bit fields stand before the key, so a match below offset 6 cannot be an entry.
        // The -1 of a failed search ends here too.
        if (found < 6)
            return null;
        // A String entry: wLength, wValueLength, wType, then the key, padded to 32 bits, then the value.
        int value = found + wanted.Length;
        // Rounds up to the next multiple of four and adds nothing if already there. For
        // "ProductName" found at 150, the key and terminator take 24 bytes, giving 174; 174 % 4 is
        // 2, so the value starts at 176.
        value += (4 - value % 4) % 4;
        var text = MemoryMarshal.Cast<byte, char>(version.AsSpan(value));
        return new string(text[..text.IndexOf('\0')]);
    }

    /// <summary>
    /// Every resource of one type in a PE file, through its resource directory (type, name,
    /// language): the file's own, not those of files it carries inside (the runtime's are there too).
    /// </summary>
    private static List<byte[]> Resources(byte[] pe, int type)
    {
        // Offset 0x3c holds the position of the PE signature. From there the number of sections is
        // at +6 and the optional header's size at +20; the section table follows that header, 40
        // bytes per section.
        int at = BitConverter.ToInt32(pe, 0x3c);
        int count = BitConverter.ToUInt16(pe, at + 6), optional = BitConverter.ToUInt16(pe, at + 20);
        var sections = Enumerable.Range(0, count).Select(i => at + 24 + optional + 40 * i)
            .Select(s => (Name: Encoding.ASCII.GetString(pe, s, 8).TrimEnd('\0'), Va: BitConverter.ToInt32(pe, s + 12), Raw: BitConverter.ToInt32(pe, s + 20))).ToList();
        var rsrc = sections.Single(s => s.Name == ".rsrc");
        IEnumerable<(int Id, uint Target)> Entries(int directory)
        {
            // A resource directory has a 16-byte header with the count of named entries at 12 and
            // of numbered ones at 14, then 8 bytes per entry. Named entries come with the top bit
            // set, so their Id is negative here and cannot equal a type number.
            int d = rsrc.Raw + directory, n = BitConverter.ToUInt16(pe, d + 12) + BitConverter.ToUInt16(pe, d + 14);
            return Enumerable.Range(0, n).Select(i => (BitConverter.ToInt32(pe, d + 16 + 8 * i), BitConverter.ToUInt32(pe, d + 20 + 8 * i)));
        }
        var found = new List<byte[]>();
        // Walks the three levels of the tree. The top bit of a target marks a subdirectory and is
        // masked off to get its offset within .rsrc; the last level points at a data entry with no
        // such bit.
        foreach (var (_, names) in Entries(0).Where(e => e.Id == type))
            foreach (var (_, languages) in Entries((int)(names & 0x7fffffff)))
                foreach (var (_, data) in Entries((int)(languages & 0x7fffffff)))
                {
                    // The data entry holds a memory address, not a file position, so it is
                    // converted through the section containing it. With a section at address
                    // 0x5000 stored at 0x3e00, address 0x50a0 lies at 0x3ea0 in the file. Last
                    // picks the nearest section starting at or below the address, as the table is
                    // in ascending order.
                    int rva = BitConverter.ToInt32(pe, rsrc.Raw + (int)data), size = BitConverter.ToInt32(pe, rsrc.Raw + (int)data + 4);
                    var section = sections.Last(s => s.Va <= rva);
                    found.Add(pe[(rva - section.Va + section.Raw)..(rva - section.Va + section.Raw + size)]);
                }
        return found;
    }

    /// <summary>
    /// Entries keeps just the first 4096 bytes, and resources lie far beyond them, so the whole
    /// program is read from the zip.
    /// </summary>
    [Fact]
    public void The_windows_program_names_the_game_and_its_version_in_its_resources_and_manifest()
    {
        string archive = builds.Archive("win-x64");
        var pe = EntryBytes(archive, "quorvex-win-x64/quorvex.exe");
        string version = ProgramTests.ProjectVersion();
        var info = Assert.Single(Resources(pe, 16)); // RT_VERSION
        Assert.Equal("Quorvex", VersionString(info, "ProductName"));
        Assert.Equal("Quorvex", VersionString(info, "FileDescription"));
        // Compared as a whole, so a suffix after the number, such as a commit id, fails.
        // FileVersion and the manifest use four parts: 1.1.0 becomes 1.1.0.0.
        Assert.Equal(version, VersionString(info, "ProductVersion"));
        Assert.Equal(version + ".0", VersionString(info, "FileVersion"));

        string manifest = Encoding.UTF8.GetString(Assert.Single(Resources(pe, 24))); // RT_MANIFEST
        // Match returns the first identity in the manifest. The name and version are looked for
        // inside that tag alone, so an identity listed later for a dependency cannot satisfy them.
        var identity = System.Text.RegularExpressions.Regex.Match(manifest, "<assemblyIdentity[^>]*>");
        Assert.True(identity.Success, "no identity in the program's manifest:\n" + manifest);
        Assert.Contains("name=\"Quorvex.Game\"", identity.Value);
        Assert.Contains($"version=\"{version}.0\"", identity.Value);
        Assert.Contains("level=\"asInvoker\"", manifest);
    }

    /// <summary>The Linux build unpacked into an empty folder, started with nothing of .NET around it.</summary>
    private ProcessStartInfo Unpacked(GameProcess game, params string[] args)
    {
        string folder = Path.Combine(game.Root, "unpacked");
        Directory.CreateDirectory(folder);
        Untar(builds.Archive("linux-x64"), folder);
        string exe = Path.Combine(folder, "quorvex-linux-x64", "quorvex");
        string emptyBin = Path.Combine(game.Root, "bin");
        Directory.CreateDirectory(emptyBin);
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = game.Root };
        // Must come before the assignments below. Starting from nothing keeps the test machine's
        // variables out, and whatever the game needs has to be named here.
        psi.Environment.Clear();
        // No dotnet on the PATH or anywhere the host would look: the build carries its runtime.
        psi.Environment["PATH"] = emptyBin;
        psi.Environment["HOME"] = game.Root;
        // The window tests need the machine's real display, and an X server may refuse a client
        // without the authority file, so these two are carried over.
        psi.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (Environment.GetEnvironmentVariable("XAUTHORITY") is { } xauth)
            psi.Environment["XAUTHORITY"] = xauth;
        // Points at a folder that is not created, so an installed runtime cannot be found this way
        // and a build that lacks its own would fail to start.
        psi.Environment["DOTNET_ROOT"] = Path.Combine(game.Root, "no-dotnet-here");
        // Sends the game's data, settings and rank server address to this test's own GameProcess,
        // apart from those of the user running the tests.
        psi.Environment["QUORVEX_DATA_DIR"] = game.DataDir;
        psi.Environment["QUORVEX_CONFIG_DIR"] = game.ConfigDir;
        psi.Environment["QUORVEX_RANK_SERVER"] = game.RankServer;
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return psi;
    }

    [Fact]
    public void The_linux_build_prints_the_projects_version()
    {
        using var game = new GameProcess();
        using var p = Process.Start(Unpacked(game, "--version"))!;
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "no exit within 60 s");
        Assert.Equal(0, p.ExitCode);
        Assert.Equal("quorvex " + ProgramTests.ProjectVersion(), output.Trim());
    }

    /// <summary>
    /// Proves that the unpacked build is complete enough to open a window, start its rank server
    /// and draw: first the exit code, then the server's log line, then the picture itself.
    /// </summary>
    [WindowFact]
    public void The_linux_build_unpacked_into_an_empty_folder_runs_without_dotnet_and_makes_its_screenshot()
    {
        using var game = new GameProcess();
        string shot = Path.Combine(GameProcess.OutputFolder("published"), "linux-x64.png");
        using var p = Process.Start(Unpacked(game, "--no-sound", "--screenshot", shot, "--frames", "90"))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(true);
            throw new TimeoutException("the published game did not exit within 120 s");
        }
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{output.Result}\n{errors.Result}");
        Assert.Contains($"rank server {game.RankServer}: started in the game", output.Result);

        var frame = Picture.Load(shot);
        Assert.Equal((540, 960), (frame.Width, frame.Height));
        // The same thresholds of size and colour variety as for the unpublished program, so a
        // picture that is blank or flat fails although the exit code was 0.
        Assert.True(Picture.Colours(frame) > 500, "a blank or flat picture");
        Assert.True(Picture.GreenInMiddle(frame) > 0.5, "the planet is not in the middle of the picture");
    }

    [WindowFact]
    public async Task The_linux_build_plays_a_whole_loop_its_own_server_replays_and_serves_the_board_page()
    {
        // The one program is the game, its rank server and the server's replay worker: a trimmed
        // build must still hold every piece each of them reaches.
        using var game = new GameProcess();
        var psi = Unpacked(game, "--no-sound", "--autoplay", "--loops", "1", "--time-scale", "10");
        psi.Environment["QUORVEX_EMBEDDED_SCORES"] = "verified";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        string? page = null;
        var until = DateTime.UtcNow.AddSeconds(60);
        // The server lives only as long as the game, so the page must be fetched while the play is
        // still running. A refused connection means it is not listening yet and is retried after
        // 100 ms; the loop also ends when the game exits or 60 seconds pass.
        while (page == null && !p.HasExited && DateTime.UtcNow < until)
        {
            try { page = await http.GetStringAsync(game.RankServer + "/board?lang=en"); }
            catch (HttpRequestException) { await Task.Delay(100); }
        }
        if (!p.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            p.Kill(true);
            throw new TimeoutException("the published game's loop did not end within 180 s");
        }
        // The reads finish once the process has closed its streams, so the log is complete here.
        // The page is asserted only after the exit code, so that a crashed game is reported with
        // its log and not as a missing page.
        string log = await output + await errors;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{log}");
        Assert.NotNull(page);
        Assert.Contains("<html", page);
        // Ties the two sides together: the score the replay reached must be the one the game asked
        // to record. "Replayed: 120 (rank 1, best 150)" needs the request line with 120; the best
        // score is matched but not compared.
        var replayed = System.Text.RegularExpressions.Regex.Match(log, @"Replayed: (-?\d+) \(rank \d+, best (-?\d+)\)");
        Assert.True(replayed.Success, "no play replayed:\n" + log);
        Assert.Contains($"请求更新分数: {replayed.Groups[1].Value}", log);
        // What a piece trimmed away looks like: a type, member or serializer missing at run time.
        Assert.DoesNotContain("Exception", log);
    }

    [WindowFact]
    public void A_library_missing_from_the_unpacked_folder_ends_the_start_in_one_line_not_a_stack_trace()
    {
        using var game = new GameProcess();
        string folder = Path.Combine(game.Root, "unpacked");
        Directory.CreateDirectory(folder);
        Untar(builds.Archive("linux-x64"), folder);
        File.Delete(Path.Combine(folder, "quorvex-linux-x64", "libraylib.so"));

        // Started without Unpacked, so this child inherits the test's environment and gets only
        // the folders and the server switch replaced.
        var psi = new ProcessStartInfo(Path.Combine(folder, "quorvex-linux-x64", "quorvex")) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["QUORVEX_DATA_DIR"] = game.DataDir;
        psi.Environment["QUORVEX_CONFIG_DIR"] = game.ConfigDir;
        psi.Environment["QUORVEX_EMBEDDED_SERVER"] = "0";
        foreach (var a in new[] { "--no-sound", "--frames", "5" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
        string all = output.Result + errors.Result;

        Assert.True(p.ExitCode == Program.ExitMissingLibrary, $"exit code {p.ExitCode}\n{all}");
        // Just one line may carry the program's own prefix; other lines on the error stream are
        // allowed, as long as the checks below find no unhandled exception and no stack frame in
        // either stream.
        var line = Assert.Single(errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("quorvex: ", StringComparison.Ordinal));
        Assert.StartsWith("quorvex: a library the game needs could not be loaded: ", line);
        Assert.Contains("raylib", line);
        Assert.DoesNotContain("Unhandled exception", all);
        Assert.DoesNotContain("   at ", all);
    }

    /// <summary>
    /// Installs from a folder whose name holds spaces, double quotes, a dollar sign and a percent
    /// sign, then decodes the written Exec line and expects the exact path of the program back. An
    /// escape missed by the script changes the decoded path or breaks the quoting.
    /// </summary>
    [Fact]
    public void The_linux_desktop_entry_installs_pointing_at_the_unpacked_game()
    {
        using var game = new GameProcess();
        // A folder name a shell or a desktop file could trip on.
        string folder = Path.Combine(game.Root, "my \"games\" $HOME 100%");
        Directory.CreateDirectory(folder);
        Untar(builds.Archive("linux-x64"), folder);
        string data = Path.Combine(game.Root, "xdg-data");
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(folder, "quorvex-linux-x64", "install-desktop-entry.sh"));
        // Makes the script install under the test's folder and not into the user's own
        // applications menu.
        psi.Environment["XDG_DATA_HOME"] = data;
        using var p = Process.Start(psi)!;
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);

        var lines = File.ReadAllLines(Path.Combine(data, "applications", "quorvex.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Single(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal));
        string exec = lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
        Assert.Equal(Path.Combine(folder, "quorvex-linux-x64", "quorvex"), UnquoteExec(exec));
        Assert.True(File.Exists(UnquoteExec(exec)));
        // The icon entry must be a path that opens, not a bare theme name. Eight bytes are what
        // KindOf needs to recognise a PNG.
        string icon = lines.Single(l => l.StartsWith("Icon=", StringComparison.Ordinal))[5..];
        Assert.Equal("PNG", KindOf(File.ReadAllBytes(icon)[..8]));
        Assert.Contains("Name=Quorvex", lines);
    }

    /// <summary>The one quoted argument of a desktop entry's Exec, read back as a launcher reads it.</summary>
    private static string UnquoteExec(string value)
    {
        // The value's own escapes first (\\ is one backslash), then the quoting of the argument.
        var raw = new StringBuilder();
        // Takes a pair of backslashes as one and leaves a single backslash alone for the second
        // pass. A dollar sign written as \\$ becomes \$ here, and $ below.
        for (int i = 0; i < value.Length; i++)
            raw.Append(value[i] == '\\' && i + 1 < value.Length && value[i + 1] == '\\' ? value[++i] : value[i]);
        string v = raw.ToString();
        Assert.True(v.Length >= 2 && v[0] == '"' && v[^1] == '"', "Exec is not one quoted argument: " + value);
        var arg = new StringBuilder();
        for (int i = 1; i < v.Length - 1; i++)
        {
            // Inside the quotes a backslash escapes only these four characters. The bound on i
            // keeps the closing quote from being taken as an escaped one; a doubled percent sign
            // stands for one, so 100%% reads as 100%.
            if (v[i] == '\\' && i + 2 < v.Length && "\"`$\\".Contains(v[i + 1]))
                arg.Append(v[++i]);
            else if (v[i] == '%' && v[i + 1] == '%')
                arg.Append(v[++i]);
            else
                arg.Append(v[i]);
        }
        return arg.ToString();
    }

    /// <summary>The files directly in a folder of an archive (not in its subfolders).</summary>
    private static IEnumerable<string> FilesIn(Dictionary<string, (byte[] Head, UnixFileMode Mode)> entries, string folder) =>
        entries.Keys.Where(k => k.StartsWith(folder, StringComparison.Ordinal) && !k[folder.Length..].Contains('/'));

    /// <summary>
    /// The target folder must already exist, and overwriteFiles: false makes a file already there
    /// an error, so callers unpack into a fresh folder. Extraction restores the unix modes, without
    /// which the Linux program could not be started.
    /// </summary>
    private static void Untar(string archive, string folder)
    {
        using var file = File.OpenRead(archive);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        TarFile.ExtractToDirectory(gz, folder, overwriteFiles: false);
    }

    /// <summary>
    /// Returns the entry in full, for readers that follow offsets past the part Entries keeps. A
    /// missing entry throws with its name.
    /// </summary>
    private static byte[] EntryBytes(string zipPath, string entry)
    {
        using var zip = ZipFile.OpenRead(zipPath);
        using var s = (zip.GetEntry(entry) ?? throw new FileNotFoundException(entry)).Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>The subsystem field of a PE file inside a zip (2: a window program, 3: a console one).</summary>
    private static int WindowsSubsystem(string zipPath, string entry)
    {
        var pe = EntryBytes(zipPath, entry);
        // The field at 0x3c leads to the PE signature, which is checked before anything is read
        // relative to it.
        int at = BitConverter.ToInt32(pe, 0x3c);
        Assert.Equal("PE\0\0", Encoding.ASCII.GetString(pe, at, 4));
        Assert.Equal(0x8664, BitConverter.ToUInt16(pe, at + 4)); // x86-64
        // Skips the 4-byte signature and the 20-byte file header; the subsystem is at 68 in the
        // optional header. With the signature at 128 that is offset 220.
        return BitConverter.ToUInt16(pe, at + 24 + 68);
    }
}
