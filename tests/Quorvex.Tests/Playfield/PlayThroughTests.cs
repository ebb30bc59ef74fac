using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Tests.Playfield;

/// <summary>
/// The main scene played headless to the end by the automatic player, checked for what a player
/// would see.
/// </summary>
public sealed class PlayThroughTests : PlayfieldTest
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public PlayThroughTests(Xunit.Abstractions.ITestOutputHelper output) : base(seed: 2024, settings: Autoplay("1")) => _out = output;

    internal static ISettings Autoplay(string value)
    {
        var s = new MemorySettings();
        s.SetString(AutoPlayer.SETTING_KEY, value);
        return s;
    }

    private sealed class Struck
    {
        public required ProvokeObj Obj;
        public required double At;
        public Rigidbody? Head;
        public float HeadHeightAtStrike;
        public bool HeadChecked;
    }

    [Fact]
    public void Automatic_play_through_a_normal_and_an_additional_play()
    {
        World.LoadScene("Scenes/Main");
        Step(30);
        var player = World.FindAll<AutoPlayer>().Single();
        Assert.True(player.IsOn);
        var spawner = DynamicGenerator.Inst!;
        var manager = PositionManager.Inst!;
        var root = spawner.root!.Transform;
        var scenery = World.FindAll<EnvGenerator>().Single().Placed;
        Assert.Equal(20, scenery.Count);

        // As the start button does: the main panel goes, so no tap of the automatic player lands on its buttons.
        KeloUIManager.Inst.CloseAll();
        Global.Inst.NormalStartGame();
        MainCameraController.Inst!.StartGame();

        var seenHoles = new HashSet<Hole>();
        var struck = new Dictionary<ProvokeObj, Struck>();
        var spawns = 0;
        var additional = false;
        var frame = 0;
        while (true)
        {
            Step();
            frame++;
            if (!Global.Inst.IsGaming)
            {
                if (additional) break;
                Assert.Equal(Global.GameStep.NormalEnd, Global.Inst.PrevStep);
                Global.Inst.AdditionalStartGame(); // as after a watched ad
                additional = true;
            }
            Assert.True(frame < 60 * 100, "the plays never ended");

            for (var i = 0; i < root.ChildCount; i++)
            {
                var hole = root.GetChild(i).SceneObject.GetComponent<Hole>();
                if (hole == null) continue;
                var po = hole.Child!;
                var need = po.objType == ObjType.Bomb ? spawner.bombObj!.radius : spawner.mouseObj!.radius;
                if (seenHoles.Add(hole))
                {
                    // Just spawned: on a free point of the patch, where it was drawn.
                    spawns++;
                    var p = hole.Pos;
                    Assert.InRange(Elevation(p), 0.3f - 1e-4f, 1.2566f);
                    Assert.InRange(Azimuth(p), -MathF.PI / 4 - 1e-4f, MathF.PI / 4);
                    Assert.Equal(p, hole.Transform.Position, new Vec3Near(1e-3f));
                    foreach (var busy in manager.BusyPositions.Values)
                        if (busy.baseObj != hole)
                            Assert.True(Vector3.Distance(p, busy.baseObj.Transform.Position) >= busy.baseObj.radius + need - 1e-3f,
                                $"hole {hole.PosId} spawned too close to {busy.baseObj.Name}");
                }
                if (frame % 15 == 0)
                    foreach (var s in scenery)
                        Assert.True(Vector3.Distance(hole.Transform.Position, s.Transform.Position) >= s.radius + need - 1e-3f,
                            $"hole {hole.PosId} came too close to {s.Name}");
                if (po.IsDead && !struck.ContainsKey(po))
                {
                    var head = (po as Mouse)?.head;
                    struck[po] = new Struck { Obj = po, At = World.Time, Head = head, HeadHeightAtStrike = head?.Transform.Position.Length() ?? 0 };
                }
            }

            foreach (var s in struck.Values)
            {
                if (s.Head == null || s.HeadChecked) continue;
                var age = World.Time - s.At;
                var mouse = (Mouse)s.Obj;
                if (age > 0.4 && age < 0.5)
                {
                    // Off the body and flying away from the planet.
                    Assert.Null(s.Head.Transform.Parent);
                    Assert.True(s.Head.Transform.Position.Length() > s.HeadHeightAtStrike + 1f);
                }
                if (age > mouse.headDestroyTime + 0.1)
                {
                    Assert.True(s.Head.SceneObject.IsDestroyed);
                    s.HeadChecked = true;
                }
            }

            // Nothing stays busy that is gone.
            foreach (var busy in manager.BusyPositions.Values) Assert.False(busy.baseObj.SceneObject.IsDestroyed);
        }

        var mice = struck.Keys.Count(p => p.objType == ObjType.Mouse);
        var bombs = struck.Keys.Count(p => p.objType == ObjType.Bomb);
        _out.WriteLine($"{frame} frames, {spawns} holes, {player.Taps} taps ({player.OffTargetTaps} off target, {player.BombTaps} at bombs), {mice} creatures and {bombs} bombs struck, score {GameData.Score}");
        Assert.Equal(mice - bombs, GameData.Score);
        Assert.True(mice >= 40, $"only {mice} creatures struck");
        Assert.True(bombs >= 1, "no bomb was struck");
        Assert.True(spawns > 80);
        Assert.True(player.OffTargetTaps > 0);
        Assert.True(struck.Values.Count(s => s.HeadChecked) > mice / 2);
        // The last heads are still flying when the play ends; a little later every one is gone.
        Step(60 * 3);
        Assert.All(struck.Values.Where(s => s.Head != null), s => Assert.True(s.Head!.SceneObject.IsDestroyed));
        Assert.Equal(mice, struck.Values.Count(s => s.Head != null));
        Assert.Equal(Global.GameStep.AdditionalEnd, Global.Inst.PrevStep);
        var hits = Logs.Infos.Count(l => l.StartsWith("点击到: "));
        Assert.True(hits >= mice + bombs);
        // Nothing failed on the way (the rank server and the screens are not part of this test).
        Assert.DoesNotContain(Logs.Entries, e => e.exception != null);
        Assert.DoesNotContain("没有找到合适的位置，逻辑错误!", Logs.Errors);
    }
}

