/*
 * Checks which pairs of press and release close an ad card, skip it or leave it up. A test puts a
 * card on an AdScreen, lays an AdCardCover over it for a fixed view size, and sends it a pointer
 * down followed by an up or a cancel. The outcome is read from the card's callbacks and from
 * whether the screen still shows it. The button points are taken from AdCardLayout, so they follow
 * the layout when it changes.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Sdk;

public sealed class AdCardCoverTests
{
    private const int W = 540, H = 960;
    private static readonly Vector2 Close = AdCardLayout.CloseButton(W, H).center;
    private static readonly Vector2 Skip = AdCardLayout.SkipButton(W, H).center;
    private static readonly Vector2 Card = AdCardLayout.Card(W, H).center;
    private static readonly Vector2 Outside = new(10, 10);

    /// <summary>
    /// The times are chosen around a duration of 5 and a skip offered at 2: 6 is past the end, 1 is
    /// before both limits, and 3 is past the skip limit only.
    /// </summary>
    public static TheoryData<string, bool, double, Vector2, Vector2, string> Clicks => new()
    {
        // what, closable, seconds in, pressed at, released at, what became of the card
        { "close clicked once the countdown ran out", true, 6, Close, Close, "closed" },
        { "close clicked while it counts down: no close yet", true, 1, Close, Close, "up" },
        { "close pressed, let go on the card", true, 1, Close, Card, "up" },
        { "pressed on the card, let go on close", true, 1, Card, Close, "up" },
        { "a video has no close button", false, 1, Close, Close, "up" },
        { "skip before it is offered", false, 1, Skip, Skip, "up" },
        { "skip clicked once offered", false, 3, Skip, Skip, "skipped" },
        { "close pressed, let go on skip", true, 3, Close, Skip, "up" },
        { "outside the card: still the card's", true, 1, Outside, Outside, "up" },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_button_of_the_card_acts_on_a_press_and_a_release_on_it(string what, bool closable, double at, Vector2 press, Vector2 release, string expected)
    {
        var clock = new ManualClock();
        var screen = new AdScreen(clock);
        // An infinite skipAfter means that a closable card never offers the skip, so the two
        // buttons are tested on separate kinds of card.
        var card = screen.NewCard("Pexa", "unit", duration: 5, closable, skipAfter: closable ? double.PositiveInfinity : 2);
        string outcome = "up";
        card.Closed = () => outcome = "closed";
        card.Skipped = () => outcome = "skipped";
        Assert.True(screen.TryShow(card));
        var cover = new AdCardCover(screen, () => new Vector2(W, H));
        clock.Advance(at);
        // The test ends the countdown itself once the time is up. Only the case at 6 seconds gets
        // here.
        if (at >= card.Duration) screen.TryComplete(card);
        Assert.True(cover.IsUp);
        cover.Pressed(PointerEvent.Down(0, press));
        cover.Ended(PointerEvent.Up(0, release));
        Assert.True(expected == outcome, $"{what}: {outcome}");
        Assert.Equal(expected == "up", screen.IsShowing);
        // A release lets go of the held button whatever the outcome was.
        Assert.Equal(AdCardButton.None, cover.Held);
    }

    [Fact]
    public void A_cancelled_press_on_close_closes_nothing_and_a_release_after_the_card_went_clicks_nothing()
    {
        var screen = new AdScreen(new ManualClock());
        var card = screen.NewCard("Pexa", "unit", 5, closable: true, skipAfter: double.PositiveInfinity);
        var closes = 0;
        card.Closed = () => closes++;
        screen.TryShow(card);
        // The clock stays at zero in this test, so it is this call that makes the close button
        // available for the press below.
        screen.TryComplete(card);
        var cover = new AdCardCover(screen, () => new Vector2(W, H));
        cover.Pressed(PointerEvent.Down(0, Close));
        Assert.Equal(AdCardButton.Close, cover.Held);
        cover.Ended(PointerEvent.Cancelled(0, Close));
        Assert.True(screen.IsShowing);
        cover.Pressed(PointerEvent.Down(0, Close));
        // The card goes while close is held down. This call accounts for the single close counted
        // below, and the release after it must not add a second.
        screen.Close();
        cover.Ended(PointerEvent.Up(0, Close));
        Assert.Equal(1, closes);
        Assert.False(cover.IsUp);
    }
}
