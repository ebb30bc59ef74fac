/*
 * Checks the JSON template format as TemplateStore and World read it: what each value turns into,
 * how one template builds on another, how "@" and "asset:" references are resolved, and what a
 * mistake reports. Load throws a TemplateException for a bad file, while Get returns null, logs
 * the error once and remembers the outcome. The tests write files with WriteAsset, ask Store or
 * World for them, and examine the prototype or its clones. A file has to be written before it is
 * first asked for, because the store reads it only once.
 */
using System.Numerics;
using Quorvex.Platform;

namespace Quorvex.Platform.Tests.Templates;

/// <summary>
/// Angry has the value 1, which the moodByNumber entry in Kinds relies on. Reordering the members
/// breaks that check and the error case that expects the list "Calm, Angry".
/// </summary>
public enum QxMood { Calm, Angry }

/// <summary>
/// A plain class, not a component, for objects nested in a component's fields. Its target shows
/// that references are resolved inside records and lists of records too.
/// </summary>
public sealed class QxRecordData
{
    public string name = "";
    public int count;
    public Vector3 at;
    public SceneObject? target;
}

/// <summary>A field of every kind a template can set.</summary>
public sealed class QxAllKinds : Component
{
    public float f;
    public int i;
    public bool b;
    public string s = "";
    public double d;
    /// <summary>
    /// The template gives this 9000000000, which is beyond the int range, so reading it through an
    /// int would fail.
    /// </summary>
    public long l;
    public QxMood mood;
    public QxMood moodByNumber;
    public Vector3 v3;
    public Vector2 v2;
    public Quaternion rot = Quaternion.Identity;
    public Color hex;
    public Color hexA;
    public Color arr;
    public SceneObject? obj;
    /// <summary>
    /// A component field takes the same "@" path as an object field; the component of the field's
    /// type is then looked up on the named object, and it is an error if there is none.
    /// </summary>
    public QxAllKinds? comp;
    public SceneObject? self;
    /// <summary>
    /// An "asset:" reference gives the other template's prototype itself, not a clone of it.
    /// </summary>
    public SceneObject? prefab;
    public QxPrefabMark? prefabComp;
    public AudioClip? sound;
    public Picture? picture;
    public List<int> ints = new();
    public float[] floats = Array.Empty<float>();
    public List<SceneObject> objs = new();
    public QxRecordData? rec;
    public List<QxRecordData> recs = new();
}

public sealed class QxPrefabMark : Component
{
    /// <summary>
    /// Tells the tests whose value they see: 4 comes from Prefab, 9 from the override in Big.
    /// </summary>
    public int size;
}

public sealed class QxNeedsTarget : Component
{
    /// <summary>
    /// Required makes loading fail when a template leaves this field unset, with an error that
    /// names the field.
    /// </summary>
    [Required] public SceneObject? target;
}

public sealed class TemplateTests : EngineTest
{
    /// <summary>
    /// Serves as a base, as the target of asset references, and as a loadable file placed where the
    /// store must not find it.
    /// </summary>
    private const string Prefab = """{ "name": "Prefab", "components": [ { "type": "QxPrefabMark", "size": 4 } ] }""";

    /// <summary>
    /// Check holds the expected value for each entry, so the two have to change together. The text
    /// also relies on the reader accepting comments and trailing commas. The root's single scale
    /// number stands for all three axes, giving (2, 2, 2), while Arm lists its axes one by one.
    /// </summary>
    private const string Kinds = """
        // every kind of value the format knows
        {
          "name": "Kinds",
          "position": [1, 2, 3],
          "rotation": [0, 90, 0],
          "scale": 2,
          "components": [
            { "type": "QxAllKinds",
              "f": 1.5, "i": 3, "b": true, "s": "text 文字", "d": 2.25, "l": 9000000000,
              "mood": "Angry", "moodByNumber": 1,
              "v3": [1, 2, 3], "v2": [4, 5], "rot": [0, 90, 0],
              "hex": "#ff8000", "hexA": "#ff800080", "arr": [0.1, 0.2, 0.3, 0.4],
              "obj": "@Arm/Hand", "comp": "@Arm", "self": "@",
              "prefab": "asset:Test/Prefab", "prefabComp": "asset:Test/Prefab",
              "sound": "Audio/Hammer", "picture": "Images/Icon1",
              "ints": [1, 2, 3], "floats": [0.5, 1.5], "objs": ["@Arm", "@Arm/Hand"],
              "rec": { "name": "r", "count": 2, "at": [1, 1, 1], "target": "@Arm" },
              "recs": [ { "name": "a" }, { "name": "b", "target": "@" } ],
            },
          ],
          "children": [
            { "name": "Arm", "scale": [1, 2, 3], "components": [ { "type": "QxAllKinds", "i": 1, "enabled": false } ],
              "children": [ { "name": "Hand", "active": false } ] },
          ],
        }
        """;

