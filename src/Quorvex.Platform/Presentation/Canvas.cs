namespace Quorvex.Platform;

/// <summary>The root of a screen panel's widgets; canvases draw in increasing drawing order.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
}
