/*
 * Tests the spawner that puts holes with a mouse or a bomb on free points, either from a finite
 * list or endlessly. The constructor wires up templates, root and a fixed pace, and a test then
 * sets counts or mode before the first step. Run steps the world and scans the root after each
 * frame, adding new holes to _spawned; _seen keeps a hole from being noted twice. The pace, stay
 * times and bomb share sit in static fields of LevelDataConfig, so a test sets the ones it depends
 * on itself.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Tests.Playfield;

public sealed class SpawnerTests : PlayfieldTest
{
    private readonly PositionManager _manager;
    private readonly SceneObject _root;
    private readonly DynamicGenerator _spawner;
    /// <summary>
    /// Grows over successive calls of Run in order of appearance. Time and kind are copied, so they
    /// stay readable after the hole has gone.
    /// </summary>
    private readonly List<(double time, ObjType kind, Hole hole)> _spawned = new();
    private readonly HashSet<Hole> _seen = new();

    public SpawnerTests()
    {
        _manager = MakeManager();
        _root = new SceneObject("Root");
        _spawner = new SceneObject("Spawner").AddComponent<DynamicGenerator>();
        _spawner.holeObj = World.Templates.Get("Prefabs/Hole")!.GetComponent<BaseObj>();
        _spawner.mouseObj = World.Templates.Get("Prefabs/Mouse")!.GetComponent<BaseObj>();
        _spawner.bombObj = World.Templates.Get("Prefabs/Bomb")!.GetComponent<BaseObj>();
        _spawner.root = _root;
        // Equal lower and upper limits take the chance out of waits and stays, so spawn times can
        // be worked out.
        SetInterval(0.3f, 0.3f);
        LevelDataConfig.minStayTime = LevelDataConfig.maxStayTime = 0.2f;
    }

    private static void SetInterval(float min, float max)
    {
        LevelDataConfig.minGenerateInterval = min;
        LevelDataConfig.maxGenerateInterval = max;
    }

    /// <summary>Steps and notes every hole that appeared under the root, with its object's kind.</summary>
    private void Run(float seconds)
    {
        // The small allowance keeps rounding in the summed frame times from adding a frame:
        // Run(Dt) must step exactly once.
        var end = World.Time + seconds - 1e-6;
        while (World.Time < end)
        {
            World.Step(Dt);
            for (var i = 0; i < _root.Transform.ChildCount; i++)
            {
                var hole = _root.Transform.GetChild(i).SceneObject.GetComponent<Hole>();
                // Add returns false for a hole already known. The kind is read at first sight,
                // while the hole still has its child.
                if (hole != null && _seen.Add(hole)) _spawned.Add((World.Time, hole.Child!.objType, hole));
            }
        }
    }

    [Fact]
    public void Creation_publishes_the_instance() => Assert.Same(_spawner, DynamicGenerator.Inst);

    [Fact]
    public void An_empty_finite_list_spawns_nothing_and_ends_three_seconds_after_the_first_frame()
    {
        Step();
        var first = World.Time;
        Assert.Equal(1, World.RunningRoutineCount);
        // Stops two frames short of three seconds, where the routine must still be running; the
        // next two frames bring it to the end.
        Run(3f - 2 * Dt);
        Assert.Equal(1, World.RunningRoutineCount);
        Run(2 * Dt);
        Assert.Equal(0, World.RunningRoutineCount);
        Assert.Empty(_spawned);
        Assert.InRange(World.Time - first, 3 - 1e-6, 3 + Dt);
    }

    [Fact]
    public void The_finite_list_spawns_every_kind_once_in_a_shuffled_order_then_stops()
    {
        _spawner.mouseCount = 6;
        _spawner.bombCount = 3;
        Step();
        var first = World.Time;
        // The first spawn comes after 2 s and eight more follow at 0.3 s, about 4.4 s in all, so
        // 20 s leaves plenty of room.
        Run(20f);
        Assert.Equal(9, _spawned.Count);
        Assert.Equal(6, _spawned.Count(s => s.kind == ObjType.Mouse));
        Assert.Equal(3, _spawned.Count(s => s.kind == ObjType.Bomb));
        Assert.Equal(0, _spawner.QueuedCount);
        // A wait can only end on a frame, so it may run over by up to one Dt.
        Assert.InRange(_spawned[0].time - first, 2 - 1e-6, 2 + Dt);
        Run(10f);
        Assert.Equal(9, _spawned.Count);
        Assert.Empty(World.FindAll<Hole>());
        Assert.Equal(0, World.RunningRoutineCount); // the spawner's loop has ended too
    }

    [Fact]
    public void A_failed_attempt_keeps_its_kind_and_leaves_no_trace()
    {
        _spawner.mouseCount = 1;
        _spawner.bombCount = 1;
        var wall = PlaceBusy(_manager, new Vector3(0, 5, -8), 12f);
        // Read after the wall has taken its own id, so any later change would come from the
        // spawner's failed attempts.
        var idBefore = _manager.LastId;
        Run(5f);
        Assert.Empty(_spawned);
        Assert.Equal(2, _spawner.QueuedCount);
        Assert.Equal(idBefore, _manager.LastId);
        Assert.Equal(0, _root.Transform.ChildCount);

        // Destroying the wall releases its id and with it the patch; the two kinds still queued
        // then come out.
        World.Destroy(wall.SceneObject);
        Run(3f);
        Assert.Equal(2, _spawned.Count);
        Assert.Equal(0, _spawner.QueuedCount);
    }

    [Theory]
    [InlineData(0f, ObjType.Mouse)]
    [InlineData(1f, ObjType.Bomb)]
    public void Endless_mode_draws_each_kind_from_the_bomb_share(float bombShare, ObjType only)
    {
        _spawner.infinitMode = true;
        Step();
        // Set only after the loop has started, so the spawner has to read the share when it draws
        // and not once at the beginning.
        LevelDataConfig.bombProportion = bombShare;
        Run(12f);
        Assert.True(_spawned.Count > 10);
        Assert.All(_spawned, s => Assert.Equal(only, s.kind));
    }

    [Fact]
    public void Endless_mode_mixes_kinds_at_the_current_share()
    {
        _spawner.infinitMode = true;
        SetInterval(0.05f, 0.05f);
        LevelDataConfig.minStayTime = LevelDataConfig.maxStayTime = 0.05f;
        LevelDataConfig.bombProportion = 0.3f;
        Run(60f);
        var share = _spawned.Count(s => s.kind == ObjType.Bomb) / (double)_spawned.Count;
        Assert.True(_spawned.Count > 200);
        // At the least count allowed, 200, the share of 0.3 has a standard deviation of about
        // 0.03, so 0.1 either way is some three deviations; more spawns make it safer still.
        Assert.InRange(share, 0.2, 0.4);
    }

    [Fact]
    public void A_changed_interval_shortens_the_next_wait_not_the_one_running()
    {
        _spawner.infinitMode = true;
        SetInterval(1f, 1f);
        Run(2.1f);
        Assert.Single(_spawned);
        SetInterval(0.25f, 0.25f); // the crazy tuning arrives while a one-second wait runs
        Run(2f);
        // Spawns fall at about 2, 3, 3.25, 3.5 s and so on: the gap already running keeps its full
        // second, and only those after it are short.
        var gaps = _spawned.Zip(_spawned.Skip(1), (a, b) => b.time - a.time).ToList();
        Assert.InRange(gaps[0], 1 - 1e-6, 1 + Dt);
        Assert.All(gaps.Skip(1), g => Assert.InRange(g, 0.25 - 1e-6, 0.25 + Dt));
    }

    [Fact]
    public void A_hole_stands_on_its_point_under_the_root_holding_it_and_carries_its_object()
    {
        _spawner.mouseCount = 1;
        // The hole appears at 2 s and stays for at least 0.2 s, so at 2.1 s it is still standing.
        Run(2.1f);
        var hole = _spawned.Single().hole;
        var pos = hole.Pos;

        Assert.Same(_root.Transform, hole.Transform.Parent);
        Assert.Equal(pos, hole.Transform.Position, new Vec3Near(1e-4f));
        Assert.Equal(Vector3.Normalize(pos), hole.Transform.Up, new Vec3Near(1e-4f));
        Assert.Equal(1, _manager.BusyCount);
        Assert.Same(hole, _manager.BusyPositions[hole.PosId].baseObj);
        var mouse = hole.Child!;
        Assert.IsType<Mouse>(mouse);
        Assert.True(mouse.SceneObject.ActiveInHierarchy);
        Assert.Same(hole.Transform, mouse.Transform.Parent);
        // Only the hole holds a point. The mouse inside has no id, which is why the table has a
        // single entry.
        Assert.Equal(-1, mouse.PosId);
    }

    [Fact]
    public void New_holes_keep_their_creatures_clearance_from_the_holes_already_there()
    {
        _spawner.infinitMode = true;
        LevelDataConfig.bombProportion = 0.3f;
        SetInterval(0.05f, 0.1f);
        // Stays of 3 s against waits of at most 0.1 s make holes pile up, so new ones have to find
        // room among many.
        LevelDataConfig.minStayTime = LevelDataConfig.maxStayTime = 3f;
        var checkedSpawns = 0;
        for (var f = 0; f < 60 * 8; f++)
        {
            // Run adds to _seen and _spawned together, so this count is also the number of spawns
            // to skip to reach those of the coming frame.
            var before = _seen.Count;
            Run(Dt);
            foreach (var s in _spawned.Skip(before))
            {
                // The clearance asked for is the radius of the creature, not that of the hole
                // around it.
                var need = s.kind == ObjType.Bomb ? _spawner.bombObj!.radius : _spawner.mouseObj!.radius;
                foreach (var other in _manager.BusyPositions.Values)
                {
                    // The new hole is already in the table and would otherwise fail against itself
                    // at distance zero.
                    if (other.baseObj == s.hole) continue;
                    Assert.True(Vector3.Distance(s.hole.Pos, other.baseObj.Transform.Position) >= other.baseObj.radius + need - 1e-4f);
                }
                checkedSpawns++;
            }
        }
        // With long stays the patch fills up, and attempts keep failing quietly.
        Assert.True(checkedSpawns > 8);
        // A spawner that finds no point tries again later without logging, unlike the scenery,
        // which logs an error for each object it can't place.
        Assert.Empty(Logs.Errors);
    }
}
