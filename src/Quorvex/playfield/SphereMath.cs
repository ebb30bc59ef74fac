namespace Quorvex;

/// <summary>Sphere coordinates and the shuffle that the play field's placements share.</summary>
internal static class SphereMath
{
    /// <summary>A point at this radius; latitude from the +Y pole, longitude from +X towards +Z (radians).</summary>
    public static Vec3 GetPosition(float radius, float latitude, float longitude)
    {
        var s = StableMath.Sin(latitude);
        return new Vec3(radius * s * StableMath.Cos(longitude), radius * StableMath.Cos(latitude), radius * s * StableMath.Sin(longitude));
    }

    /// <summary>Fisher–Yates from the last index down to 0, each j drawn uniformly in [0, i].</summary>
    public static void Shuffle<T>(List<T> list, System.Random rng)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var j = rng.Next(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
