using System.Numerics;

namespace Quorvex.Desktop.Rendering;

/// <summary>The light of the scene, in linear 0..1 colours; <see cref="KeyDirection"/> is where the light travels.</summary>
internal struct Lighting
{
    public Vector3 KeyDirection;
    public Vector3 KeyColor;
    public Vector3 AmbientColor;
    public Vector3 RimColor;

    /// <summary>A cool moonlit night: the key from the upper left front, a blue rim.</summary>
    public static Lighting Night => new()
    {
        KeyDirection = Vector3.Normalize(new Vector3(0.45f, -0.6f, -0.65f)),
        KeyColor = new Vector3(1.0f, 0.96f, 0.9f),
        AmbientColor = new Vector3(0.32f, 0.33f, 0.42f),
        RimColor = new Vector3(0.22f, 0.3f, 0.5f),
    };
}