/// <summary>The automatic player is off unless switched on, and plays the same under the same seed.</summary>
public sealed class AutoPlayerTests : IDisposable
{
    public AutoPlayerTests() => Log.Sink = new CapturingLog();

    public void Dispose()
    {
        AutoPlayer.enabledByHost = false;
        Log.Sink = new ConsoleLog();
    }

    private static (int score, int taps, bool on) Play(int seed, ISettings? settings, float seconds = 20f)
    {
        LevelDataConfig.Reset();
        GameData.ClearForNewRun();
        using var world = new World(new WorldOptions { Seed = seed, Settings = settings });
        world.LoadScene("Scenes/Main");
        for (var i = 0; i < 30; i++) world.Step(1f / 60);
        Global.Inst.NormalStartGame();
        for (var i = 0; i < seconds * 60; i++) world.Step(1f / 60);
        var player = world.FindAll<AutoPlayer>().Single();
        return (GameData.Score, player.Taps, player.IsOn);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("0")]
    [InlineData("no")]
    public void It_is_off_unless_the_setting_or_the_host_switches_it_on(string? value)
    {
        var settings = new MemorySettings();
        if (value != null) settings.SetString(AutoPlayer.SETTING_KEY, value);
        Assert.Equal((0, 0, false), Play(5, settings));
        AutoPlayer.enabledByHost = true;
        var (score, taps, on) = Play(5, settings);
        Assert.True(on);
        Assert.True(taps > 10);
        Assert.True(score > 0);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("true")]
    [InlineData("TRUE")]
    public void The_setting_switches_it_on(string value)
    {
        var (_, taps, on) = Play(5, PlayThroughTests.Autoplay(value), 8f);
        Assert.True(on);
        Assert.True(taps > 3);
    }

    [Fact]
    public void A_seeded_world_plays_the_same_game_every_time()
    {
        var first = Play(77, PlayThroughTests.Autoplay("1"));
        var second = Play(77, PlayThroughTests.Autoplay("1"));
        Assert.Equal(first, second);
        Assert.True(first.taps > 10);
    }

    [Fact]
    public void It_makes_no_tap_in_a_plays_last_step_which_the_end_panel_would_take()
    {
        LevelDataConfig.Reset();
        GameData.ClearForNewRun();
        using var world = new World(new WorldOptions { Seed = 11, Settings = PlayThroughTests.Autoplay("1") });
        world.LoadScene("Scenes/Main");
        for (var i = 0; i < 30; i++) world.Step(1f / 60);
        var player = world.FindAll<AutoPlayer>().Single();
        var lastStepTaps = 0;
        // Many plays cut short after a few seconds: in some of them the player's pause runs out in the last step.
        for (var play = 0; play < 100; play++)
        {
            Global.Inst.NormalStartGame();
            for (var i = 0; i < 60 * 5 + play % 17; i++) world.Step(1f / 60);
            Global.Inst.ticker = 1f / 60; // this step ends the play
            var taps = player.Taps;
            world.Step(1f / 60);
            lastStepTaps += player.Taps - taps;
            Assert.False(Global.Inst.IsGaming);
            for (var i = 0; i < 5; i++) world.Step(1f / 60);
        }
        Assert.True(player.Taps > 300, $"{player.Taps} taps in the plays");
        Assert.Equal(0, lastStepTaps);
    }

