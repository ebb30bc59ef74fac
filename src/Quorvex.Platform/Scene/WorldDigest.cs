using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Quorvex.Platform;

/// <summary>A component whose own state (beyond its object's place) belongs in a <see cref="WorldDigest"/>.</summary>
public interface IWorldState
{
    void AddState(WorldDigest digest);
}

/// <summary>
/// A SHA-256 over a fixed byte form of a world's state: whole numbers little-endian, floats and
/// doubles by their bits (so -0 and 0, or two NaNs, differ as the machine sees them), texts as
/// UTF-8 after their length. The same state gives the same digest on every machine and system;
/// one bit of difference anywhere gives another. With a listing, every value is also written
/// as a line of text, so two worlds that differ can be compared line by line.
/// </summary>
public sealed class WorldDigest : IDisposable
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly TextWriter? _listing;
    private readonly byte[] _bytes = new byte[16];
    private string _prefix = "";

    /// <param name="listing">Where each value is written as a line too; null for none.</param>
    public WorldDigest(TextWriter? listing = null) => _listing = listing;

    public void Add(string label, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_bytes, value);
        Append(4);
        List(label, value.ToString(CultureInfo.InvariantCulture));
    }

    public void Add(string label, long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(_bytes, value);
        Append(8);
        List(label, value.ToString(CultureInfo.InvariantCulture));
    }

    public void Add(string label, bool value)
    {
        _bytes[0] = value ? (byte)1 : (byte)0;
        Append(1);
        List(label, value ? "true" : "false");
    }

    public void Add(string label, float value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_bytes, BitConverter.SingleToInt32Bits(value));
        Append(4);
        List(label, value.ToString("R", CultureInfo.InvariantCulture));
    }

    public void Add(string label, double value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(_bytes, BitConverter.DoubleToInt64Bits(value));
        Append(8);
        List(label, value.ToString("R", CultureInfo.InvariantCulture));
    }

    public void Add(string label, Vector3 v)
    {
        Bits(0, v.X);
        Bits(4, v.Y);
        Bits(8, v.Z);
        Append(12);
        List(label, Text(v.X) + " " + Text(v.Y) + " " + Text(v.Z));
    }

    public void Add(string label, Quaternion q)
    {
        Bits(0, q.X);
        Bits(4, q.Y);
        Bits(8, q.Z);
        Bits(12, q.W);
        Append(16);
        List(label, Text(q.X) + " " + Text(q.Y) + " " + Text(q.Z) + " " + Text(q.W));
    }

    public void Add(string label, string? value)
    {
        if (value == null)
        {
            Add(label, -1);
            return;
        }
        var utf8 = Encoding.UTF8.GetBytes(value);
        BinaryPrimitives.WriteInt32LittleEndian(_bytes, utf8.Length);
        Append(4);
        _hash.AppendData(utf8);
        List(label, value);
    }

    /// <summary>
    /// An object and everything under it, depth first: its name, whether it is active and going,
    /// its local place, turn and scale, each component's kind, switch and running routines with the
    /// state of those that carry one (bodies, shapes, animations, <see cref="IWorldState"/>), then its children.
    /// </summary>
    public void AddTree(SceneObject obj)
    {
        var outer = _prefix;
        _prefix = outer + "/" + obj.Name;
        try
        {
            Add("object", obj.Name);
            Add("active", obj.ActiveSelf);
            Add("leaving", obj.DestroyRequested);
            var t = obj.Transform;
            Add("position", t.LocalPosition);
            Add("rotation", t.LocalRotation);
            Add("scale", t.LocalScale);
            var components = obj.Components;
            Add("components", components.Count);
            for (var i = 0; i < components.Count; i++) AddComponent(components[i]);
            Add("children", t.ChildCount);
            for (var i = 0; i < t.ChildCount; i++) AddTree(t.GetChild(i).SceneObject);
        }
        finally
        {
            _prefix = outer;
        }
    }

    private void AddComponent(Component c)
    {
        Add("component", c.GetType().FullName);
        Add("enabled", c.Enabled);
        Add("routines", c.RoutineCount);
        switch (c)
        {
            case Rigidbody body:
                Add("mass", body.mass);
                Add("gravity", body.useGravity);
                Add("kinematic", body.isKinematic);
                Add("velocity", body.velocity);
                Add("force", body.PendingForce);
                break;
            case Collider shape:
                Add("center", shape.center);
                break;
            case Animator animator:
                Add("clip", animator.CurrentClip);
                Add("time", animator.ClipTime);
                break;
        }
        if (c is IWorldState state) state.AddState(this);
    }

    /// <summary>The play's random sources: the shared source's seed and draws, and the seed sequence of the clock-seeded generators.</summary>
    public void AddRandomSources(World world)
    {
        Add("random.seed", world.Random.Seed);
        Add("random.draws", world.Random.Draws);
        var (seed, drawn) = world.SeedSequenceState;
        Add("seeds.seeded", seed.HasValue);
        Add("seeds.seed", seed ?? 0);
        Add("seeds.drawn", drawn);
    }

    /// <summary>The digest, as 64 lower-case hex digits; the digest cannot be added to after.</summary>
    public string Finish() => Convert.ToHexStringLower(_hash.GetHashAndReset());

    public void Dispose() => _hash.Dispose();

    private void Bits(int at, float value) => BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(at), BitConverter.SingleToInt32Bits(value));

    private void Append(int count) => _hash.AppendData(_bytes, 0, count);

    private static string Text(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private void List(string label, string value) => _listing?.WriteLine(_prefix + " " + label + " " + value);
}
