/*
 * Checks that the digest of a scene and its random sources changes with each kind of state tried
 * here, and stays the same when nothing has changed. Values go into a WorldDigest through the
 * Digest helper, which returns the finished hash as text; Tree does this for a scene root and then
 * for the random sources of World. The theory over Changes builds the same small scene for each
 * case, hashes it twice, applies one change and hashes it again. The first tests pin the byte
 * form, the last one the readable listing.
 */
using System.Numerics;
using System.Security.Cryptography;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Scene;

/// <summary>
/// Hits reaches the digest only through AddState, so the tree walk has to call it on the component.
/// The changed-state case and the "hits 0" line of the listing both rest on that.
/// </summary>
public sealed class QxStateful : Component, IWorldState
{
    public int Hits;

    public void AddState(WorldDigest digest) => digest.Add("hits", Hits);
}

public sealed class WorldDigestTests : EngineTest
{
    private static string Digest(Action<WorldDigest> add)
    {
        // Each call starts a digest of its own, so nothing carries over between two results that
        // are compared.
        using var d = new WorldDigest();
        add(d);
        return d.Finish();
    }

    [Fact]
    public void Values_are_hashed_little_endian_by_their_bits_whatever_the_machine()
    {
        // The byte form is the contract between machines: it is checked against SHA-256 of bytes written out by hand.
        string Sha(params byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
        // 1.5f has the bits 0x3FC00000, so the lowest byte comes first: 00 00 C0 3F.
        Assert.Equal(Sha(0x00, 0x00, 0xC0, 0x3F), Digest(d => d.Add("f", 1.5f)));
        Assert.Equal(Sha(0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xF8, 0x3F), Digest(d => d.Add("d", 1.5)));
        // 0x0201 takes four bytes, 01 02 00 00, and true adds a single 01. Nothing separates the
        // two values.
        Assert.Equal(Sha(0x01, 0x02, 0x00, 0x00, 0x01), Digest(d => { d.Add("i", 0x0201); d.Add("b", true); }));
        // A string is preceded by its length as a four-byte integer, here 2, before its
        // characters.
        Assert.Equal(Sha(0x02, 0x00, 0x00, 0x00, (byte)'h', (byte)'i'), Digest(d => d.Add("s", "hi")));
        Assert.Equal(Sha(0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0x40, 0x00, 0x00, 0x40, 0x40), Digest(d => d.Add("v", new Vector3(1, 2, 3))));
        // The labels name values in a listing only.
        Assert.Equal(Digest(d => d.Add("a", 7)), Digest(d => d.Add("b", 7)));
    }

    /// <summary>Two floats by their bits: 0 and -0, one step apart, two NaNs (equal or unordered as numbers, other states of a world).</summary>
    [Theory]
    [InlineData(0x00000000, unchecked((int)0x80000000))]
    [InlineData(0x3F800000, 0x3F800001)]
    [InlineData(0x7FC00000, 0x7FC00001)]
    public void Floats_that_differ_in_a_bit_give_other_digests(int a, int b) =>
        Assert.NotEqual(Digest(d => d.Add("x", BitConverter.Int32BitsToSingle(a))), Digest(d => d.Add("x", BitConverter.Int32BitsToSingle(b))));

    private SceneObject Field()
    {
        var root = new SceneObject("Field");
        var child = new SceneObject("Mole");
        // With keepWorld false the local values are kept as they are, and LocalPosition is set
        // after that, so the child's place is 1 2 3 relative to its parent.
        child.Transform.SetParent(root.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.AddComponent<QxStateful>();
        var body = child.AddComponent<Rigidbody>();
        body.velocity = new Vector3(0, 1, 0);
        return root;
    }

    /// <summary>
    /// Both parts go into one hash, so a change in the tree or in the random sources is enough to
    /// alter the result.
    /// </summary>
    private string Tree(SceneObject root) => Digest(d => { d.AddTree(root); d.AddRandomSources(World); });

    /// <summary>
    /// Each change must leave a value that Field did not set: Hits goes from 0 to 1, the speed from
    /// 1 to 1.5. BitIncrement(3) is the very next float above 3, the smallest move possible.
    /// Numbers drawn are thrown away, since only the source having moved on matters.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, World>> Changes => new()
    {
        { "a place one step off", (r, _) => r.Find("Mole")!.Transform.LocalPosition = new Vector3(1, 2, MathF.BitIncrement(3)) },
        { "a turn", (r, _) => r.Find("Mole")!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1e-3f) },
        { "a scale", (r, _) => r.Transform.LocalScale = new Vector3(2, 1, 1) },
        { "an object switched off", (r, _) => r.Find("Mole")!.SetActive(false) },
        { "a component switched off", (r, _) => r.Find("Mole")!.GetComponent<QxStateful>()!.Enabled = false },
        { "a component's own state", (r, _) => r.Find("Mole")!.GetComponent<QxStateful>()!.Hits = 1 },
        { "a body's speed", (r, _) => r.Find("Mole")!.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 1.5f, 0) },
        { "a force waiting for the next step", (r, _) => r.Find("Mole")!.GetComponent<Rigidbody>()!.AddRelativeForce(Vector3.UnitX) },
        { "another name", (r, _) => r.Find("Mole")!.Name = "Mole2" },
        { "one more child", (r, _) => new SceneObject("Bomb").Transform.SetParent(r.Transform, keepWorld: false) },
        { "a destruction asked for", (r, w) => w.Destroy(r.Find("Mole")) },
        { "a number drawn", (_, w) => w.Random.Range(0, 10) },
        { "a generator seeded from the sequence", (_, w) => w.NewClockSeededGenerator() },
        { "the sources started again", (_, w) => w.Reseed(99) },
    };

    [Theory, MemberData(nameof(Changes))]
    public void Every_kind_of_state_counts(string change, Action<SceneObject, World> apply)
    {
        var root = Field();
        var before = Tree(root);
        // Hashing twice shows that taking a digest does not itself change it; without this the
        // inequality below would prove nothing.
        Assert.Equal(before, Tree(root));
        apply(root, World);
        Assert.True(before != Tree(root), change + " left the digest as it was");
    }

    [Fact]
    public void The_random_sources_are_where_their_seed_and_draws_put_them()
    {
        World.Reseed(5);
        var fresh = Digest(d => d.AddRandomSources(World));
        World.Random.Range(0f, 1f);
        World.NewClockSeededGenerator();
        Assert.NotEqual(fresh, Digest(d => d.AddRandomSources(World)));
        // The same seed has to undo both the draw and the seeded generator.
        World.Reseed(5);
        Assert.Equal(fresh, Digest(d => d.AddRandomSources(World)));
        // An empty range draws nothing, as the source itself does not move.
        World.Random.Range(3, 3);
        Assert.Equal(fresh, Digest(d => d.AddRandomSources(World)));
    }

    [Fact]
    public void A_listing_names_each_value_where_it_sits()
    {
        var listing = new StringWriter();
        // The digest is disposed before the listing is read, and Finish is not called, so the
        // lines must have reached the writer by then.
        using (var d = new WorldDigest(listing)) d.AddTree(Field());
        // Trimming also drops a carriage return, so the lines compare equal whichever line ending
        // the writer uses.
        var lines = listing.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("/Field/Mole position 1 2 3", lines);
        Assert.Contains("/Field/Mole hits 0", lines);
        Assert.Contains("/Field/Mole velocity 0 1 0", lines);
    }
}