    [Fact]
    public void It_taps_nothing_outside_a_play()
    {
        LevelDataConfig.Reset();
        using var world = new World(new WorldOptions { Seed = 3, Settings = PlayThroughTests.Autoplay("1") });
        world.LoadScene("Scenes/Main");
        for (var i = 0; i < 60 * 10; i++) world.Step(1f / 60);
        Assert.Equal(0, world.FindAll<AutoPlayer>().Single().Taps);
        Assert.Empty(world.FindAll<Hammer>());
    }
}

/// <summary>Frames of a play in which nothing is made or destroyed, and frames of its strikes, allocate nothing once the game has warmed up.</summary>
public sealed class SteadyPlayTests : PlayfieldTest
{
    public SteadyPlayTests() : base(seed: 99, settings: PlayThroughTests.Autoplay("1")) { }

    [Fact]
    public void Quiet_frames_and_strike_frames_of_a_warm_play_allocate_nothing()
    {
        // The ad providers in the scene ask their SDK to start every 7 s until it answers; let it answer.
        var clock = new ManualClock();
        var rewardedWorker = new AdsWorker(clock);
        var videoWorker = new AdsWorker(clock);
        AdsSdk.Current = new SimulatedRewardedAdSdk(new AdsSimulationOptions(), AdScreen.Shared, rewardedWorker);
        VideoAds.Current = new SimulatedVideoAdService(new AdsSimulationOptions(), AdScreen.Shared, videoWorker);
        try { PlayTwice(clock, rewardedWorker, videoWorker); }
        finally
        {
            AdsSdk.Current = null!;
            VideoAds.Current = null!;
        }
    }

    private void PlayTwice(ManualClock clock, AdsWorker rewardedWorker, AdsWorker videoWorker)
    {
        World.LoadScene("Scenes/Main");
        Step(30);
        for (var i = 0; i < 5; i++)
        {
            clock.Advance(1);
            rewardedWorker.RunDue();
            videoWorker.RunDue();
            Step(1);
        }
        Assert.True(World.FindAll<RewardedAdController>().Single().IsADReady());
        // Two plays grow the engine's lists and pools (and the end-of-play panels' queues) to what the game needs.
        // Each starts with the field clear, as after the start button: a panel's veil would take every tap.
        for (var warm = 0; warm < 2; warm++)
        {
            KeloUIManager.Inst.CloseAll();
            Global.Inst.NormalStartGame();
            StepUntil(() => !Global.Inst.IsGaming, 70f);
            Step(1);
        }

        KeloUIManager.Inst.CloseAll();
        Step(1);
        // Started in a step's input phase, as a click starts it, on a server's ticket: the presses
        // that reach the hammer are recorded as the frames run.
        Global.Inst.OfferTicket("steady", 2024);
        World.MainThread.Post(Global.Inst.NormalStartGame);
        long quietBytes = 0, strikeBytes = 0;
        var quietFrames = 0;
        var busyFrames = 0;
        var strikeFrames = 0;
        var strikes = new List<string>();
        var hammer = World.FindAll<HammerController>().Single();
        // Twenty-five seconds of normal mode: strikes, spawns, sinking, flying heads, meteors.
        for (var f = 0; f < 60 * 25; f++)
        {
            var made = World.ObjectsCreated + World.ObjectsDestroyed;
            var (hits, clones) = (hammer.AcceptedHits, World.ClonesMade);
            var collections = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A collection in the frame (any thread's) moves the counter by the rest of this
            // thread's buffer without an allocation: such a frame says nothing either way.
            if (GC.CollectionCount(0) != collections) continue;
            // A strike (its hammer, its score mark, a bomb's blast, the creature's death routines)
            // whose clones all came back from earlier strikes: nothing new was made for it.
            if (hammer.AcceptedHits != hits && World.ClonesMade == clones)
            {
                strikeFrames++;
                strikeBytes += bytes;
                if (bytes > 0) strikes.Add($"frame {f}: {bytes} B");
            }
            if (World.ObjectsCreated + World.ObjectsDestroyed != made) { busyFrames++; continue; }
            quietFrames++;
            quietBytes += bytes;
        }
        Assert.True(quietFrames > 1000);
        Assert.True(busyFrames > 50);
        Assert.True(GameData.Score > 10);
        var record = Global.Inst.Record;
        Assert.False(record.Spoiled);
        Assert.Equal("steady", record.Play);
        Assert.True(record.PressCount > 20, $"{record.PressCount} presses recorded");
        Assert.Equal(0, quietBytes);
        Assert.True(strikeFrames > 20, $"{strikeFrames} strikes with their clones reused");
        Assert.True(strikeBytes == 0, "strike frames that allocated: " + string.Join(", ", strikes));
    }
}
