using System.Numerics;
using Quorvex.Desktop.Host;

namespace Quorvex.Tests.Loop;

/// <summary>
/// The game's main scene played headless with a draw phase after every frame, as the window does
/// it: frames of the display's length, whole steps as <see cref="FrameClock"/> gives them, then the
/// scene, the camera and the panels as the frame shows them (between the last two steps). The
/// drawn planet turns evenly at any display rate, and the play is the same to the bit whatever
/// draws it and how often.
/// </summary>
public sealed class DrawBetweenStepsTests : IDisposable
{
    private readonly CapturingLog _log = new();
    private readonly ILogSink _previousSink = Log.Sink;

    public DrawBetweenStepsTests() => Log.Sink = _log;

    public void Dispose()
    {
        Log.Sink = _previousSink;
        GameRig.ResetStatics();
        AutoPlayer.enabledByHost = false;
    }

    /// <summary>Lengths of a display's frames, in seconds: steady, or a 60 Hz display whose frames wobble by up to 0.9 ms.</summary>
    private static Func<int, float> Frames(string display) => display switch
    {
        "jittered 60" => i => 1f / 60f + (float)((new System.Random(i).NextDouble() * 2 - 1) * 0.0009),
        _ => i => 1f / float.Parse(display, System.Globalization.CultureInfo.InvariantCulture),
    };

    private sealed class Game : IDisposable, IDrawVisitor
    {
        public readonly World World;
        private readonly FrameClock _clock = new(1f);
        private SceneObject? _planet;
        private Matrix4x4 _planetDrawn;
        private int _frame;

        public Game(int seed)
        {
            GameRig.ResetStatics();
            AutoPlayer.enabledByHost = true;
            World = new World(new WorldOptions { Templates = GameRig.RealAssets, Seed = seed });
            World.LoadScene(PlayReplay.MainScene);
            World.Step(0);
        }

        /// <summary>The start button clicked as the window hands it over: it clicks in the next step's input.</summary>
        public void Start()
        {
            Global.Inst.OfferTicket("t", 4242);
            World.UI.EnsureLayout();
            var button = KeloUIManager.Inst.OpenPanels.OfType<UIMainPanel>().Single().startButton;
            var at = button.GetComponent<RectTransform>()!.ScreenRect.center;
            World.Pointers.Post(PointerEvent.Down(0, at));
            World.Pointers.Post(PointerEvent.Up(0, at));
        }

        /// <summary>One frame of this many real seconds: its steps, then its drawing unless <paramref name="draw"/> is off.</summary>
        public void Frame(float seconds, bool draw = true)
        {
            int steps = _clock.Advance(seconds);
            for (var s = 0; s < steps; s++) World.Step(FrameClock.Step);
            _frame++;
            if (draw) Draw((float)(_clock.Owed / FrameClock.Step));
        }

        /// <summary>What the window's drawing reads: the panels laid out, the camera's view, every object where the frame shows it.</summary>
        public void Draw(float alpha)
        {
            _planet = Global.Inst.ball?.SceneObject;
            World.UI.EnsureLayout();
            _ = World.UI.DrawnItems(alpha);
            _ = World.MainCamera?.DrawnViewMatrix(alpha);
            DrawWalk.Visit(World, alpha, this);
        }

        void IDrawVisitor.Visit(SceneObject obj, in Matrix4x4 drawn)
        {
            if (obj == _planet) _planetDrawn = drawn;
        }

        /// <summary>The planet's turn about the vertical in the last frame drawn, and as its last step left it, degrees.</summary>
        public (float Drawn, float Stepped) PlanetTurn => (Turn(_planetDrawn), Turn(Global.Inst.ball!.Transform.LocalToWorld));

        private static float Turn(in Matrix4x4 m) => MathF.Atan2(m.M13, m.M11) * 180f / MathF.PI;

        /// <summary>Runs frames until the world has taken this many more steps (no frame here runs two).</summary>
        public void RunSteps(int steps, Func<int, float> frames, bool draw = true, Action? eachFrame = null)
        {
            var end = World.FrameCount + steps;
            while (World.FrameCount < end)
            {
                Frame(frames(_frame), draw);
                eachFrame?.Invoke();
            }
            Assert.Equal(end, World.FrameCount);
        }

        public void Dispose()
        {
            World.Dispose();
            AutoPlayer.enabledByHost = false;
        }
    }

