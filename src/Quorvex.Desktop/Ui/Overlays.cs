using System.Globalization;
using System.Numerics;
using Quorvex.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Quorvex.Desktop.Ui;

/// <summary>
/// What the window draws over the game: the "paused" veil, the simulated ad's card
/// with its countdown and the close and skip buttons that are available now, captioned in the
/// panels' language (<see cref="Global.currLanguage"/>), and the mute sign while the sound is off.
/// Presses on them are the covers' own (<see cref="AdCardCover"/>, <see cref="PauseVeil"/>): this only
/// draws, a held button darker.
/// </summary>
internal sealed class Overlays
{
    private readonly UiFont _font;
    // One caption per language, in the order of EnLanguage (CH, EN).
    private static readonly string[] PausedCaption = ["暂停", "Paused"];
    private static readonly string[] AdTitle = ["广告", "Advertisement"];
    private static readonly string[] CloseCaption = ["关闭", "Close"];
    private static readonly string[] SkipCaption = ["跳过", "Skip"];
    private static readonly string[] EarnedCaption = ["已获得30秒", "+30 s earned"];
    private static readonly string[] GoOnCaption = ["继续", "Go on"];
    private static readonly string[] QuitCaption = ["退出", "Quit"];
    // The keys, shown on the veil: a player who paused with the button learns them here.
    private static readonly string[][] KeyLines =
    [
        ["Esc  继续", "Esc  go on"],
        ["M  声音开关", "M  sound on and off"],
        ["F11  全屏", "F11  full screen"],
    ];
    private string _countdown = "";
    private int _shownSeconds = -1;

    public Overlays(UiFont font) => _font = font;

    /// <summary>The veil over a paused play: the caption, the keys, and the go-on and quit buttons.</summary>
    public void DrawPaused(int width, int height, VeilButton held = VeilButton.None)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 150));
        Raylib.DrawRectangleRounded(Rect(VeilLayout.Card(width, height)), 0.12f, 8, new Color(20, 16, 54, 225));
        DrawCentred(InLanguage(PausedCaption), width / 2f, VeilLayout.CaptionY(width, height), 60, Color.White);
        float x = VeilLayout.KeysX(width, height), y = VeilLayout.KeysY(width, height);
        foreach (var line in KeyLines)
        {
            DrawCentred(InLanguage(line), x, y, 26, new Color(228, 224, 255, 255));
            y += VeilLayout.KeyLine;
        }
        Button(InLanguage(GoOnCaption), VeilLayout.GoOn(width, height), held == VeilButton.GoOn);
        Button(InLanguage(QuitCaption), VeilLayout.Quit(width, height), held == VeilButton.Quit);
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
        DrawCentred(InLanguage(AdTitle), width / 2f, box.Y + 36, 30, new Color(40, 44, 70, 255));
        DrawCentred(card.Provider, width / 2f, box.Y + box.Height * 0.38f, 52, new Color(90, 60, 200, 255));
        int seconds = screen.SecondsLeft;
        if (seconds != _shownSeconds)
        {
            // A new string only when the number changes, not every frame.
            _shownSeconds = seconds;
            _countdown = seconds.ToString(CultureInfo.InvariantCulture);
        }
        // A rewarded card that ran out says what was earned, not a bare 0.
        bool earned = card.Closable && card.Completed;
        // In a low window the card is short: the countdown keeps clear of the buttons below it.
        float countdownY = MathF.Min(box.Y + box.Height * 0.6f, AdCardLayout.CloseButton(width, height).y - 36);
        DrawCentred(earned ? InLanguage(EarnedCaption) : _countdown, width / 2f, countdownY, 40,
            earned ? new Color(30, 150, 70, 255) : new Color(40, 44, 70, 255));

        if (screen.CanClose)
            Button(InLanguage(CloseCaption), AdCardLayout.CloseButton(width, height), held == AdCardButton.Close);
        if (screen.CanSkip)
            Button(InLanguage(SkipCaption), AdCardLayout.SkipButton(width, height), held == AdCardButton.Skip);
    }

    private static string InLanguage(string[] captions) => captions[Global.currLanguage == EnLanguage.EN ? 1 : 0];

    private static Rectangle Rect(UiRect r) => new(r.x, r.y, r.width, r.height);

    private void Button(string caption, UiRect at, bool held)
    {
        var rect = Rect(at);
        Raylib.DrawRectangleRounded(rect, 0.3f, 6, held ? new Color(44, 50, 96, 255) : new Color(70, 80, 140, 255));
        DrawCentred(caption, rect.X + rect.Width / 2, rect.Y + rect.Height / 2, 26, Color.White);
    }

    private void DrawCentred(string text, float x, float y, float size, Color color)
    {
        float width = _font.Metrics.Width(text, size, 1);
        TextRun.Draw(_font.Metrics, text, new Vector2(x - width / 2, y - size / 2), size, 1, color);
    }
}
