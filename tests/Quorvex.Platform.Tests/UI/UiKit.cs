using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.UI;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiCollection
{
    // Worlds publish themselves in statics (World.Current, TouchManager.Instance): one at a time.
    public const string Name = "ui-world";
}

/// <summary>Builds screen widgets in code and drives the pointer the way the window does.</summary>
internal static class UiKit
{
    public static World NewWorld(int width = 540, int height = 960) =>
        new(new WorldOptions { Templates = new TemplateStore(Path.GetTempPath()), ScreenWidth = width, ScreenHeight = height, Seed = 7 });

    public static RectTransform Canvas(World world, int order = 0, string name = "Canvas")
    {
        var obj = new SceneObject(name, world);
        obj.AddComponent<Canvas>().sortingOrder = order;
        return obj.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero); // fills the screen
    }

    public static RectTransform Child(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 pos = default)
    {
        var obj = new SceneObject(name, parent.World);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        return obj.AddComponent<RectTransform>().Set(anchorMin, anchorMax, pivot, size, pos);
    }

    /// <summary>A centred box of the given size at an offset from the parent's centre.</summary>
    public static RectTransform Box(RectTransform parent, string name, float w, float h, float x = 0, float y = 0) =>
        Child(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(w, h), new Vector2(x, y));

    public static Button AddButton(RectTransform rt, Action? onClick = null)
    {
        rt.SceneObject.AddComponent<Image>();
        var b = rt.SceneObject.AddComponent<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>Where the widget shows now, in window pixels (laid out as the window would draw it).</summary>
    public static Vector2 CenterPixels(RectTransform rt)
    {
        rt.World.UI.EnsureLayout();
        return rt.ScreenRect.center;
    }

    /// <summary>A frame as the window runs it: a step, then the widgets laid out as they are drawn.</summary>
    public static void Frame(World world, float dt = 1 / 60f)
    {
        world.Step(dt);
        world.UI.EnsureLayout();
    }

    /// <summary>A press and, a frame later, its release, as the window reports them.</summary>
    public static void Tap(World world, Vector2 pixels, float dt = 1 / 60f)
    {
        Press(world, pixels, dt);
        Release(world, pixels, dt);
    }

    /// <summary>A press and its release that both come before the next frame (a touchpad tap).</summary>
    public static void QuickTap(World world, Vector2 pixels, float dt = 1 / 60f)
    {
        world.Pointers.Post(PointerEvent.Down(0, pixels));
        world.Pointers.Post(PointerEvent.Up(0, pixels));
        Frame(world, dt);
    }

    public static void Press(World world, Vector2 pixels, float dt = 1 / 60f)
    {
        world.Pointers.Post(PointerEvent.Down(0, pixels));
        Frame(world, dt);
    }

    /// <summary>The pointer moves (held or not) and a frame runs.</summary>
    public static void Move(World world, Vector2 pixels, float dt = 1 / 60f)
    {
        world.Pointers.Post(PointerEvent.Moved(0, pixels));
        Frame(world, dt);
    }

    public static void MoveHeld(World world, Vector2 pixels, float dt = 1 / 60f) => Move(world, pixels, dt);

    public static void Release(World world, Vector2 pixels, float dt = 1 / 60f)
    {
        world.Pointers.Post(PointerEvent.Up(0, pixels));
        Frame(world, dt);
    }

    /// <summary>Wheel notches at a point, for the next frame.</summary>
    public static void Wheel(World world, Vector2 pixels, float notches) =>
        world.Pointers.Post(PointerEvent.Scrolled(0, pixels, notches));
}
