namespace Quorvex.Desktop.Window;

/// <summary>How the window opens. Portrait 540 x 960 unless told otherwise.</summary>
internal sealed record WindowOptions
{
    public const string Title = "Quorvex";
    /// <summary>The window's icon under assets/ (made by tools/make_icon.py).</summary>
    public const string IconAsset = "Icon/Quorvex.png";

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>0 draws as fast as it can: tests and the bench time frames themselves
    /// (under Xvfb there is no vsync, and a target rate busy-waits).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Asks the driver to show each frame on the display's refresh (no tearing).</summary>
    public bool VSync { get; init; }

    /// <summary>
    /// A window of the desktop's scale (1.5 times the size on a 150 % desktop) whose framebuffer
    /// has the screen's own pixels, so the picture is neither tiny nor scaled up blurry.
    /// </summary>
    public bool HighDpi { get; init; } = true;
}
