using System.Numerics;

namespace Quorvex.Platform;

/// <summary>
/// The float math a play runs on, giving the same bits on every machine. MathF's sine, tangent,
/// arc functions and System.Numerics' matrix inverse do not: the float functions come from each
/// system's C library (glibc's differ between x64 and arm64 in the last bit, and Windows' and
/// macOS' are others again), and the inverse has an SSE form on x64 and another elsewhere. A play
/// replayed on another machine then parts from the game's by a bit here and there: the same score,
/// but not the same world. Here each function is the double one rounded to float (the double
/// functions agree far below a float's last bit, so their float results agree in all but about one
/// call in some hundreds of millions, one that falls within a double's last bit of a float's tie) and the inverse is written out in plain float
/// operations, which every machine rounds alike. <c>BannedSymbols.Play.txt</c> keeps the others out
/// of the engine and the game.
/// </summary>
public static class StableMath
{
    public static float Sin(float x) => (float)Math.Sin(x);
    public static float Cos(float x) => (float)Math.Cos(x);
    public static float Tan(float x) => (float)Math.Tan(x);
    public static float Asin(float x) => (float)Math.Asin(x);
    public static float Acos(float x) => (float)Math.Acos(x);
    public static float Atan2(float y, float x) => (float)Math.Atan2(y, x);

    /// <summary>As <c>Quaternion.CreateFromAxisAngle</c>, on this class's sine and cosine.</summary>
    public static Quaternion AxisAngle(Vector3 axis, float angle)
    {
        var half = angle * 0.5f;
        var s = Sin(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, Cos(half));
    }

    /// <summary>As <c>Matrix4x4.CreatePerspectiveFieldOfView</c> (right-handed, depth 0 to 1), on this class's tangent.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        var yScale = 1f / Tan(fieldOfView * 0.5f);
        var range = float.IsPositiveInfinity(far) ? -1f : far / (near - far);
        return new Matrix4x4(
            yScale / aspect, 0, 0, 0,
            0, yScale, 0, 0,
            0, 0, range, -1,
            0, 0, near * range, 0);
    }

    /// <summary>As <c>Matrix4x4.Invert</c>: by cofactors, in plain float operations; false (and NaN) for a matrix with no inverse.</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
        float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
        float mm = m.M41, n = m.M42, o = m.M43, p = m.M44;

        float kpLo = k * p - l * o, jpLn = j * p - l * n, joKn = j * o - k * n;
        float ipLm = i * p - l * mm, ioKm = i * o - k * mm, inJm = i * n - j * mm;
        float a11 = f * kpLo - g * jpLn + h * joKn;
        float a12 = -(e * kpLo - g * ipLm + h * ioKm);
        float a13 = e * jpLn - f * ipLm + h * inJm;
        float a14 = -(e * joKn - f * ioKm + g * inJm);
        var det = a * a11 + b * a12 + c * a13 + d * a14;
        if (MathF.Abs(det) < float.Epsilon)
        {
            var nan = float.NaN;
            result = new Matrix4x4(nan, nan, nan, nan, nan, nan, nan, nan, nan, nan, nan, nan, nan, nan, nan, nan);
            return false;
        }
        var inv = 1f / det;

        float gpHo = g * p - h * o, fpHn = f * p - h * n, foGn = f * o - g * n;
        float epHm = e * p - h * mm, eoGm = e * o - g * mm, enFm = e * n - f * mm;
        float glHk = g * l - h * k, flHj = f * l - h * j, fkGj = f * k - g * j;
        float elHi = e * l - h * i, ekGi = e * k - g * i, ejFi = e * j - f * i;

        result = new Matrix4x4(
            a11 * inv,
            -(b * kpLo - c * jpLn + d * joKn) * inv,
            (b * gpHo - c * fpHn + d * foGn) * inv,
            -(b * glHk - c * flHj + d * fkGj) * inv,
            a12 * inv,
            (a * kpLo - c * ipLm + d * ioKm) * inv,
            -(a * gpHo - c * epHm + d * eoGm) * inv,
            (a * glHk - c * elHi + d * ekGi) * inv,
            a13 * inv,
            -(a * jpLn - b * ipLm + d * inJm) * inv,
            (a * fpHn - b * epHm + d * enFm) * inv,
            -(a * flHj - b * elHi + d * ejFi) * inv,
            a14 * inv,
            (a * joKn - b * ioKm + c * inJm) * inv,
            -(a * foGn - b * eoGm + c * enFm) * inv,
            (a * fkGj - b * ekGi + c * ejFi) * inv);
        return true;
    }
}
