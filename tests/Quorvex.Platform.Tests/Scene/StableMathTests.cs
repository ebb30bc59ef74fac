/*
 * Measures StableMath against the platform's own math, number by number. Functions are compared at
 * many pseudo-random points, while turns, inverses and projections use chosen cases that include
 * edges such as a flat matrix and an infinite far plane. Every comparison ends in the scalar
 * Close, which the matrix overload calls for each of the 16 elements.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Scene;

/// <summary>The machine-independent math against System.Numerics and MathF: the same results, to a float's rounding.</summary>
public sealed class StableMathTests
{
    /// <summary>
    /// The tolerance is absolute for expected values up to 1 and relative above: an expected 20
    /// with 1e-5 may be off by 0.0002. A NaN on either side makes the comparison false, so it
    /// fails.
    /// </summary>
    private static void Close(float expected, float actual, float tolerance = 2e-6f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance * MathF.Max(1f, MathF.Abs(expected)), $"{actual} is not {expected}");

    private static void Close(Matrix4x4 expected, Matrix4x4 actual, float tolerance)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Close(expected[r, c], actual[r, c], tolerance);
    }

    [Fact]
    public void The_functions_give_what_the_float_ones_give()
    {
        // A fixed seed, so that a failure comes back with the same numbers on the next run.
        var random = new Random(3);
        for (var n = 0; n < 10_000; n++)
        {
            var x = (float)(random.NextDouble() * 20 - 10);
            var y = (float)(random.NextDouble() * 20 - 10);
            // Kept within -1 to 1, the range in which arcsine and arccosine are defined.
            var u = (float)(random.NextDouble() * 2 - 1);
            Close(MathF.Sin(x), StableMath.Sin(x));
            Close(MathF.Cos(x), StableMath.Cos(x));
            Close(MathF.Asin(u), StableMath.Asin(u));
            Close(MathF.Acos(u), StableMath.Acos(u));
            Close(MathF.Atan2(y, x), StableMath.Atan2(y, x));
            // Near a zero of the cosine the tangent grows without bound and magnifies tiny
            // differences in x, so those points are left out. The rest reach about 20 and get a
            // wider tolerance.
            if (MathF.Abs(MathF.Cos(x)) > 0.05f) Close(MathF.Tan(x), StableMath.Tan(x), 1e-5f);
        }
    }

    [Fact]
    public void A_turn_about_an_axis_is_the_one_System_Numerics_makes()
    {
        var axis = Vector3.Normalize(new Vector3(1, -2, 0.5f));
        foreach (var angle in new[] { 0f, 0.3f, -1.7f, MathF.PI, 5f })
        {
            var a = Quaternion.CreateFromAxisAngle(axis, angle);
            var b = StableMath.AxisAngle(axis, angle);
            // Compared part by part, so the sign must match too: q and -q are the same turn but
            // would fail here.
            Close(a.X, b.X);
            Close(a.Y, b.Y);
            Close(a.Z, b.Z);
            Close(a.W, b.W);
        }
    }

    public static TheoryData<string, Matrix4x4> Matrices => new()
    {
        { "turned, moved, scaled", Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(0.3f, -0.2f, 0.9f, 0.4f))) * Matrix4x4.CreateTranslation(3, -7, 12) },
        { "identity", Matrix4x4.Identity },
        { "a camera's view", Matrix4x4.CreateLookAt(new Vector3(0, 21, -48), Vector3.Zero, Vector3.UnitY) },
        { "sheared", new Matrix4x4(2, 0.5f, 0, 0, 0.25f, 1, -0.75f, 0, 0, 0.5f, 3, 0, 1, 2, 3, 1) },
    };

    [Theory, MemberData(nameof(Matrices))]
    public void The_inverse_undoes_the_matrix_as_System_Numerics_does(string what, Matrix4x4 m)
    {
        Assert.True(StableMath.Invert(m, out var inverse), what);
        Assert.True(Matrix4x4.Invert(m, out var expected));
        Close(expected, inverse, 1e-4f);
        // A second check that does not lean on the library's inverse: the matrix times its inverse
        // has to be the identity.
        Close(Matrix4x4.Identity, m * inverse, 1e-4f);
    }

    [Fact]
    public void A_flat_matrix_has_no_inverse()
    {
        // A Y scale of 0 makes the determinant 0, so the call must report failure and not return a
        // matrix.
        Assert.False(StableMath.Invert(Matrix4x4.CreateScale(1, 0, 1), out var inverse));
        Assert.True(float.IsNaN(inverse.M11));
    }

    [Fact]
    public void The_perspective_is_System_Numerics_one()
    {
        Close(Matrix4x4.CreatePerspectiveFieldOfView(0.87f, 0.5625f, 0.5f, 300f), StableMath.Perspective(0.87f, 0.5625f, 0.5f, 300f), 1e-5f);
        // With an infinite far plane the usual quotient far / (near - far) would be infinity over
        // infinity, a NaN, so this case needs the limit value instead.
        Close(Matrix4x4.CreatePerspectiveFieldOfView(1.2f, 1.6f, 0.1f, float.PositiveInfinity), StableMath.Perspective(1.2f, 1.6f, 0.1f, float.PositiveInfinity), 1e-5f);
    }
}
