namespace Quorvex;

/// <summary>
/// Plays by itself, like a person would: every so often it taps where it sees a creature well out
/// of its hole, sometimes a little off, and now and then it goes for a bomb by mistake.
/// It does nothing unless the host switches it on: set <see cref="enabledByHost"/> before the scene
/// loads, or store "1" (or "true") under the setting <see cref="SETTING_KEY"/>. Its choices come from
/// a generator of the world, so a seeded world plays the same game every time.
/// </summary>
public sealed class AutoPlayer : Component
{
    public const string SETTING_KEY = "autoplay";

    /// <summary>The window's demo mode and the benchmark switch the player on here.</summary>
    public static bool enabledByHost;

    /// <summary>Shortest and longest pause between two taps, seconds.</summary>
    public float minPause = 0.25f;
    public float maxPause = 0.6f;
    /// <summary>How far out of its hole (0 to 1) an object must be before it is noticed.</summary>
    public float seeLine = 0.5f;
    /// <summary>Share of taps that land off target, and by how many pixels at most.</summary>
    public float missChance = 0.12f;
    public float missPixels = 80f;
    /// <summary>When a bomb is up, the chance of tapping it instead of a creature.</summary>
    public float bombSlip = 0.15f;

    private bool on;
    private System.Random? rng;
    private float pause;

    public bool IsOn => on;
    public int Taps { get; private set; }
    public int OffTargetTaps { get; private set; }
    public int BombTaps { get; private set; }

    protected override void OnCreate()
    {
        on = enabledByHost || IsYes(World.Settings.GetString(SETTING_KEY));
        if (on) rng = World.NewClockSeededGenerator();
    }

    /// <summary>Whether the automatic player plays in this world (switched on by the host or by its setting).</summary>
    public static bool IsActiveIn(World world) => enabledByHost || IsYes(world.Settings.GetString(SETTING_KEY));

    private static bool IsYes(string? value) =>
        value != null && (value == "1" || value.Equals("true", StringComparison.OrdinalIgnoreCase));

    protected override void OnUpdate()
    {
        if (!on || rng == null) return;
        // A watched play is the record's presses alone.
        if (Global.Existing is not { IsGaming: true, IsWatching: false } global) return;
        // A tap is taken in the next step's input: one made in the play's last step would land on the
        // panel that ends the play, and could press its button (play again, watch an ad).
        if (global.ticker <= World.DeltaTime) return;
        pause -= World.DeltaTime;
        if (pause > 0) return;

        var cam = World.MainCamera;
        var root = DynamicGenerator.Inst?.root;
        if (cam == null || root == null) return;

        // One pass over the holes, picking uniformly among what is seen without keeping a list.
        ProvokeObj? mouse = null, bomb = null;
        int mice = 0, bombs = 0;
        var holes = root.Transform;
        for (var i = 0; i < holes.ChildCount; i++)
        {
            var po = holes.GetChild(i).SceneObject.GetComponent<Hole>()?.Child;
            if (po == null || po.IsDead || po.IsOver || po.BornLine <= seeLine) continue;
            if (po.objType == ObjType.Bomb)
            {
                if (rng.Next(++bombs) == 0) bomb = po;
            }
            else if (po.objType == ObjType.Mouse)
            {
                if (rng.Next(++mice) == 0) mouse = po;
            }
        }

        var target = mouse;
        if (bomb != null && (mouse == null ? rng.NextDouble() < bombSlip * 2 : rng.NextDouble() < bombSlip)) target = bomb;
        if (target == null)
        {
            // Nothing worth a tap: look again after a short glance.
            pause = 0.05f + (float)rng.NextDouble() * 0.1f;
            return;
        }
        if (!cam.WorldToScreenPoint(target.GetHeadPos(), out var screen)) return;
        if (rng.NextDouble() < missChance)
        {
            var angle = rng.NextDouble() * Math.PI * 2;
            var dist = missPixels * (0.5 + 0.5 * rng.NextDouble());
            screen += new System.Numerics.Vector2((float)(Math.Cos(angle) * dist), (float)(Math.Sin(angle) * dist));
            OffTargetTaps++;
        }
        // A finger lands on the screen, however far off it aims.
        screen = System.Numerics.Vector2.Clamp(screen, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(World.ScreenWidth - 1, World.ScreenHeight - 1));
        if (target == bomb) BombTaps++;
        Taps++;
        World.Touch.Tap(0, screen); // a finger's tap: down and up at once
        pause = minPause + (float)rng.NextDouble() * (maxPause - minPause);
    }
}
