/*
 * Turns the JSON text of one template or scene into a tree of SceneObjects with their components
 * filled in. ParseTemplate and ParseScene walk the document through ParseNode, which recurses for
 * children and hands components to ParseComponent; Convert then turns field values into the
 * fields' types, recursing into lists and records. References within the file are queued while
 * parsing, and Finish runs them on the whole tree before it checks required fields. Nested
 * templates and "asset:" references go back through TemplateStore.Load, which starts another
 * parser for a file it has not cached.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Quorvex.Platform;

/// <summary>
/// Reads one template or scene file into a prototype tree. The format is in assets/README.md.
/// References ("@path" inside the file, "asset:Path" to another template) are resolved after the
/// whole tree is built, so they may point forwards.
/// </summary>
internal sealed class TemplateParser
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// ParseNode rejects a key that is not in this set, so a new node key must be added here as
    /// well as read there.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new() { "name", "active", "position", "rotation", "scale", "components", "children", "template" };

    private readonly TemplateStore _store;
    private readonly string _assetPath;
    private readonly string _file;
    /// <summary>
    /// One entry per "@" reference, run by Finish with the tree's root. Until then the field or
    /// list slot holds null.
    /// </summary>
    private readonly List<Action<SceneObject>> _fixups = new();
    /// <summary>
    /// Keeps the JSON path with each component, because Finish reports missing fields when the walk
    /// that knew the path is over.
    /// </summary>
    private readonly List<(Component comp, string where)> _components = new();
    private SceneObject? _scene; // a scene's holder of its top-level objects; it never goes live

    /// <summary>
    /// An instance serves one parse: the two lists are not cleared, so a second parse would run the
    /// first one's fix-ups again on the wrong root.
    /// </summary>
    public TemplateParser(TemplateStore store, string assetPath, string file)
    {
        _store = store;
        _assetPath = assetPath;
        _file = file;
    }

    public SceneObject ParseTemplate(string json)
    {
        // Elements read from the document are valid only until it is disposed on return, so
        // nothing kept in the tree may hold a JsonElement.
        using var doc = Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw Fail("", "a template is a JSON object");
        var root = ParseNode(doc.RootElement, "");
        Finish(root);
        return root;
    }

    public SceneObject ParseScene(string json)
    {
        using var doc = Parse(json);
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw Fail("", "a scene is a JSON object with an \"objects\" array");
        var container = new SceneObject(_assetPath, null);
        // Must be set before Finish, where the fix-ups compare their targets with it. It stays
        // null for a template, whose root is a real object and may be referenced.
        _scene = container;
        var i = 0;
        foreach (var o in objects.EnumerateArray())
        {
            var child = ParseNode(o, $"objects[{i++}]");
            child.Transform.SetParent(container.Transform, keepWorld: false);
        }
        Finish(container);
        return container;
    }

    private JsonDocument Parse(string json)
    {
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new TemplateException($"{_file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}"); }
    }

    /// <summary>
    /// The order matters: a required field set by an "@" reference is still null until its fix-up
    /// has run, so checking first would reject a valid file.
    /// </summary>
    private void Finish(SceneObject root)
    {
        foreach (var fix in _fixups) fix(root);
        foreach (var (comp, where) in _components)
            foreach (var f in StoredFields.Of(comp.GetType()))
                if (f.Required && f.Info.GetValue(comp) == null)
                    throw Fail(where + "." + f.Info.Name, $"'{comp.SceneObject.Name}' needs {comp.GetType().Name}.{f.Info.Name} to be set");
    }

    /// <summary>
    /// The root of a template has an empty path, so its name key is reported as "name", while in a
    /// scene it becomes "objects[0].name".
    /// </summary>
    private static string Key(string where, string key) => where.Length == 0 ? key : where + "." + key;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Fail(...)"
    /// inside conditional and ?? expressions.
    /// </summary>
    private TemplateException Fail(string where, string what) =>
        new($"{_file}: {(where.Length == 0 ? "" : where + ": ")}{what}");

    private SceneObject ParseNode(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(where, "an object is a JSON object");

        SceneObject obj;
        // Handled before the other keys because they are applied on top of the copy. A key left
        // out keeps the nested template's value, and children listed here are added to those it
        // already has.
        if (e.TryGetProperty("template", out var tpl))
        {
            var at = Key(where, "template");
            var path = tpl.ValueKind == JsonValueKind.String ? tpl.GetString()! : throw Fail(at, "expected an asset path");
            SceneObject? proto;
            try { proto = _store.Load(path); }
            catch (TemplateException inner) { throw Fail(at, inner.Message); }
            if (proto == null) throw Fail(at, $"no template at \"{path}\"");
            // The store hands out the same cached prototype to everyone who loads the path.
            // Changing it here instead of a copy would alter it for all of them.
            obj = CopyPrototype(proto);
        }
        else
        {
            obj = new SceneObject("Object", null);
        }

        // The name is read before the remaining keys so that later errors can show it:
        // "objects[0]" becomes "objects[0](Menu)", and the path of a template's root becomes just
        // its name.
        if (e.TryGetProperty("name", out var n))
            obj.Name = n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Fail(Key(where, "name"), "expected a string");
        where = where.Length == 0 ? obj.Name : $"{where}({obj.Name})";
        foreach (var p in e.EnumerateObject())
            if (!NodeKeys.Contains(p.Name)) throw Fail(where, $"unknown key \"{p.Name}\" (known: {string.Join(", ", NodeKeys)})");
        if (e.TryGetProperty("active", out var act)) obj.SetActiveSelfRaw(act.ValueKind == JsonValueKind.True || (act.ValueKind == JsonValueKind.False ? false : throw Fail(where + ".active", "expected true or false")));
        if (e.TryGetProperty("position", out var pos)) obj.Transform.LocalPosition = (Vector3)Convert(pos, typeof(Vector3), where + ".position")!;
        if (e.TryGetProperty("rotation", out var rot)) obj.Transform.LocalEulerAngles = (Vector3)Convert(rot, typeof(Vector3), where + ".rotation")!;
        // A single number scales all three axes alike: 2 means the same as [2, 2, 2].
        if (e.TryGetProperty("scale", out var sc))
            obj.Transform.LocalScale = sc.ValueKind == JsonValueKind.Number ? new Vector3(sc.GetSingle()) : (Vector3)Convert(sc, typeof(Vector3), where + ".scale")!;

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Fail(where + ".components", "expected an array");
            var i = 0;
            foreach (var c in comps.EnumerateArray()) ParseComponent(obj, c, $"{where}.components[{i++}]");
        }
        if (e.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw Fail(where + ".children", "expected an array");
            var i = 0;
            // The child's own subtree is complete before it is attached. With keepWorld off, the
            // position, rotation and scale from the file are taken as relative to this parent.
            foreach (var k in kids.EnumerateArray())
                ParseNode(k, $"{where}.children[{i++}]").Transform.SetParent(obj.Transform, keepWorld: false);
        }
        return obj;
    }

    /// <summary>A nested template becomes part of this prototype: an independent copy of its tree.</summary>
    private static SceneObject CopyPrototype(SceneObject proto) => Cloner.CloneDetached(proto);

    private void ParseComponent(SceneObject obj, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw Fail(where, "a component is a JSON object with a \"type\"");
        var typeName = typeEl.GetString()!;
        Type? type;
        try { type = ComponentTypes.Find(typeName); }
        catch (TemplateException ambiguous) { throw Fail(where, ambiguous.Message); }
        if (type == null) throw Fail(where, $"unknown component type \"{typeName}\"");
        where = $"{where}({typeName})";
        // A component of exactly this type, such as one from the nested template's copy, is
        // updated in place, so only the listed fields change. A subclass returned by GetComponent
        // does not count, and a new component is created beside it.
        var comp = obj.GetComponent(type) is { } existing && existing.GetType() == type ? existing : (Component)Activator.CreateInstance(type)!;
        if (comp.SceneObject == null) obj.AddComponentSilently(comp);
        // Only components listed in this file are recorded. Those that merely came with a nested
        // template were checked when that template was parsed.
        _components.Add((comp, where));
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (p.Name == "enabled")
            {
                comp.Enabled = p.Value.ValueKind == JsonValueKind.True || (p.Value.ValueKind == JsonValueKind.False ? false : throw Fail(where + ".enabled", "expected true or false"));
                continue;
            }
            var field = StoredFields.Find(type, p.Name) ?? throw Fail(where, $"{typeName} has no field \"{p.Name}\"");
            // For an "@" reference Convert returns null and keeps the callback. The null is stored
            // on the next line and replaced when Finish runs the callback.
            var value = Convert(p.Value, field.Info.FieldType, $"{where}.{p.Name}", v => field.Info.SetValue(comp, v));
            field.Info.SetValue(comp, value);
        }
    }

    /// <summary>
    /// Converts a JSON value to a field's type. References are set later through <paramref name="setLater"/>.
    /// </summary>
    private object? Convert(JsonElement v, Type t, string where, Action<object?>? setLater = null)
    {
        // The JsonElement getters can throw these two exception types on text they cannot decode;
        // both become an error with a location. TemplateException derives directly from Exception,
        // so a more exact message from a nested call passes through unchanged.
        try
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                // Null is accepted for reference types and Nullable value types. For a plain value
                // type such as float, reflection would otherwise store the default without a word.
                if (t.IsValueType && Nullable.GetUnderlyingType(t) == null) throw Fail(where, $"null is not a {TypeName(t)}");
                return null;
            }
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail(where, "expected a string");
            if (t == typeof(float)) return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Fail(where, "expected a number");
            if (t == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Fail(where, "expected a number");
            if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Fail(where, "expected a whole number");
            if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw Fail(where, "expected a whole number");
            if (t == typeof(bool)) return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Fail(where, "expected true or false") };
            if (t.IsEnum) return ConvertEnum(v, t, where);
            if (t == typeof(Vector3)) { var f = Floats(v, 3, where); return new Vector3(f[0], f[1], f[2]); }
            if (t == typeof(Vector2)) { var f = Floats(v, 2, where); return new Vector2(f[0], f[1]); }
            // Written in the file as three Euler angles, not as four quaternion components.
            if (t == typeof(Quaternion)) { var f = Floats(v, 3, where); return EulerMath.FromEuler(new Vector3(f[0], f[1], f[2])); }
            if (t == typeof(Color)) return ConvertColor(v, where);
            if (t == typeof(AudioClip)) return new AudioClip(AssetPathValue(v, where));
            if (t == typeof(Picture)) return new Picture(AssetPathValue(v, where));
            // Has to precede the record case: a component class with a parameterless constructor
            // would match there too and be built as a loose object belonging to no SceneObject.
            if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)) return Reference(v, t, where, setLater);
            // Also has to precede the record case, since List<> is a class with a parameterless
            // constructor.
            if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) return ConvertList(v, t, where);
            if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null) return ConvertRecord(v, t, where);
            throw Fail(where, $"fields of type {TypeName(t)} cannot be set from a template");
        }
        catch (FormatException) { throw Fail(where, $"expected a {TypeName(t)}"); }
        catch (InvalidOperationException) { throw Fail(where, $"expected a {TypeName(t)}"); }
    }

    private string AssetPathValue(JsonElement v, string where)
    {
        var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(where, "expected an asset path");
        // Checks only the form of the path; whether the file exists is not looked at here.
        return TemplateStore.IsValidAssetPath(s) ? s : throw Fail(where, $"\"{s}\" is not an asset path (names and \"/\" only)");
    }

    private object ConvertEnum(JsonElement v, Type t, string where)
    {
        // Enum.TryParse also accepts digits in a string, even for a value no member has; IsDefined
        // turns those away. Names are case-sensitive.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var named) && Enum.IsDefined(t, named!))
            return named!;
        // A JSON number is converted without the name check: for TextAlign, 4 gives MiddleCenter.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return Enum.ToObject(t, n);
        throw Fail(where, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
    }

    private float[] Floats(JsonElement v, int count, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw Fail(where, $"expected [{string.Join(", ", Enumerable.Repeat("number", count))}]");
        var r = new float[count];
        var i = 0;
        foreach (var x in v.EnumerateArray())
            r[i++] = x.ValueKind == JsonValueKind.Number ? x.GetSingle() : throw Fail(where, "expected numbers");
        return r;
    }

    private Color ConvertColor(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw Fail(where, "expected a colour like \"#ffcc00\" or \"#ffcc0080\"");
        if (v.ValueKind == JsonValueKind.Array && (v.GetArrayLength() == 3 || v.GetArrayLength() == 4))
        {
            var f = Floats(v, v.GetArrayLength(), where);
            // Three numbers mean an opaque colour: [1, 0.5, 0] gets alpha 1.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Fail(where, "expected a colour like \"#ffcc00\" or [r, g, b, a]");
    }

    private object ConvertList(JsonElement v, Type t, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(where, "expected an array");
        var elem = StoredFields.ElementType(t)!;
        var list = StoredFields.NewList(t, v.GetArrayLength());
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The callback runs after the loop, so it needs its own copy of the index. Capturing i
            // would give every callback the final count, 3 for a list of three, which is out of
            // range.
            var index = i;
            var value = Convert(item, elem, $"{where}[{i}]", x => list[index] = x);
            // Arrays are filled by index and lists grow. A pending reference still adds its null,
            // which keeps later items in position and gives the callback a slot to overwrite.
            if (list.IsFixedSize) list[i] = value; else list.Add(value);
            i++;
        }
        return list;
    }

    private object ConvertRecord(JsonElement v, Type t, string where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Fail(where, $"expected an object ({TypeName(t)})");
        var record = Activator.CreateInstance(t)!;
        foreach (var p in v.EnumerateObject())
        {
            var field = StoredFields.Find(t, p.Name) ?? throw Fail(where, $"{TypeName(t)} has no field \"{p.Name}\"");
            // The record is a class instance, so a reference written into it later by the callback
            // is seen through the field that already holds it.
            field.Info.SetValue(record, Convert(p.Value, field.Info.FieldType, $"{where}.{p.Name}", x => field.Info.SetValue(record, x)));
        }
        return record;
    }

    private object? Reference(JsonElement v, Type t, string where, Action<object?>? setLater)
    {
        var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(where, "expected a reference: \"@path/in/this/file\" or \"asset:Folder/Name\"");
        if (s.StartsWith("asset:", StringComparison.Ordinal))
        {
            var path = s[6..];
            SceneObject? proto;
            try { proto = _store.Load(path); }
            catch (TemplateException inner) { throw Fail(where, inner.Message); }
            if (proto == null) throw Fail(where, $"no template at \"{path}\"");
            // Gives the shared prototype itself, or a component on it, not a copy as the
            // "template" key does. It needs no fix-up because Load returns a finished tree.
            return Pick(proto, t, where);
        }
        if (!s.StartsWith('@')) throw Fail(where, $"\"{s}\" is not a reference: use \"@path/in/this/file\" or \"asset:Folder/Name\"");
        if (setLater == null) throw Fail(where, "a reference cannot stand here");
        // Outer slashes are dropped, so "@/Panel/Title/" looks up "Panel/Title". What is left of
        // "@", "@/" or "@." stands for the root.
        var local = s[1..].Trim('/');
        _fixups.Add(root =>
        {
            var target = local.Length == 0 || local == "." ? root : root.Find(local);
            // In a scene the root is only the holder, so "@" fails there although it works in a
            // template.
            if (target == null || target == _scene) throw Fail(where, $"no object at \"{s}\" in this file");
            setLater(Pick(target, t, where));
        });
        return null;
    }

    /// <summary>
    /// Matches the target to the field's type: a SceneObject field takes the object itself, a
    /// component field takes that component from it, and a missing component is an error, not null.
    /// </summary>
    private object Pick(SceneObject target, Type t, string where)
    {
        if (t == typeof(SceneObject)) return target;
        return target.GetComponent(t) ?? throw Fail(where, $"'{target.Name}' has no {TypeName(t)} component");
    }

    private static string TypeName(Type t) => t == typeof(float) ? "number" : t == typeof(int) ? "whole number" : t.Name;
}
