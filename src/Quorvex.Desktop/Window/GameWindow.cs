using Raylib_cs;

namespace Quorvex.Desktop.Window;

/// <summary>
/// The one native window of the process (raylib keeps it in global state): titled
/// "Quorvex" with the game's icon, resizable, F11 between a window and borderless full
/// screen. Esc is the game's pause key, so it does not close the window.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private static bool _open;
    private bool _closed;

    /// <summary>What the player reads when the window library crashes while it opens the window.</summary>
    public const string OpeningCrashed = "the window could not be opened: the window library failed while starting (did the display close?)";

    private GameWindow()
    {
    }

    /// <summary>Opens the window; fails with <see cref="DisplayUnavailableException"/> instead of letting raylib crash.</summary>
    public static GameWindow Open(WindowOptions options)
    {
        if (_open)
            throw new InvalidOperationException("the window is already open");
        string? why = DisplayCheck.WhyNoDisplay();
        if (why != null)
            throw new DisplayUnavailableException(why);

        NativeHeap.KeepFreedMemory();
        Rendering.SoftwareRenderer.LimitThreads();
        // A display that closes from here on ends the game with the no-display code, never a crash.
        DisplayLoss.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Flags(options));
        // Between GLFW's connection and its GL context a display that closes leaves raylib calling
        // GL functions it never loaded: that crash becomes the no-display exit as well.
        StartCrashGuard.Run(OpeningCrashed, () => Raylib.InitWindow(options.Width, options.Height, WindowOptions.Title));
        if (!Raylib.IsWindowReady())
            throw new DisplayUnavailableException("the window could not be created (no OpenGL 3.3 context?)");
        _open = true;
        SetIcon();
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        return new GameWindow();
    }

    internal static ConfigFlags Flags(WindowOptions options)
    {
        // Without "always run" raylib's event poll waits for the next X event while the window is
        // minimised, deaf to a quit signal; the frame pacer sleeps there instead.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.VSync)
            flags |= ConfigFlags.VSyncHint;
        if (options.HighDpi)
            flags |= ConfigFlags.HighDpiWindow;
        return flags;
    }

    /// <summary>The game's icon on the title bar and the task bar (macOS takes it from the app bundle instead).</summary>
    private static void SetIcon()
    {
        string file = AssetFiles.Require(WindowOptions.IconAsset);
        Image icon = Raylib.LoadImage(file);
        if (icon.Width == 0)
            throw new InvalidDataException($"icon {file} could not be read");
        if (icon.Format != PixelFormat.UncompressedR8G8B8A8)
            Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>
    /// The framebuffer's size. The game lays out, draws and takes presses in its pixels, which are
    /// the screen's own: twice the window's size in the desktop's units on a 2x screen.
    /// </summary>
    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();

    /// <summary>
    /// Framebuffer pixels per unit of the window system's coordinates (the pointer's, the window's
    /// size): 1 on X11 and Windows, where those are pixels; the desktop's scale on macOS, where they
    /// are points.
    /// </summary>
    public static float PixelsPerWindowUnit => OperatingSystem.IsMacOS() ? ContentScale : 1f;

    /// <summary>The desktop's scale for this window (1.5 on a 150 % desktop, 2 on a Retina screen).</summary>
    public static float ContentScale
    {
        get
        {
            float s = Raylib.GetWindowScaleDPI().X;
            return s is >= 1f and <= 4f ? s : 1f;
        }
    }

    /// <summary>
    /// Starts a frame drawn in framebuffer pixels. Raylib's high-DPI mode scales 2D drawing up
    /// from the window's units, which would draw the text small and blow it up; the game draws
    /// at the framebuffer's own resolution instead.
    /// </summary>
    public static void BeginFrame()
    {
        Raylib.BeginDrawing();
        Rlgl.LoadIdentity();
    }

    /// <summary>True once the player has closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool IsMinimized => Raylib.IsWindowMinimized();

    /// <summary>False while minimised or hidden: nothing drawn would be seen.</summary>
    public bool IsVisible => !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden();

    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Borderless full screen rather than raylib's ToggleFullscreen, which asks the monitor
    /// for a video mode of the window's portrait size.
    /// </summary>
    public void ToggleFullScreen()
    {
        bool leaving = IsFullScreen;
        if (!leaving)
            _windowed = (Width, Height);
        Raylib.ToggleBorderlessWindowed();
        // Raylib gives the window back at its size in the desktop's units, which on a scaled
        // desktop is too small by the scale: the window gets its own size back.
        if (leaving && _windowed is var (w, h) && w > 0 && h > 0 && (Width != w || Height != h))
        {
            float k = PixelsPerWindowUnit;
            Raylib.SetWindowSize((int)MathF.Round(w / k), (int)MathF.Round(h / k));
        }
    }

    private (int Width, int Height)? _windowed;

    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        _open = false;
        Raylib.CloseWindow();
    }
}
