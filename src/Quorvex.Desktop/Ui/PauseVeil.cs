using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Desktop.Ui;

public enum VeilButton { None, GoOn, Quit }

/// <summary>
/// Where the pause veil's caption, keys and buttons stand in a window of a given size (pixels). A
/// portrait window has them in one column; a landscape one (wider than tall) has the keys on the
/// card's left and the two buttons stacked on its right, so the card fits a low window.
/// </summary>
internal static class VeilLayout
{
    public const float ButtonHeight = 64, Gap = 24;

    public const float KeyLine = 38;

    // The landscape card: as wide as there is room for, up to this; the height fixed.
    private const float WideCard = 760, WideCardHeight = 330, WideButton = 220;

    private static bool Landscape(float width, float height) => width > height;

    /// <summary>Each button's width: 200 pixels, less in a narrow window so both fit with a margin.</summary>
    public static float ButtonWidth(float width, float height) =>
        Landscape(width, height) ? WideButton : MathF.Min(200, (width - Gap - 40) / 2);

    /// <summary>The height of the caption's centre.</summary>
    public static float CaptionY(float width, float height) =>
        Landscape(width, height) ? Card(width, height).y + 60 : height * 0.3f;

    /// <summary>The first of the three key lines' centres; each next one is <see cref="KeyLine"/> lower.</summary>
    public static float KeysY(float width, float height) => CaptionY(width, height) + (Landscape(width, height) ? 90 : 80);

    /// <summary>The key lines' centre across.</summary>
    public static float KeysX(float width, float height)
    {
        if (!Landscape(width, height)) return width / 2;
        var card = Card(width, height);
        return card.x + card.width * 0.3f;
    }

    public static UiRect GoOn(float width, float height)
    {
        if (Landscape(width, height)) return new(WideButtonsX(width, height), KeysY(width, height) - 20, WideButton, ButtonHeight);
        return new(width / 2 - Gap / 2 - ButtonWidth(width, height), ButtonsY(width, height), ButtonWidth(width, height), ButtonHeight);
    }

    public static UiRect Quit(float width, float height)
    {
        if (Landscape(width, height)) return new(WideButtonsX(width, height), KeysY(width, height) - 20 + ButtonHeight + 20, WideButton, ButtonHeight);
        return new(width / 2 + Gap / 2, ButtonsY(width, height), ButtonWidth(width, height), ButtonHeight);
    }

    private static float ButtonsY(float width, float height) => KeysY(width, height) + 3 * KeyLine + 24;

    private static float WideButtonsX(float width, float height)
    {
        var card = Card(width, height);
        return card.x + card.width * 0.74f - WideButton / 2;
    }

    /// <summary>The dark card behind the caption, the keys and the buttons, so they read over the planet.</summary>
    public static UiRect Card(float width, float height)
    {
        if (Landscape(width, height))
        {
            float wide = MathF.Min(WideCard, width - 16);
            return new((width - wide) / 2, MathF.Max(8, height / 2 - WideCardHeight / 2), wide, WideCardHeight);
        }
        float w = MathF.Min(2 * ButtonWidth(width, height) + Gap + 60, width - 16);
        float top = CaptionY(width, height) - 60, bottom = ButtonsY(width, height) + ButtonHeight + 30;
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
