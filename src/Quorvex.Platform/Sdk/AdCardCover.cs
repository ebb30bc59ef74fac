using System.Numerics;

namespace Quorvex.Platform;

public enum AdCardButton { None, Close, Skip }

/// <summary>Where the simulated ad's card and its buttons stand in a window of a given size (pixels).</summary>
public static class AdCardLayout
{
    /// <summary>
    /// The card: in a portrait window, in a portrait column down the middle like the panels' cards;
    /// in a landscape one (wider than tall), wide and centred like theirs, its buttons well below the countdown.
    /// </summary>
    public static UiRect Card(float width, float height)
    {
        if (width > height)
        {
            float wide = MathF.Min(width * 0.6f, height * 1.1f);
            return new((width - wide) / 2, height * 0.2f, wide, height * 0.6f);
        }
        float column = MathF.Min(width, height * 540f / 960f);
        return new((width - column) / 2 + column * 0.08f, height * 0.2f, column * 0.84f, height * 0.5f);
    }

    /// <summary>The close button, at the card's lower left.</summary>
    public static UiRect CloseButton(float width, float height)
    {
        var box = Card(width, height);
        return new UiRect(box.x + 20, box.y + box.height - 56 - 24, box.width * 0.4f, 56);
    }

    /// <summary>The skip button, at the card's lower right.</summary>
    public static UiRect SkipButton(float width, float height)
    {
        var box = Card(width, height);
        return new UiRect(box.x + box.width * 0.6f - 20, box.y + box.height - 56 - 24, box.width * 0.4f, 56);
    }
}

/// <summary>
/// The ad card as the pointer meets it: it covers the whole window while an ad shows and takes
/// every press there. A click on one of its buttons that is available (a press and a release on
/// it) closes or skips the ad; the release of the press that closed it clicks nothing beneath.
/// </summary>
public sealed class AdCardCover(AdScreen screen, Func<Vector2> windowSize) : IScreenCover
{
    public bool IsUp => screen.IsShowing;

    /// <summary>The button a press is holding down now.</summary>
    public AdCardButton Held { get; private set; }

    /// <summary>The button available at this point of the window now.</summary>
    public AdCardButton ButtonAt(Vector2 pixels)
    {
        var size = windowSize();
        if (screen.CanClose && AdCardLayout.CloseButton(size.X, size.Y).Contains(pixels)) return AdCardButton.Close;
        if (screen.CanSkip && AdCardLayout.SkipButton(size.X, size.Y).Contains(pixels)) return AdCardButton.Skip;
        return AdCardButton.None;
    }

    public void Pressed(in PointerEvent press) => Held = ButtonAt(press.Position);

    public void Ended(in PointerEvent end)
    {
        var held = Held;
        Held = AdCardButton.None;
        if (end.Kind != PointerEventKind.Release || held == AdCardButton.None || ButtonAt(end.Position) != held) return;
        if (held == AdCardButton.Close) screen.Close();
        else screen.Skip();
    }
}
