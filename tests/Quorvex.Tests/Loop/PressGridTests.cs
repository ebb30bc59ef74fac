using System.Numerics;
using Xunit.Abstractions;

namespace Quorvex.Tests.Loop;

/// <summary>
/// Presses on a grid of points over the whole window, in every state of the screens a player
/// meets, handed over as the window hands them: each reaches only the topmost panel's widgets
/// (or the ad card or the pause veil over them), or, where no panel lies, the touch manager and
/// in a play the hammer. Nothing beneath a panel ever gets one.
/// </summary>
public sealed class PressGridTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string AdCaption = "看广告，多玩30秒";

    private readonly NetHttpClient _net = new(TimeSpan.FromSeconds(10));
    private LoopRankServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopRankServer.StartAsync();

    public async Task DisposeAsync()
    {
        _net.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>What may receive the presses of a state.</summary>
    private enum Expect
    {
        /// <summary>A panel with a veil is on top: it takes every press.</summary>
        TopPanelTakesAll,
        /// <summary>The main panel alone: its widgets, or the touch manager, whose hammer strikes nothing outside a play.</summary>
        TopPanelOrIdleHammer,
        /// <summary>A play: the play panel's widgets, or the hammer.</summary>
        TopPanelOrHammer,
        /// <summary>The ad card or the pause veil: the game beneath gets nothing at all.</summary>
        CoverTakesAll,
    }

    /// <summary>Every 30 pixels, from near the corner, and the far corner itself.</summary>
    private static IEnumerable<Vector2> Grid()
    {
        for (var y = 5; y < LoopGame.Height; y += 30)
            for (var x = 5; x < LoopGame.Width; x += 30)
                yield return new Vector2(x, y);
        yield return new Vector2(LoopGame.Width - 1, LoopGame.Height - 1);
    }

    private static string? PanelOf(RectTransform? node)
    {
        for (var o = node?.SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<KeloUIPanel>() is { } panel) return panel.UIConfig?.name;
        return null;
    }

    /// <summary>
    /// Presses at every point of the grid, each ended by a cancel so that no click runs, and checks
    /// who got it against what the state allows. The screens are as they were afterwards.
    /// </summary>
    private void PressEverywhere(LoopGame game, string state, Expect expect)
    {
        var top = LoopGame.OpenNames[^1];
        var panels = LoopGame.OpenNames;
        var analytics = game.Analytics.Events.Count;
        var raised = new List<Vector2>();
        EventHandler<PointerEventArgs> onPressed = (_, e) => raised.AddRange(e.Pointers.Select(p => p.Position));
        game.World.Touch.PointersPressed += onPressed;
        int taken = 0, struck = 0;
        try
        {
            foreach (var at in Grid())
            {
                var steps = game.World.FrameCount;
                var rays = game.World.Physics.RaycastCount;
                var raisedBefore = raised.Count;
                game.Post(PointerEvent.Down(0, at));
                game.Post(PointerEvent.Cancelled(0, at));
                game.Frame();
                var where = $"{state}: the press at {at}";
                if (expect == Expect.CoverTakesAll)
                {
                    Assert.True(steps == game.World.FrameCount, $"{where}: the game ran under the cover");
                    Assert.True(game.World.Pointers.Pending == 0, $"{where} was handed to the game beneath the cover");
                    continue;
                }
                Assert.Equal(steps + 1, game.World.FrameCount);
                var events = game.World.Pointers.StepEvents;
                var press = -1;
                for (var i = 0; i < events.Length; i++)
                    if (events[i].Kind == PointerEventKind.Press && events[i].Position == at) press = i;
                Assert.True(press >= 0, $"{where} did not reach the game's step");
                if (game.World.Pointers.IsTaken(press))
                {
                    taken++;
                    Assert.Equal(top, PanelOf(game.World.Pointers.TakenBy(press)));
                    Assert.True(raised.Count == raisedBefore, $"{where} was taken by {top} and still raised");
                    continue;
                }
                Assert.True(expect != Expect.TopPanelTakesAll, $"{where} went past {top} to the touch manager");
                Assert.Equal([at], raised.Skip(raisedBefore));
                if (expect == Expect.TopPanelOrHammer)
                {
                    Assert.True(game.World.Physics.RaycastCount > rays, $"{where} reached no hammer");
                    struck++;
                }
                else
                {
                    Assert.True(rays == game.World.Physics.RaycastCount, $"{where}: the hammer struck outside a play");
                }
            }
        }
        finally
        {
            game.World.Touch.PointersPressed -= onPressed;
        }
        output.WriteLine($"{state} ({top} on top): {taken} presses taken by it, {raised.Count} raised, {struck} struck at");
        Assert.Equal(panels, LoopGame.OpenNames); // a cancelled press clicks nothing
        // Nothing was clicked; only an ad's countdown may have run out meanwhile.
        Assert.All(game.Analytics.Events.Skip(analytics), e => Assert.Equal("ADOver", e));
        if (expect == Expect.TopPanelOrHammer) Assert.True(taken > 0 && struck > 0, "the play panel's boxes and the field both take presses");
        if (expect == Expect.TopPanelOrIdleHammer) Assert.True(taken > 0 && raised.Count > 0);
    }

    private static void EndPlaySoon(LoopGame game, Func<bool> ended)
    {
        Global.Inst.ticker = MathF.Min(Global.Inst.ticker, 0.2f);
        game.Until(ended, 120);
    }

    [Fact]
    public async Task In_every_state_of_the_screens_a_press_reaches_only_what_lies_on_top()
    {
        await _server.AddPlayerAsync("rivaldev07", 300); // a board with a row to show
        var settings = new MemorySettings();
        settings.SetString(Global.RANK_SERVER_KEY, _server.BaseAddress);
        using var game = new LoopGame(new RecordingHttpClient(_net), settings);
        game.Frame();
        game.UntilReply(() => Global.Inst.NickName != null && GameData.rankList != null);
        var main = LoopGame.Panel<UIMainPanel>();
        PressEverywhere(game, "main", Expect.TopPanelOrIdleHammer);

        game.Click(main.R_Rank_Button);
        var rank = LoopGame.Panel<UIRankPanel>();
        Assert.Equal(["UIMainPanel", "UIRankPanel"], LoopGame.OpenNames);
        PressEverywhere(game, "rank list over the main panel", Expect.TopPanelTakesAll);
        // Whole clicks on the list's lower block, over the main panel's start and rank buttons.
        var mine = rank.R_MineData.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var at in new[] { mine.center, new Vector2(270, 770), main.R_Rank_Button.GetComponent<RectTransform>()!.ScreenRect.center })
            game.ClickAt(at);
        Assert.Equal(["UIMainPanel", "UIRankPanel"], LoopGame.OpenNames);
        Assert.False(Global.Inst.IsGaming);
        Assert.Equal(["CheckRankList"], game.Analytics.Events);
        game.Click(rank.R_Close_Button);
        Assert.Equal(["UIMainPanel"], LoopGame.OpenNames);

        game.Click(main.startButton);
        Assert.Equal(["UIPlayPanel"], LoopGame.OpenNames);
        PressEverywhere(game, "play", Expect.TopPanelOrHammer);

        EndPlaySoon(game, () => LoopGame.Open.OfType<UIAdditionalPanel>().Any());
        var extra = LoopGame.Panel<UIAdditionalPanel>();
        PressEverywhere(game, "additional-time panel before the reward", Expect.TopPanelTakesAll);

        // The ad, watched to its end: a click where its close will be does nothing while it counts down,
        // nor presses the ad button beneath.
        game.Click(extra.additionBtn);
        Assert.True(game.Screen.IsShowing, "no ad came up");
        var close = AdCardLayout.CloseButton(LoopGame.Width, LoopGame.Height).center;
        Assert.Same(extra.additionBtn, game.World.UI.HitTest(close).Button); // the card's close lies over it
        game.ClickAt(close);
        game.Frames(2);
        Assert.True(game.Screen.IsShowing);
        Assert.Single(game.Analytics.Events, "EarnTime");
        PressEverywhere(game, "ad card", Expect.CoverTakesAll);
        game.Until(() => game.Screen.Card!.Completed, 10 * 60);
        game.ClickAt(close);
        game.Frames(2);
        Assert.Equal(["UIPlayPanel", "UIAdditionEndPanel"], LoopGame.OpenNames);
        Assert.True(extra.ToContinue);
        Assert.False(Global.Inst.IsGaming); // the close did not press "continue" beneath it
        PressEverywhere(game, "additional-time panel after the reward", Expect.TopPanelTakesAll);

        game.Paused = true;
        PressEverywhere(game, "paused", Expect.CoverTakesAll);
        game.Paused = false;

        game.Click(extra.additionBtn);
        Assert.True(Global.Inst.IsGaming);
        EndPlaySoon(game, () => LoopGame.Open.OfType<UIGameOverPanel>().Any());
        var over = LoopGame.Panel<UIGameOverPanel>();
        PressEverywhere(game, "game over", Expect.TopPanelTakesAll);

        game.Click(over.rankBtn);
        Assert.Equal(["UIPlayPanel", "UIGameOverPanel", "UIRankPanel"], LoopGame.OpenNames);
        PressEverywhere(game, "rank list over the game-over panel", Expect.TopPanelTakesAll);
    }
}
