using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvex.Platform;
using Raylib_cs;

namespace Quorvex.Desktop.Input;

/// <summary>
/// The window's left button and wheel as the window system delivers them (Linux and macOS), one event at a time,
/// in front of raylib's own handlers (which still run, so raylib's button state stays right).
/// GLFW calls these from raylib's event poll at the end of EndDrawing, on the main thread, so a
/// press and its release that both come between two frames are both kept, in order, each at the
/// pointer position of its moment.
/// <para>
/// Raylib-cs's library links GLFW in without exporting it, but keeps the full symbol table: the
/// handlers are set with GLFW's own setters (glfwSetMouseButtonCallback and
/// glfwSetScrollCallback), found there, which hand back the handler they replace. That must be
/// raylib's (MouseButtonCallback, MouseScrollCallback, from the same table): anything else, or a
/// name not found, and the old handlers are put back and nothing is hooked. No struct layout of
/// GLFW's window is assumed.
/// </para>
/// </summary>
internal static unsafe class GlfwPointerHook
{
    public const string ButtonSetter = "glfwSetMouseButtonCallback";
    public const string ScrollSetter = "glfwSetScrollCallback";
    public const string RaylibButtonHandler = "MouseButtonCallback";
    public const string RaylibScrollHandler = "MouseScrollCallback";
    private const string Anchor = "InitWindow"; // exported: where the library was loaded
    private const string CurrentContext = "glfwGetCurrentContext", CocoaWindow = "glfwGetCocoaWindow"; // macOS

    private const int LeftButton = 0; // GLFW_MOUSE_BUTTON_LEFT
    private const int Released = 0, Pressed = 1; // GLFW_RELEASE, GLFW_PRESS

    private static delegate* unmanaged[Cdecl]<nint, nint, nint> _setButton;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> _setScroll;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _raylibScroll;
    private static nint _window;

    private static readonly PointerQueue Queue = new();

    public static bool IsInstalled => _window != 0;

    /// <summary>Events since the last <see cref="Drain"/> (tests).</summary>
    public static int Pending => Queue.Pending;

    /// <summary>
    /// Chains the handlers in front of raylib's on the open window. Null when done; otherwise why
    /// not, with everything left as it was.
    /// </summary>
    /// <param name="library">The library file to read the symbols from; by default the raylib mapped into this process.</param>
    public static string? TryInstall(string? library = null)
    {
        if (IsInstalled)
            return null;
        try
        {
            if (OperatingSystem.IsMacOS())
                return TryInstallMac(library);
            if (!OperatingSystem.IsLinux())
                return "the window system's button events are read on Linux and macOS only";
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
                return "no window is open";
            string? loaded = LoadedLibrary(out nint anchor);
            if (anchor == 0)
                return "the raylib library is not loaded";
            library ??= loaded;
            if (library == null)
                return "the raylib library's file is not found in /proc/self/maps";
            var symbols = ElfSymbols.Find(library, Anchor, ButtonSetter, ScrollSetter, RaylibButtonHandler, RaylibScrollHandler);
            foreach (string name in new[] { Anchor, ButtonSetter, ScrollSetter, RaylibButtonHandler, RaylibScrollHandler })
                if (!symbols.ContainsKey(name))
                    return $"{Path.GetFileName(library)} does not name {name}";
            return Chain(window, anchor - (nint)symbols[Anchor], symbols);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// macOS: the same setters, from the dylib's Mach-O symbol table. There raylib's window handle
    /// is the Cocoa window, not GLFW's, so GLFW's window is the one whose context is current on
    /// this thread (raylib makes it so), and it must be the one whose Cocoa window raylib hands out.
    /// </summary>
    private static string? TryInstallMac(string? library)
    {
        nint cocoa = (nint)Raylib.GetWindowHandle();
        if (cocoa == 0)
            return "no window is open";
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out nint handle)
            || !NativeLibrary.TryGetExport(handle, Anchor, out nint anchor))
            return "the raylib library is not loaded";
        if (LoadedImage.Of(anchor) is not { } loaded)
            return "dladdr does not know the raylib library";
        var (file, header) = loaded;
        library ??= file;
        var image = MachOImage.Read(library, RuntimeInformation.ProcessArchitecture);
        var symbols = image.Find(Anchor, ButtonSetter, ScrollSetter, RaylibButtonHandler, RaylibScrollHandler, CurrentContext, CocoaWindow);
        foreach (string name in new[] { Anchor, ButtonSetter, ScrollSetter, RaylibButtonHandler, RaylibScrollHandler, CurrentContext, CocoaWindow })
            if (!symbols.ContainsKey(name))
                return $"{Path.GetFileName(library)} does not name {name}";
        // Two ways to the same slide: where the exported function landed, and where the header did.
        // Should they differ, the file read is not the image loaded.
        nint slide = anchor - (nint)symbols[Anchor];
        if (header - (nint)image.TextAddress != slide)
            return $"{Path.GetFileName(library)} is not the image loaded at 0x{header:x}";
        nint window = ((delegate* unmanaged[Cdecl]<nint>)(slide + (nint)symbols[CurrentContext]))();
        if (window == 0)
            return "no GLFW window is current";
        if (((delegate* unmanaged[Cdecl]<nint, nint>)(slide + (nint)symbols[CocoaWindow]))(window) != cocoa)
            return "the current GLFW window is not the game's";
        return Chain(window, slide, symbols);
    }

