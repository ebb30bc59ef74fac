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
        return obj.AddComponent<RectTransform>().Stretch();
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

    public static Vector2 CenterPixels(RectTransform rt) => rt.ScreenRect.center;

    /// <summary>A press that the window reports both to the widgets and to the touch manager, then a release.</summary>
    public static void Tap(World world, Vector2 pixels, float dt = 1 / 60f)
    {
        world.Touch.Press(0, pixels);
        world.UI.SetPointer(pixels, true);
        world.Step(dt);
        world.UI.SetPointer(pixels, false);
        world.Step(dt);
    }

    public static void Press(World world, Vector2 pixels, float dt = 1 / 60f)
    {
        world.Touch.Press(0, pixels);
        world.UI.SetPointer(pixels, true);
        world.Step(dt);
    }

    public static void MoveHeld(World world, Vector2 pixels, float dt = 1 / 60f)
    {
        world.UI.SetPointer(pixels, true);
        world.Step(dt);
    }

    public static void Release(World world, Vector2 pixels, float dt = 1 / 60f)
    {
        world.UI.SetPointer(pixels, false);
        world.Step(dt);
    }
}
