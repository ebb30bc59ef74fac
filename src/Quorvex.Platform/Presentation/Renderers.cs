namespace Quorvex.Platform;

/// <summary>The shapes the window knows how to draw. All are centred on the object with unit size.</summary>
public enum PrimitiveMesh
{
    /// <summary>Diameter 1.</summary>
    Sphere,
    /// <summary>1 × 1 × 1.</summary>
    Box,
    /// <summary>Radius 0.5, from y −0.5 to 0.5.</summary>
    Cylinder,
    /// <summary>Base radius 0.5 at y −0.5, tip at y 0.5.</summary>
    Cone,
    /// <summary>Fills the unit box along Y: scaled (1, 2, 1) it is a round-capped capsule of radius 0.5 and height 2.</summary>
    Capsule,
    /// <summary>A flat round plate, radius 0.5, lying in XZ.</summary>
    Disc,
    /// <summary>A ring lying in XZ: outer radius 0.5, tube radius 0.15.</summary>
    Torus,
    /// <summary>A flat square in XZ, 1 × 1, facing +Y.</summary>
    Plane,
}

/// <summary>Draws a primitive mesh with the object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh mesh = PrimitiveMesh.Sphere;
    public Color color = Color.White;
    /// <summary>Drawing layer by name; layers draw in the order of <see cref="SortingLayers.Order"/>.</summary>
    public string sortingLayer = "Default";
    /// <summary>Drawing order within the layer, lower first.</summary>
    public int sortingOrder;
    /// <summary>Drawn without lighting (glows, sky, effects).</summary>
    public bool unlit;
    /// <summary>Throws a soft round shadow on the ground below it.</summary>
    public bool shadow;
}

/// <summary>The drawing layers the game uses, back to front.</summary>
public static class SortingLayers
{
    public static readonly string[] Order = { "Background", "Default", "Effects", "Foreground" };

    public static int IndexOf(string? layer)
    {
        var i = Array.IndexOf(Order, layer ?? "Default");
        return i < 0 ? 1 : i;
    }
}

/// <summary>Text floating in the 3D world, drawn facing the screen at its object's position.</summary>
public sealed class TextLabel3D : Component
{
    public string text = "";
    public Color color = Color.White;
    /// <summary>Height of the letters in world units.</summary>
    public float size = 1f;
    public int sortingOrder;
    /// <summary>A rim round the letters, so they read on any background (clear: none).</summary>
    public Color outlineColor = new(0, 0, 0, 0);
    /// <summary>The rim's width as a share of <see cref="size"/>.</summary>
    public float outlineWidth = 0.08f;
}

/// <summary>A picture from the assets folder ("Images/Icon1" names assets/Images/Icon1.png).</summary>
public sealed record Picture(string path);

/// <summary>A sound from the assets folder ("Audio/Hammer" names assets/Audio/Hammer.wav).</summary>
public sealed record AudioClip(string path);
