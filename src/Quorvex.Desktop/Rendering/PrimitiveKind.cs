namespace Quorvex.Desktop.Rendering;

/// <summary>
/// The shapes the window can draw without a model file. All are centred on the origin
/// with unit size, the way the engine sizes its primitives:
/// sphere diameter 1; box 1 x 1 x 1; cylinder and cone height 1 (y from -0.5 to 0.5),
/// radius 0.5, the cone's tip at +y; capsule height 1 (y from -0.5 to 0.5) with radius
/// 0.25, the proportions of the usual 2-tall, 1-wide capsule at half scale; disc radius
/// 0.5 and 0.05 thick; torus lying in the xz plane, outer radius 0.5, tube radius 0.125.
/// </summary>
internal enum PrimitiveKind
{
    Sphere,
    Box,
    Cylinder,
    Cone,
    Capsule,
    Disc,
    Torus,
}
