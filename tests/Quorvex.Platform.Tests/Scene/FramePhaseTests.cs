/*
 * Pins down the order of work inside World.Step and the arithmetic of its clock. The expected
 * order is posted actions and input, start hooks, fixed steps, updates, routines and then
 * destruction. Small probe components write a Journal line in each phase, and the tests compare
 * the whole list after each step. Where an object is made decides when it starts: before or during
 * the start phase means this frame, later means the next. ClockTests covers resuming the clock at
 * a given time and the leftover time that fixed steps carry between frames.
 */
using System.Globalization;
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Scene;

/// <summary>Writes each phase it takes part in; spawns and destroys on request.</summary>
public sealed class QxPhaseProbe : Component
{
    /// <summary>
    /// Both requests are read in the first OnUpdate, so they must be set before the first step;
    /// setting them later has no effect.
    /// </summary>
    [NotStored] public SceneObject? DestroyInFirstUpdate;
    [NotStored] public bool SpawnInFirstUpdate;
    private int _updates;

    protected internal override void OnCreate()
    {
        // StartRoutine runs the body up to its first yield at once, so "routine:first" is written
        // during creation, before any step.
        StartRoutine(Ticks());
    }

    protected internal override void OnStart() => Journal.Add(this, "start");

    protected internal override void OnFixedUpdate()
    {
        // Needs a Rigidbody on the same object and throws without one. The position in the line
        // shows whether the body had already moved when the hook ran, and the invariant culture
        // keeps the decimal point the same on every machine.
        var z = GetComponent<Rigidbody>()!.Transform.Position.Z;
        Journal.Add(this, "fixed@" + z.ToString("0.00", CultureInfo.InvariantCulture));
    }

    protected internal override void OnUpdate()
    {
        Journal.Add(this, "update@" + World.Time.ToString("0.00", CultureInfo.InvariantCulture));
        // The old value is tested, then raised: the first call sees 0 and goes on, while later
        // calls see 1 or more and stop here.
        if (_updates++ > 0) return;
        if (DestroyInFirstUpdate != null) World.Destroy(DestroyInFirstUpdate);
        if (SpawnInFirstUpdate) new SceneObject("Spawned").AddComponent<QxHookProbe>();
    }

    private IEnumerator<Wait> Ticks()
    {
        Journal.Add(this, "routine:first");
        while (true)
        {
            yield return Wait.NextFrame;
            Journal.Add(this, "routine");
        }
    }
}

public sealed class FramePhaseTests : EngineTest
{
    [Fact]
    public void Phases_run_in_the_documented_order_input_start_physics_update_routines_destruction()
    {
        World.FixedDeltaTime = 0.02f;
        World.Touch.PointersPressed += (_, e) => Journal.Add("input:" + e.Pointers.Count);

        var victim = new SceneObject("Victim");
        victim.AddComponent<QxHookProbe>();
        var a = new SceneObject("A");
        // At speed 1 along Z, each 0.02 second fixed step moves the body by 0.02, so Z doubles as
        // a count of the fixed steps done.
        a.AddComponent<Rigidbody>().velocity = new Vector3(0, 0, 1);
        var probe = a.AddComponent<QxPhaseProbe>();
        probe.DestroyInFirstUpdate = victim;
        probe.SpawnInFirstUpdate = true;

        // Take also empties the Journal: these lines are not in the next list. A has no OnCreate
        // line because its probe doesn't record one.
        Assert.Equal(new[] { "Victim.OnCreate", "Victim.OnEnable", "A.routine:first" }, Journal.Take());

        World.Touch.Press(0, new Vector2(10, 10));
        World.MainThread.Post(() => Journal.Add("posted"));
        // 0.04 seconds at 0.02 per fixed step gives two fixed steps in this one frame.
        World.Step(0.04f);

        Assert.Equal(new[]
        {
            "posted", "input:1",
            "Victim.OnStart", "A.start",
            "A.fixed@0.02", "A.fixed@0.04",          // bodies move first, then the fixed hooks
            "Victim.OnUpdate", "A.update@0.04",      // time has already advanced
            "Spawned.OnCreate", "Spawned.OnEnable",  // created now, started next frame
            "A.routine",
            "Victim.OnDisable", "Victim.OnDestroyed",
        }, Journal.Take());
        Assert.True(victim.IsDestroyed);

        // One more fixed step brings Z and the clock to 0.06.
        World.Step(0.02f);

        // No presses: no input line. The spawned object starts in this frame's start phase.
        Assert.Equal(new[]
        {
            "Spawned.OnStart",
            "A.fixed@0.06",
            "A.update@0.06", "Spawned.OnUpdate",
            "A.routine",
        }, Journal.Take());
    }