    /// <summary>Sets the handlers on GLFW's window; <paramref name="loadedAt"/> is added to the table's values.</summary>
    private static string? Chain(nint window, nint loadedAt, Dictionary<string, ulong> symbols)
    {
        var setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(loadedAt + (nint)symbols[ButtonSetter]);
        var setScroll = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(loadedAt + (nint)symbols[ScrollSetter]);

        nint oldButton = setButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        if (oldButton != loadedAt + (nint)symbols[RaylibButtonHandler])
        {
            setButton(window, oldButton);
            return $"the window's button handler was not raylib's (0x{oldButton:x})";
        }
        nint oldScroll = setScroll(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
        if (oldScroll != loadedAt + (nint)symbols[RaylibScrollHandler])
        {
            setScroll(window, oldScroll);
            setButton(window, oldButton);
            return $"the window's wheel handler was not raylib's (0x{oldScroll:x})";
        }
        _setButton = setButton;
        _setScroll = setScroll;
        _raylibButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)oldButton;
        _raylibScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)oldScroll;
        Queue.Reset();
        _window = window;
        return null;
    }

    /// <summary>Gives raylib its handlers back (a test's window lives on after it).</summary>
    public static void Uninstall()
    {
        if (!IsInstalled)
            return;
        _setButton(_window, (nint)_raylibButton);
        _setScroll(_window, (nint)_raylibScroll);
        _window = 0;
        Queue.Reset();
    }

    /// <summary>
    /// Moves the events that came since the last call into <paramref name="into"/>, in order, and
    /// ends with a move to where the pointer is now if it moved since the last event.
    /// </summary>
    public static void Drain(List<PointerEvent> into) => Queue.Drain(into, Raylib.GetMousePosition());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        _raylibButton(window, button, action, mods);
        if (button != LeftButton || action is not (Pressed or Released))
            return;
        try
        {
            // Raylib's cursor handler has already seen every move that came before this press.
            Queue.Button(action == Pressed, Raylib.GetMousePosition());
        }
        catch (Exception)
        {
            // An exception must not cross into the window library; the event is lost, the game goes on.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        _raylibScroll(window, x, y);
        try
        {
            Queue.Wheel(Raylib.GetMousePosition(), (float)y);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>The raylib library file this process runs, and where its <c>InitWindow</c> lies (0 when it is not loaded).</summary>
    internal static string? LoadedLibrary(out nint initWindow)
    {
        initWindow = 0;
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out nint handle)
            || !NativeLibrary.TryGetExport(handle, Anchor, out initWindow))
            return null;
        return MappedFile(initWindow);
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash)
                continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
                continue;
            if (a < start || a >= end)
                continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}
