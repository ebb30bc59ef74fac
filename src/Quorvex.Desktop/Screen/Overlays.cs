using System.Globalization;
using System.Numerics;
using Quorvex.Desktop.Text;
using Quorvex.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Quorvex.Desktop.Screen;

/// <summary>
/// What the window draws over the game: the "paused" veil, the simulated ad's card
/// with its countdown and the close and skip buttons that are available now, captioned in the
/// panels' language (<see cref="Global.currLanguage"/>), and the mute sign while the sound is off.
/// Presses on them are the covers' own (<see cref="AdCardCover"/>, <see cref="Veil"/>): this only
/// draws, a held button darker.
/// </summary>
internal sealed class Overlays : IDisposable
{
    private readonly UiFont _font;
    // One caption per language, in the order of EnLanguage (CH, EN).
    private readonly Utf8Text[] _paused = [new("暂停"), new("Paused")];
    private readonly Utf8Text[] _adTitle = [new("广告"), new("Advertisement")];
    private readonly Utf8Text[] _close = [new("关闭"), new("Close")];
    private readonly Utf8Text[] _skip = [new("跳过"), new("Skip")];
    private readonly Utf8Text _provider = new("");
    private readonly Utf8Text _countdown = new("");
    private int _shownSeconds = -1;

    public Overlays(UiFont font) => _font = font;

    public void DrawPaused(int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 150));
        DrawCentred(InLanguage(_paused), width / 2f, height * 0.45f, 60, Color.White);
    }

    /// <summary>Reference units of the mute sign and its distance from the window's lower left corner.</summary>
    public const float MutedSize = 44, MutedInset = 10;

    /// <summary>Where the mute sign is, in window pixels, at the screens' scale.</summary>
    public static Rectangle MutedSign(int height, float uiScale) =>
        new(MutedInset * uiScale, height - (MutedInset + MutedSize) * uiScale, MutedSize * uiScale, MutedSize * uiScale);

    /// <summary>A crossed-out speaker in the lower left corner, clear of every panel's buttons.</summary>
    public void DrawMuted(int width, int height, float uiScale)
    {
        var r = MutedSign(height, uiScale);
        float u = r.Width / 44f;
        Raylib.DrawRectangleRounded(r, 0.35f, 6, new Color(20, 16, 54, 215));
        Raylib.DrawRectangleRoundedLinesEx(r, 0.35f, 6, 2 * u, new Color(255, 255, 255, 90));
        var white = new Color(240, 238, 255, 255);
        float x = r.X, y = r.Y;
        Raylib.DrawRectangleRec(new Rectangle(x + 10 * u, y + 17 * u, 7 * u, 10 * u), white);
        // the cone, its points counter-clockwise as raylib wants them
        Raylib.DrawTriangle(new Vector2(x + 16 * u, y + 17 * u), new Vector2(x + 16 * u, y + 27 * u), new Vector2(x + 26 * u, y + 35 * u), white);
        Raylib.DrawTriangle(new Vector2(x + 16 * u, y + 17 * u), new Vector2(x + 26 * u, y + 35 * u), new Vector2(x + 26 * u, y + 9 * u), white);
        Raylib.DrawLineEx(new Vector2(x + 8 * u, y + 8 * u), new Vector2(x + 36 * u, y + 36 * u), 4 * u, new Color(255, 90, 110, 255));
    }

    /// <summary>Draws the ad card with the buttons available now; <paramref name="held"/> is the one a press holds.</summary>
    public void DrawAd(AdScreen screen, int width, int height, AdCardButton held = AdCardButton.None)
    {
        var card = screen.Card;
        if (card == null)
            return;
        Raylib.DrawRectangle(0, 0, width, height, new Color(6, 8, 20, 235));
        var box = Rect(AdCardLayout.Card(width, height));
        Raylib.DrawRectangleRounded(box, 0.06f, 8, new Color(236, 238, 246, 255));
        DrawCentred(InLanguage(_adTitle), width / 2f, box.Y + 36, 30, new Color(40, 44, 70, 255));
        _provider.Set(card.Provider);
        DrawCentred(_provider, width / 2f, box.Y + box.Height * 0.38f, 52, new Color(90, 60, 200, 255));
        int seconds = screen.SecondsLeft;
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _countdown.Set(seconds.ToString(CultureInfo.InvariantCulture));
        }
        DrawCentred(_countdown, width / 2f, box.Y + box.Height * 0.6f, 40, new Color(40, 44, 70, 255));

        if (screen.CanClose)
            Button(InLanguage(_close), AdCardLayout.CloseButton(width, height), held == AdCardButton.Close);
        if (screen.CanSkip)
            Button(InLanguage(_skip), AdCardLayout.SkipButton(width, height), held == AdCardButton.Skip);
    }

    private static Utf8Text InLanguage(Utf8Text[] captions) => captions[Global.currLanguage == EnLanguage.EN ? 1 : 0];

    private static Rectangle Rect(UiRect r) => new(r.x, r.y, r.width, r.height);

    public void Dispose()
    {
        foreach (var text in (Utf8Text[])[.. _paused, .. _adTitle, .. _close, .. _skip, _provider, _countdown])
            text.Dispose();
    }

    private void Button(Utf8Text caption, UiRect at, bool held)
    {
        var rect = Rect(at);
        Raylib.DrawRectangleRounded(rect, 0.3f, 6, held ? new Color(44, 50, 96, 255) : new Color(70, 80, 140, 255));
        DrawCentred(caption, rect.X + rect.Width / 2, rect.Y + rect.Height / 2, 26, Color.White);
    }

    private void DrawCentred(Utf8Text text, float x, float y, float size, Color color)
    {
        Vector2 extent = text.Measure(_font.Font, size, 1);
        text.Draw(_font.Font, new Vector2(x - extent.X / 2, y - extent.Y / 2), size, 1, color);
    }
}
