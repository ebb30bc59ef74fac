using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Desktop.Ui;

public enum VeilButton { None, GoOn, Quit }

/// <summary>Where the pause veil's caption, keys and buttons stand in a window of a given size (pixels).</summary>
internal static class VeilLayout
{
    public const float ButtonHeight = 64, Gap = 24;

    /// <summary>Each button's width: 200 pixels, less in a narrow window so both fit with a margin.</summary>
    public static float ButtonWidth(float width) => MathF.Min(200, (width - Gap - 40) / 2);

    /// <summary>The height of the caption's centre.</summary>
    public static float CaptionY(float height) => height * 0.3f;

    /// <summary>The first of the three key lines' centres; each next one is <see cref="KeyLine"/> lower.</summary>
    public static float KeysY(float height) => CaptionY(height) + 80;

    public const float KeyLine = 38;

    public static UiRect GoOn(float width, float height) => new(width / 2 - Gap / 2 - ButtonWidth(width), ButtonsY(height), ButtonWidth(width), ButtonHeight);

    public static UiRect Quit(float width, float height) => new(width / 2 + Gap / 2, ButtonsY(height), ButtonWidth(width), ButtonHeight);

    private static float ButtonsY(float height) => KeysY(height) + 3 * KeyLine + 24;

    /// <summary>The dark card behind the caption, the keys and the buttons, so they read over the planet.</summary>
    public static UiRect Card(float width, float height)
    {
        float w = MathF.Min(2 * ButtonWidth(width) + Gap + 60, width - 16);
        float top = CaptionY(height) - 60, bottom = ButtonsY(height) + ButtonHeight + 30;
        return new((width - w) / 2, top, w, bottom - top);
    }
}

/// <summary>
/// The pause veil as the pointer meets it: while it is up it takes every press, and a click (a
/// press and a release on the same button) on "go on" or "quit" does that; nothing beneath is pressed.
/// </summary>
internal sealed class PauseVeil(Func<bool> isUp, Func<Vector2> windowSize, Action goOn, Action quit) : IScreenCover
{
    public bool IsUp => isUp();

    /// <summary>The button a press is holding down now.</summary>
    public VeilButton Held { get; private set; }

    public VeilButton ButtonAt(Vector2 pixels)
    {
        var size = windowSize();
        if (VeilLayout.GoOn(size.X, size.Y).Contains(pixels)) return VeilButton.GoOn;
        if (VeilLayout.Quit(size.X, size.Y).Contains(pixels)) return VeilButton.Quit;
        return VeilButton.None;
    }

    public void Pressed(in PointerEvent press) => Held = ButtonAt(press.Position);

    public void Ended(in PointerEvent end)
    {
        var held = Held;
        Held = VeilButton.None;
        if (end.Kind != PointerEventKind.Release || held == VeilButton.None || ButtonAt(end.Position) != held) return;
        if (held == VeilButton.GoOn) goOn();
        else quit();
    }
}