    private static (float Mean, float Spread) Evenness(List<float> turns)
    {
        var steps = new List<float>();
        for (var i = 1; i < turns.Count; i++)
        {
            var d = turns[i] - turns[i - 1];
            if (d > 180) d -= 360;
            if (d < -180) d += 360;
            steps.Add(MathF.Abs(d));
        }
        var mean = steps.Average();
        return (mean, steps.Max(d => MathF.Abs(d - mean)) / mean);
    }

    [Theory]
    [InlineData("144")]
    [InlineData("75")]
    [InlineData("120")]
    [InlineData("jittered 60")]
    public void The_drawn_planet_turns_by_even_amounts_at_any_display_rate(string display)
    {
        using var game = new Game(seed: 3);
        var frames = Frames(display);
        game.Start();
        game.RunSteps(120, frames);
        var drawn = new List<float>();
        var stepped = new List<float>();
        // Ten seconds into the normal play: the planet turns at one speed throughout.
        game.RunSteps(600, frames, eachFrame: () =>
        {
            var (d, s) = game.PlanetTurn;
            drawn.Add(d);
            stepped.Add(s);
        });
        var (mean, spread) = Evenness(drawn);
        Assert.True(spread < 0.05, $"drawn turns {mean:0.0000}° a frame on average, one frame {spread:P1} off it");
        // Ten degrees a second, whatever the display.
        Assert.InRange(mean * drawn.Count / 10f, 9.5f, 10.5f);
        if (display != "jittered 60")
        {
            // Showing the latest step instead repeats a turn in some frames and not in others.
            var (_, latest) = Evenness(stepped);
            Assert.True(latest > 0.4, $"the latest step is off by {latest:P1} only");
        }
    }

    /// <summary>
    /// Everything of the world a play can leave different (the engine's digest of every object and
    /// the random sources), the panels' sizes and texts, and the score.
    /// </summary>
    private static string Digest(World world)
    {
        using var d = new WorldDigest();
        foreach (var r in world.Roots) d.AddTree(r);
        d.AddRandomSources(world);
        foreach (var rt in world.FindAll<RectTransform>())
        {
            d.Add("size", rt.sizeDelta.X);
            d.Add("size", rt.sizeDelta.Y);
            d.Add("at", rt.anchoredPosition.X);
            d.Add("at", rt.anchoredPosition.Y);
        }
        foreach (var label in world.FindAll<TextLabel>()) d.Add("text", label.text);
        d.Add("score", GameData.Score);
        d.Add("ticker", Global.Inst.ticker);
        d.Add("time", world.Time);
        return d.Finish();
    }

    /// <summary>Digests every 300 steps through the main screen and a whole play, the record and the score.</summary>
    private static (List<string> Digests, string Record, int Score) Play(string display, bool draw)
    {
        using var game = new Game(seed: 5);
        var frames = Frames(display);
        var digests = new List<string>();
        game.RunSteps(200, frames, draw);
        game.Start();
        while (digests.Count == 0 || Global.Inst.IsGaming)
        {
            game.RunSteps(300, frames, draw);
            digests.Add(Digest(game.World));
        }
        return (digests, Global.Inst.Record.ToJson(), GameData.Score);
    }

    [Fact]
    public void A_play_is_the_same_to_the_bit_whatever_draws_it_and_how_often()
    {
        var reference = Play("60", draw: false);
        Assert.True(reference.Digests.Count > 10, "the play ran less than a minute");
        Assert.True(reference.Score != 0 && reference.Record.Length > 500, $"score {reference.Score}, record {reference.Record.Length} characters");
        foreach (var display in new[] { "60", "75", "120", "144", "240", "jittered 60" })
        {
            var drawn = Play(display, draw: true);
            Assert.True(reference.Digests.SequenceEqual(drawn.Digests), $"at {display} the world went otherwise");
            Assert.Equal(reference.Record, drawn.Record);
            Assert.Equal(reference.Score, drawn.Score);
        }
    }

    [Fact]
    public void Drawing_writes_nothing_of_the_world()
    {
        using var game = new Game(seed: 9);
        game.Start();
        game.RunSteps(900, Frames("144"), draw: false);
        game.World.UI.EnsureLayout();
        var before = Digest(game.World);
        var rects = game.World.UI.Items.Select(i => (i.Node.Rect, i.Node.Scale)).ToList();
        foreach (var alpha in new[] { 0f, 0.3f, 0.7f, 1f }) game.Draw(alpha);
        Assert.Equal(before, Digest(game.World));
        Assert.Equal(rects, game.World.UI.Items.Select(i => (i.Node.Rect, i.Node.Scale)).ToList());
    }
}