    [Fact]
    public void A_good_template_carries_every_kind_of_value_into_the_prototype_and_its_clones()
    {
        // Prefab has to exist before Kinds is loaded, since asset references are followed during
        // the load and a missing one is an error.
        WriteAsset("Test/Prefab", Prefab);
        WriteAsset("Test/Kinds", Kinds);

        var proto = Store.Load("Test/Kinds")!;
        // The same checks run on the prototype and on a live clone. Both must hold the very same
        // Prefab prototype, because asset references are not copied with the tree.
        Check(proto, Store.Get("Test/Prefab")!);
        Check(World.InstantiateTemplate("Test/Kinds")!, Store.Get("Test/Prefab")!);
        Assert.Empty(LogLines.Errors);
    }

    /// <summary>
    /// Looks up Arm and Hand beneath the given root, so the Same checks fail when a clone still
    /// points into its prototype.
    /// </summary>
    private static void Check(SceneObject root, SceneObject prefab)
    {
        Assert.Equal("Kinds", root.Name);
        Near(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Near(new Vector3(0, 90, 0), root.Transform.LocalEulerAngles, 1e-3f);
        Near(new Vector3(2, 2, 2), root.Transform.LocalScale);
        var arm = root.Find("Arm")!;
        var hand = root.Find("Arm/Hand")!;
        Near(new Vector3(1, 2, 3), arm.Transform.LocalScale);
        Assert.False(hand.ActiveSelf);
        // "enabled" in a component entry sets the component's own Enabled state; QxAllKinds
        // declares no such field.
        Assert.False(arm.GetComponent<QxAllKinds>()!.Enabled);

        var k = root.GetComponent<QxAllKinds>()!;
        Assert.Equal(1.5f, k.f);
        Assert.Equal(3, k.i);
        Assert.True(k.b);
        Assert.Equal("text 文字", k.s);
        Assert.Equal(2.25, k.d);
        Assert.Equal(9000000000L, k.l);
        Assert.Equal(QxMood.Angry, k.mood);
        Assert.Equal(QxMood.Angry, k.moodByNumber);
        Assert.Equal(new Vector3(1, 2, 3), k.v3);
        Assert.Equal(new Vector2(4, 5), k.v2);
        SameRotation(EulerMath.FromEuler(new Vector3(0, 90, 0)), k.rot);
        // Each pair of hex digits is divided by 255, so 80 is 128 and gives about 0.502. Six
        // digits leave alpha at 1, and a fourth pair sets it.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), k.hex);
        Assert.Equal(new Color(1, 128 / 255f, 0, 128 / 255f), k.hexA);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), k.arr);
        Assert.Same(hand, k.obj);
        Assert.Same(arm.GetComponent<QxAllKinds>(), k.comp);
        Assert.Same(root, k.self);
        Assert.Same(prefab, k.prefab);
        // For a component field, the asset path names the template and the field's type picks the
        // component on its prototype.
        Assert.Same(prefab.GetComponent<QxPrefabMark>(), k.prefabComp);
        Assert.Equal(4, k.prefabComp!.size);
        // Clips and pictures are compared by value: a separately built one with the same path has
        // to count as equal.
        Assert.Equal(new AudioClip("Audio/Hammer"), k.sound);
        Assert.Equal(new Picture("Images/Icon1"), k.picture);
        Assert.Equal(new[] { 1, 2, 3 }, k.ints);
        Assert.Equal(new[] { 0.5f, 1.5f }, k.floats);
        Assert.Equal(new[] { arm, hand }, k.objs);
        Assert.Equal("r", k.rec!.name);
        Assert.Equal(2, k.rec.count);
        Assert.Equal(new Vector3(1, 1, 1), k.rec.at);
        Assert.Same(arm, k.rec.target);
        Assert.Equal(new[] { "a", "b" }, k.recs.Select(r => r.name));
        // A target left out of a record stays null, while "@" within a list element still means
        // the root of the whole template, not the record around it.
        Assert.Null(k.recs[0].target);
        Assert.Same(root, k.recs[1].target);
    }

    [Fact]
    public void A_template_can_start_from_another_and_override_it()
    {
        WriteAsset("Test/Prefab", Prefab);
        // The base already brings a QxPrefabMark, so the entry here changes that component and
        // adds no second one; its size goes from 4 to 9. QxHookProbe is new to the base's set and
        // is added.
        WriteAsset("Test/Big", """
            { "template": "Test/Prefab", "name": "Big", "scale": 3,
              "components": [ { "type": "QxPrefabMark", "size": 9 }, { "type": "QxHookProbe" } ],
              "children": [ { "name": "Extra" } ] }
            """);

        var big = Store.Get("Test/Big")!;
        var prefab = Store.Get("Test/Prefab")!;

        Assert.Equal("Big", big.Name);
        Assert.Single(big.Components, c => c is QxPrefabMark);
        Assert.Equal(9, big.GetComponent<QxPrefabMark>()!.size);
        Assert.NotNull(big.GetComponent<QxHookProbe>());
        Assert.NotNull(big.Find("Extra"));
        // The base is untouched.
        Assert.Equal(4, prefab.GetComponent<QxPrefabMark>()!.size);
        Assert.Null(prefab.GetComponent<QxHookProbe>());
        Assert.Equal(0, prefab.Transform.ChildCount);
    }

    [Fact]
    public void Scene_references_start_at_the_top_level_object_and_point_at_the_live_objects()
    {
        // In a scene the first step of an "@" path names a top-level object, not a child of the
        // object that holds the reference. Board refers to Light, which is listed after it, so
        // references can be resolved only once the later objects exist.
        WriteAsset("Scenes/Refs", """
            { "objects": [
                { "name": "Board", "components": [ { "type": "QxAllKinds", "obj": "@Light/Bulb", "objs": ["@Board", "@Light"] } ] },
                { "name": "Light", "children": [ { "name": "Bulb" } ] } ] }
            """);

        World.LoadScene("Scenes/Refs");

        var k = World.Find("Board")!.GetComponent<QxAllKinds>()!;
        Assert.Same(World.Find("Light/Bulb"), k.obj);
        // A reference left on the loaded scene data would be a prototype; Board has to hold the
        // object that World.Find returns.
        Assert.False(k.obj!.IsPrototype);
        Assert.Equal(new[] { World.FindRoot("Board"), World.FindRoot("Light") }, k.objs);
    }

    // Each bad file gives an error that names the file, where in it, and what is wrong.
    [Theory]
    [InlineData("""{ "name": "Root", "components": [ """, "", "not valid JSON")]
    [InlineData("""[1, 2]""", "", "a template is a JSON object")]
    [InlineData("""{ "name": "Root", "positon": [1, 2, 3] }""", "Root", "\"positon\"")]
    [InlineData("""{ "name": 5 }""", "name", "expected a string")]
    [InlineData("""{ "name": "Root", "active": "yes" }""", "Root.active", "true or false")]
    [InlineData("""{ "name": "Root", "position": "here" }""", "Root.position", "expected")]
    [InlineData("""{ "name": "Root", "rotation": [1] }""", "Root.rotation", "expected")]
    [InlineData("""{ "name": "Root", "scale": "big" }""", "Root.scale", "expected")]
    [InlineData("""{ "name": "Root", "scale": [1, 2] }""", "Root.scale", "expected")]
    [InlineData("""{ "name": "Root", "components": {} }""", "Root.components", "expected an array")]
    [InlineData("""{ "name": "Root", "children": 3 }""", "Root.children", "expected an array")]
    [InlineData("""{ "name": "Root", "children": [ 5 ] }""", "Root.children[0]", "JSON object")]
    [InlineData("""{ "name": "Root", "template": 3 }""", "template", "expected an asset path")]
    [InlineData("""{ "name": "Root", "template": "Test/Missing" }""", "template", "\"Test/Missing\"")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxNoSuchComponent" } ] }""", "Root.components[0]", "unknown component type \"QxNoSuchComponent\"")]
    [InlineData("""{ "name": "Root", "components": [ { "f": 1 } ] }""", "Root.components[0]", "\"type\"")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "nope": 1 } ] }""", "Root.components[0](QxAllKinds)", "no field \"nope\"")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "f": "x" } ] }""", "Root.components[0](QxAllKinds).f", "expected a number")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "i": 1.5 } ] }""", "Root.components[0](QxAllKinds).i", "whole number")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "i": 1e20 } ] }""", "Root.components[0](QxAllKinds).i", "whole number")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "l": 0.5 } ] }""", "Root.components[0](QxAllKinds).l", "whole number")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "b": 1 } ] }""", "Root.components[0](QxAllKinds).b", "true or false")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "s": 3 } ] }""", "Root.components[0](QxAllKinds).s", "expected a string")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "mood": "Sleepy" } ] }""", "Root.components[0](QxAllKinds).mood", "Calm, Angry")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "v3": [1, 2] } ] }""", "Root.components[0](QxAllKinds).v3", "expected")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "v3": [1, "a", 3] } ] }""", "Root.components[0](QxAllKinds).v3", "expected")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "hex": "#zz" } ] }""", "Root.components[0](QxAllKinds).hex", "colour")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "arr": [1, 2] } ] }""", "Root.components[0](QxAllKinds).arr", "colour")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "ints": [1, "a"] } ] }""", "Root.components[0](QxAllKinds).ints[1]", "whole number")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "floats": 2 } ] }""", "Root.components[0](QxAllKinds).floats", "expected an array")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "rec": 3 } ] }""", "Root.components[0](QxAllKinds).rec", "expected an object")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "rec": { "name": 3 } } ] }""", "Root.components[0](QxAllKinds).rec.name", "expected a string")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "rec": { "size": 3 } } ] }""", "Root.components[0](QxAllKinds).rec", "no field \"size\"")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "sound": "../secret" } ] }""", "Root.components[0](QxAllKinds).sound", "not an asset path")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "enabled": "no" } ] }""", "Root.components[0](QxAllKinds).enabled", "true or false")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "obj": 3 } ] }""", "Root.components[0](QxAllKinds).obj", "expected a reference")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "obj": "Arm" } ] }""", "Root.components[0](QxAllKinds).obj", "not a reference")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "obj": "@Nope" } ] }""", "Root.components[0](QxAllKinds).obj", "\"@Nope\"")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "objs": ["@", "@Nope/Deeper"] } ] }""", "Root.components[0](QxAllKinds).objs[1]", "\"@Nope/Deeper\"")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "comp": "@Arm" } ], "children": [ { "name": "Arm" } ] }""", "Root.components[0](QxAllKinds).comp", "no QxAllKinds")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "prefab": "asset:Test/Nowhere" } ] }""", "Root.components[0](QxAllKinds).prefab", "\"Test/Nowhere\"")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxAllKinds", "prefab": "asset:../outside" } ] }""", "Root.components[0](QxAllKinds).prefab", "no template")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxNeedsTarget" } ] }""", "Root.components[0](QxNeedsTarget).target", "to be set")]
    [InlineData("""{ "name": "Root", "children": [ { "name": "Arm", "components": [ { "type": "QxAllKinds", "f": true } ] } ] }""", "Root.children[0](Arm).components[0](QxAllKinds).f", "expected a number")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "QxTwin" } ] }""", "Root.components[0]", "ambiguous")]
    [InlineData("""{ "name": "Root", "template": "Bad/Case" }""", "template", "refers to itself")]
    [InlineData("""{ "name": "Root", "template": "Bad/Inner" }""", "template", "assets/Bad/Inner.json: Inner.components[0](QxAllKinds).f")]
    public void ABadTemplateIsAnErrorNamingTheFileAndTheField(string json, string where, string what)
    {
        // A loadable template outside the store's folder. The "asset:../outside" case must still
        // report that there is no template, although the file exists.
        File.WriteAllText(Path.Combine(TempDir, "outside.json"), Prefab);
        // Needed by the case that uses Bad/Inner as its base. The error is reported at "template"
        // in Case and carries Inner's own file and field path in its message, so both ends can be
        // found.
        WriteAsset("Bad/Inner", """{ "name": "Inner", "components": [ { "type": "QxAllKinds", "f": "x" } ] }""");
        // The file under test is Bad/Case in each case. One case names that same path as its base,
        // a loop that has to end in an error.
        WriteAsset("Bad/Case", json);

        var e = Assert.Throws<TemplateException>(() => Store.Load("Bad/Case"));

        // An empty where means the fault belongs to the file as a whole, and the prefix ends after
        // the file name. Otherwise a path follows, such as "Root.components[0](QxAllKinds).f: ",
        // with indexes counted from zero. Faults in "name" and "template" have no object name in
        // front.
        var prefix = "assets/Bad/Case.json: " + (where.Length == 0 ? "" : where + ": ");
        Assert.StartsWith(prefix, e.Message);
        // Searches only behind the prefix, so a word that merely occurs in the path does not count
        // as the explanation.
        Assert.Contains(what, e.Message[prefix.Length..]);

        // Get gives "no template" and logs the same error once.
        var fresh = new TemplateStore(AssetsDir);
        Assert.Null(fresh.Get("Bad/Case"));
        // The count is taken after the first failure. The second Get must return null from memory,
        // with no further file read and no second log line.
        var reads = fresh.FilesRead;
        Assert.Null(fresh.Get("Bad/Case"));
        Assert.Single(LogLines.Errors, l => l.StartsWith(prefix, StringComparison.Ordinal));
        Assert.Equal(reads, fresh.FilesRead);
    }

    [Fact]
    public void A_bad_scene_is_an_error_naming_the_file_and_the_object()
    {
        // Good comes first so that the index in objects[1] has to point at the entry that failed,
        // not just at the start of the list.
        WriteAsset("Scenes/Bad", """{ "objects": [ { "name": "Good" }, { "name": "Board", "components": [ { "type": "QxAllKinds", "i": "x" } ] } ] }""");
        WriteAsset("Scenes/NoObjects", """{ "things": [] }""");

        var e = Assert.Throws<TemplateException>(() => World.LoadScene("Scenes/Bad"));
        Assert.StartsWith("assets/Scenes/Bad.json: objects[1](Board).components[0](QxAllKinds).i: ", e.Message);
        // A scene without "objects" is refused, not treated as empty, and the message names the
        // missing property.
        e = Assert.Throws<TemplateException>(() => World.LoadScene("Scenes/NoObjects"));
        Assert.StartsWith("assets/Scenes/NoObjects.json: ", e.Message);
        Assert.Contains("\"objects\"", e.Message);
    }

    /// <summary>
    /// Within a template "@" alone means the root, but a scene has several top-level objects and no
    /// single root, so there it names nothing. The last case has a valid first step and fails on
    /// the child.
    /// </summary>
    [Theory]
    [InlineData("@")]
    [InlineData("@/")]
    [InlineData("@Nobody")]
    [InlineData("@Board/Nothing")]
    public void A_scene_reference_that_names_no_top_level_object_is_an_error(string reference)
    {
        WriteAsset("Scenes/Self", "{ \"objects\": [ { \"name\": \"Board\", \"components\": [ { \"type\": \"QxAllKinds\", \"obj\": \"" + reference + "\" } ] } ] }");

        var e = Assert.Throws<TemplateException>(() => World.LoadScene("Scenes/Self"));

        Assert.StartsWith("assets/Scenes/Self.json: objects[0](Board).components[0](QxAllKinds).obj: ", e.Message);
        // The failed load must leave nothing behind, not even the Board object whose reference
        // could not be resolved.
        Assert.Empty(World.Roots);
    }

    [Fact]
    public void A_template_built_on_another_points_into_its_own_copy()
    {
        // obj and self are set here and nowhere in Derived, so their values in Derived can come
        // only from this base.
        WriteAsset("Test/Base", """
            { "name": "Base", "components": [ { "type": "QxAllKinds", "obj": "@Arm", "self": "@" } ],
              "children": [ { "name": "Arm" } ] }
            """);
        WriteAsset("Test/Derived", """
            { "template": "Test/Base", "name": "Derived",
              "components": [ { "type": "QxAllKinds", "comp": "@Extra" } ],
              "children": [ { "name": "Extra", "components": [ { "type": "QxAllKinds" } ] } ] }
            """);
        // The base prototype is fetched before Derived is built, so the checks at the end can tell
        // whether building Derived changed it.
        var baseProto = Store.Get("Test/Base")!;
        var derived = Store.Get("Test/Derived")!;

        var k = derived.GetComponent<QxAllKinds>()!;
        Assert.Same(derived.Find("Arm"), k.obj);
        Assert.Same(derived, k.self);
        Assert.NotSame(baseProto.Find("Arm"), k.obj);
        Assert.Same(derived.Find("Extra")!.GetComponent<QxAllKinds>(), k.comp);
        // The base keeps its own references and gains nothing.
        Assert.Same(baseProto.Find("Arm"), baseProto.GetComponent<QxAllKinds>()!.obj);
        Assert.Null(baseProto.GetComponent<QxAllKinds>()!.comp);
        Assert.Null(baseProto.Find("Extra"));
    }

    /// <summary>
    /// Test/Missing is well formed and simply has no file. The other cases climb out of the folder,
    /// start at a root, drive or home folder, or contain backslashes, empty steps or an extension.
    /// They must give nothing even where a matching file exists on disk.
    /// </summary>
    [Theory]
    [InlineData("Test/Missing")]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("Test/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("@outside")] // replaced by the absolute path of the file outside the root
    [InlineData("Test\\Probe")]
    [InlineData("..\\outside")]
    [InlineData("")]
    [InlineData("Test/")]
    [InlineData("/Test/Probe")]
    [InlineData("Test//Probe")]
    [InlineData("Test/Probe.json")]
    [InlineData("~/outside")]
    [InlineData("C:/outside")]
    public void APathThatNamesNoTemplateInsideTheStoreGivesNone(string path)
    {
        var outside = Path.Combine(TempDir, "outside");
        // A loadable template outside the assets folder: a path that escaped would yield an object
        // here and fail the test.
        File.WriteAllText(outside + ".json", Prefab);
        File.WriteAllText(Path.Combine(AssetsDir, "outside.json"), "{ broken"); // must not be what "../outside" finds either
        WriteAsset("Test/Probe", Prefab);
        if (path == "@outside") path = outside;

        Assert.Null(Store.Get(path));
        Assert.Null(World.InstantiateTemplate(path));
        // Zero reads and an empty log together show that neither the outer file nor the broken
        // inner one was taken up.
        Assert.Equal(0, Store.FilesRead);
        Assert.Empty(LogLines.Errors);
        Assert.NotNull(Store.Get("Test/Probe")); // the store itself works
    }

    [Fact]
    public void Each_file_is_read_once_however_many_clones()
    {
        WriteAsset("Test/Prefab", Prefab);
        WriteAsset("Test/A", """{ "template": "Test/Prefab", "components": [ { "type": "QxAllKinds", "prefab": "asset:Test/Prefab" } ] }""");
        // Prefab is reached as the base of A, as an asset value inside A and as the base of C,
        // which also takes in A as a child. These routes have to share a single read of each file.
        WriteAsset("Test/C", """{ "template": "Test/Prefab", "children": [ { "template": "Test/A" } ] }""");

        for (var i = 0; i < 5; i++)
        {
            Assert.NotNull(World.InstantiateTemplate("Test/A"));
            Assert.NotNull(World.InstantiateTemplate("Test/C"));
            Assert.NotNull(Store.Get("Test/Prefab"));
        }
        Assert.Null(Store.Get("Test/Missing"));
        Assert.Null(Store.Get("Test/Missing"));

        // The three are Prefab, A and C. Asking for Test/Missing adds nothing, as there is no file
        // to read.
        Assert.Equal(3, Store.FilesRead);
        // Two clones in each of five rounds make ten roots. The A nested in C stays under its
        // parent, and fetching a prototype with Get adds no object to the world.
        Assert.Equal(10, World.Roots.Count);
    }
}