    [Fact]
    public void Objects_made_by_a_start_hook_start_in_the_same_start_phase()
    {
        // The child appears while the start phase is under way, so the phase has to go on until no
        // unstarted object is left, not walk a list made beforehand.
        new SceneObject("Maker").AddComponent<QxSpawnOnStart>();
        World.Step(0.1f);

        Assert.Equal(new[] { "Maker.start", "Child.OnCreate", "Child.OnEnable", "Child.OnStart", "Child.OnUpdate" }, Journal.Take());
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_in_the_next_input_phase()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        // Plain lists without a lock work here because the posted actions fill them on the main
        // thread, which the recorded thread ids confirm.
        var ran = new List<int>();
        var threads = new List<int>();
        var posters = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // Packs poster and position into one number: poster 2's eighth action is 2007.
                // With i below 250, dividing by 1000 gives the poster back.
                var n = t * 1000 + i;
                World.MainThread.Post(() => { ran.Add(n); threads.Add(Environment.CurrentManagedThreadId); });
            }
        })).ToList();
        posters.ForEach(p => p.Start());
        // Joining before the step makes sure that all 1000 actions are queued by then. The list is
        // still empty afterwards, so posting by itself runs nothing.
        posters.ForEach(p => p.Join());
        Assert.Empty(ran);

        World.Step(0.1f);

        Assert.Equal(1000, ran.Count);
        Assert.Equal(1000, ran.Distinct().Count());
        Assert.All(threads, id => Assert.Equal(mainThread, id));
        // Each poster's work keeps its order.
        for (var t = 0; t < 4; t++)
        {
            var mine = ran.Where(n => n / 1000 == t).ToList();
            Assert.Equal(mine.Order(), mine);
        }
    }

    [Fact]
    public void A_posted_action_that_posts_again_waits_for_the_next_frame_and_a_failing_one_is_logged()
    {
        var frames = new List<long>();
        void Again()
        {
            frames.Add(World.FrameCount);
            // The frame is recorded before the count is checked, so the action runs three times,
            // once per frame. If it ran again in the same input phase, the frames would read 1, 1,
            // 1.
            if (frames.Count < 3) World.MainThread.Post(Again);
        }
        // Posted ahead of Again, so the recorded frames also show that a throwing action doesn't
        // stop those queued behind it.
        World.MainThread.Post(() => throw new InvalidOperationException("bad"));
        World.MainThread.Post(Again);

        StepFrames(5);

        Assert.Equal(new long[] { 1, 2, 3 }, frames);
        Assert.Single(LogLines.Entries, e => e.exception is InvalidOperationException);
    }

    [Fact]
    public void Objects_made_by_a_press_handler_start_in_that_same_frame()
    {
        // The handler runs in the input phase, which comes before the start phase, so the object
        // gets OnStart and OnUpdate in this very step.
        World.Touch.PointersPressed += (_, _) => new SceneObject("Tapped").AddComponent<QxHookProbe>();
        World.Touch.Press(0, Vector2.Zero);

        World.Step(0.1f);

        Assert.Equal(new[] { "OnCreate", "OnEnable", "OnStart", "OnUpdate" }, Journal.Of("Tapped"));
    }

    [Fact]
    public void Objects_made_by_a_routine_or_a_destroy_hook_start_in_the_next_frame()
    {
        var host = new SceneObject("Host").AddComponent<QxPlainHost>();
        // Runs to its first yield now and resumes in the routine phase of the first step. Start
        // and update are over by then, as they are when Doomed's destroy hook runs.
        host.StartRoutine(Spawn());
        var doomed = new SceneObject("Doomed").AddComponent<QxSpawnOnDestroy>();
        World.Destroy(doomed.SceneObject);

        World.Step(0.1f);
        Assert.Equal(new[] { "OnCreate", "OnEnable" }, Journal.Of("FromRoutine"));
        Assert.Equal(new[] { "OnCreate", "OnEnable" }, Journal.Of("FromDestroy"));

        World.Step(0.1f);
        Assert.Equal(new[] { "OnCreate", "OnEnable", "OnStart", "OnUpdate" }, Journal.Of("FromRoutine"));
        Assert.Equal(new[] { "OnCreate", "OnEnable", "OnStart", "OnUpdate" }, Journal.Of("FromDestroy"));

        IEnumerator<Wait> Spawn()
        {
            yield return Wait.NextFrame;
            new SceneObject("FromRoutine").AddComponent<QxHookProbe>();
        }
    }

    [Theory]
    [InlineData(0.02f, 0.02f, 1)]
    [InlineData(0.05f, 0.02f, 2)]  // 0.01 carried over
    [InlineData(0.01f, 0.02f, 0)]
    [InlineData(1f / 60f, 1f / 60f, 1)]
    public void Fixed_steps_per_frame_follow_the_accumulated_time(float dt, float fixedDt, int expectedFirstFrame)
    {
        World.FixedDeltaTime = fixedDt;
        var counter = new SceneObject("Fixed").AddComponent<QxFixedCounter>();
        World.Step(dt);
        // With 0.05 seconds at 0.02 per step, two steps use 0.04 and 0.01 stays owed; with 0.01
        // seconds nothing is due yet.
        Assert.Equal(expectedFirstFrame, counter.Count);

        // Over many frames the number of fixed steps follows the time that passed.
        StepFrames(99, dt);
        var expected = (int)MathF.Round(100 * dt / fixedDt, MidpointRounding.ToZero);
        // 100 frames of 0.05 seconds at 0.02 make 250 steps. Rounding in the running sum can leave
        // the last one just short of due, so 249 passes as well.
        Assert.InRange(counter.Count, expected - 1, expected);
    }
}

