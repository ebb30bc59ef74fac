/*
 * Checks that a settled scene runs frame after frame without allocating managed memory on the
 * stepping thread. A template puts physics, animation, sound, text, a canvas, a routine and a
 * raycasting probe to work, and the test adds touch presses. A warm-up comes first, then the
 * allocation counter is read on both sides of 3000 frames. The remaining checks show that the
 * parts were really busy, since an idle scene would pass for the wrong reason.
 */
using Quorvex.Testing;
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Scene;

/// <summary>Casts a ray from the main camera every frame, like a hover test would.</summary>
public sealed class QxHoverProbe : Component
{
    public int Hits;

    protected internal override void OnUpdate()
    {
        var cam = World.MainCamera!;
        // The middle of the screen looks straight ahead. The camera stands at Z -10 facing the
        // ball at the origin, well within the ray's reach of 100, so each frame should hit.
        var ray = cam.ScreenPointToRay(new Vector2(World.ScreenWidth / 2f, World.ScreenHeight / 2f));
        if (World.Physics.Raycast(ray, 100f, out _)) Hits++;
    }
}

public sealed class SteadyFrameTests : EngineTest
{
    [Fact]
    public void A_frame_in_which_nothing_is_made_or_destroyed_allocates_nothing()
    {
        WriteAsset("Test/Busy", """
            { "name": "Busy", "children": [
                { "name": "Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" }, { "type": "QxHoverProbe" } ] },
                { "name": "Ball", "components": [
                    { "type": "SphereCollider" }, { "type": "MeshRenderer", "mesh": "Sphere", "color": "#ff0000" },
                    { "type": "Rigidbody", "useGravity": false },
                    { "type": "Animator", "playOnStart": "Spin", "clips": [
                        { "name": "Spin", "loop": true, "tracks": [
                            { "path": "", "property": "euler", "keys": [ { "t": 0, "v": [0, 0, 0] }, { "t": 1, "v": [0, 180, 0] } ] },
                            { "path": "Glow", "property": "scale", "keys": [ { "t": 0, "v": [1, 1, 1] }, { "t": 0.5, "v": [2, 2, 2] } ] } ] } ] },
                    { "type": "SoundSource", "loop": true, "playOnStart": true } ],
                  "children": [ { "name": "Glow", "components": [ { "type": "TextLabel3D", "text": "+1" } ] } ] },
                { "name": "Board", "components": [ { "type": "BoxCollider", "size": [10, 1, 10] }, { "type": "Canvas" },
                                                   { "type": "QxBusyTicker" } ] } ] }
            """);
        var busy = World.InstantiateTemplate("Test/Busy")!;
        var hover = busy.Find("Camera")!.GetComponent<QxHoverProbe>()!;
        var ticker = busy.Find("Board")!.GetComponent<QxBusyTicker>()!;
        var presses = 0;
        World.Touch.PointersPressed += (_, e) => presses += e.Pointers.Count;

        void Frame(int i)
        {
            if (i % 7 == 0) World.Touch.Press(0, new Vector2(i % 540, i % 960));
            World.Step(1f / 60f);
        }

        // Lets one-time costs, such as compiling methods and growing buffers, fall outside the
        // measured stretch.
        for (var i = 0; i < 300; i++) Frame(i);
        var before = ThreadAllocations.Mark();
        for (var i = 0; i < 3000; i++) Frame(i);
        // Read before the checks below, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // One hit per frame, 300 in the warm-up and 3000 measured.
        Assert.Equal(3300, hover.Hits);
        Assert.True(ticker.Laps > 100);
        // Every seventh frame presses: 43 times in the warm-up and 429 while measuring, 472 in
        // all.
        Assert.True(presses > 400);
        Assert.True(busy.Find("Ball")!.GetComponent<Animator>()!.IsPlaying);
        Assert.Empty(LogLines.Errors);
        Assert.Equal(0, allocated);
    }
}

/// <summary>
/// Keeps a timed wait running for good. 3300 frames are 55 seconds, so waits of 0.1 seconds allow
/// some 500 laps, far above the 100 asked for.
/// </summary>
public sealed class QxBusyTicker : Component
{
    public int Laps;

    protected internal override void OnStart() => StartRoutine(Tick());

    private IEnumerator<Wait> Tick()
    {
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            Laps++;
        }
    }
}
