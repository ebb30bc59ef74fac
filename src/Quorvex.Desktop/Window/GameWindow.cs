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
        // Without "always run" raylib's event poll waits for the next X event while the window is
        // minimised, deaf to a quit signal; the frame pacer sleeps there instead.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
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

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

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
    public void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();

    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        _open = false;
        Raylib.CloseWindow();
    }
}