public sealed class ClockTests : EngineTest
{
    [Fact]
    public void A_clock_resumed_at_a_time_reads_it_in_the_next_step_and_then_adds_as_ever()
    {
        World.Step(0.25f);
        World.ResumeClockAt(1234.5678901234567);
        Assert.Equal(0.25, World.Time); // nothing moves until the step
        // This step's length is not added: the clock reads exactly the resumed time, and adding
        // begins with the step after.
        World.Step(1f / 60f);
        Assert.Equal(1234.5678901234567, World.Time);
        World.Step(1f / 60f);
        // The float step is widened to double, as the clock does. Writing 1.0 / 60 would differ in
        // the last digits and fail this exact comparison.
        Assert.Equal(1234.5678901234567 + (double)(1f / 60f), World.Time);
    }

    [Fact]
    public void A_world_resumed_at_another_worlds_time_reads_the_same_clock_to_the_bit_from_then_on()
    {
        for (var i = 0; i < 5000; i++) World.Step(1f / 60f);
        using var other = new World(new WorldOptions { Seed = 1, Templates = Store });
        // World's next step adds 1/60 while the other's first step just reads the time given, so
        // the start must lie one step ahead for both to agree.
        other.ResumeClockAt(World.Time + (double)(1f / 60f));
        for (var i = 0; i < 600; i++)
        {
            World.Step(1f / 60f);
            other.Step(1f / 60f);
            Assert.Equal(BitConverter.DoubleToInt64Bits(World.Time), BitConverter.DoubleToInt64Bits(other.Time));
        }
    }

    [Fact]
    public void Stepping_says_whether_a_step_is_running_and_restarting_the_fixed_steps_drops_what_was_owed()
    {
        var seen = new List<bool>();
        // Read from a posted action because those run inside the step; the checks around it read
        // the flag from outside.
        World.MainThread.Post(() => seen.Add(World.Stepping));
        Assert.False(World.Stepping);
        World.Step(1f / 60f);
        Assert.Equal([true], seen);
        Assert.False(World.Stepping);

        World.FixedDeltaTime = 0.02f;
        var counter = new SceneObject("Fixed").AddComponent<QxFixedCounter>();
        // Drops any time left over from the 1/60 step above, so the counts below start from
        // nothing owed.
        World.RestartFixedSteps();
        World.Step(0.015f); // 0.015 owed: no fixed step yet
        Assert.Equal(0, counter.Count);
        World.RestartFixedSteps();
        World.Step(0.015f); // 0.015 again, not 0.03
        Assert.Equal(0, counter.Count);
        // 0.015 is still owed from the step before, so this makes 0.03: one fixed step, with 0.01
        // left over.
        World.Step(0.015f);
        Assert.Equal(1, counter.Count);
    }
}

/// <summary>
/// Makes an object from inside the start phase. Its own line comes first, so the Journal shows the
/// child's hooks following it.
/// </summary>
public sealed class QxSpawnOnStart : Component
{
    protected internal override void OnStart()
    {
        Journal.Add(this, "start");
        new SceneObject("Child").AddComponent<QxHookProbe>();
    }
}

public sealed class QxFixedCounter : Component
{
    public int Count;
    protected internal override void OnFixedUpdate() => Count++;
}

/// <summary>
/// Makes an object from inside the destruction phase, the last one of the frame.
/// </summary>
public sealed class QxSpawnOnDestroy : Component
{
    protected internal override void OnDestroyed() => new SceneObject("FromDestroy").AddComponent<QxHookProbe>();
}
