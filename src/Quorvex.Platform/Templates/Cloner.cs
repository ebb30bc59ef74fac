/*
 * Copies object trees in two passes. The first builds every object and component and records each
 * source with its copy in a map; the second fills the stored fields, looking references up in that
 * map. The order matters, because a field may point to an object built later in the tree. Only
 * when the fields are filled are copies attached to a world and activated, so their hooks see
 * complete data.
 */
using System.Collections;

namespace Quorvex.Platform;

/// <summary>
/// Deep copies of object trees. Stored fields are copied; references that point inside the
/// copied tree are redirected to the copies, references outside it are kept. Lists are copied;
/// plain data that holds no object references is shared (treat it as read-only).
/// </summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject source, World world, Transform? parent)
    {
        var map = new Map(source);
        var copy = Build(source, map);
        CopyFields(map);
        // Under a given parent the copy keeps the source's local values. Without one, a nested
        // source's local values would put it elsewhere, so the world pose is used: a source at
        // local (1, 0, 0) under an unrotated, unscaled parent at (5, 0, 0) gives a copy at (6, 0,
        // 0).
        if (parent != null) copy.Transform.SetParent(parent, keepWorld: false);
        else if (source.Transform.Parent != null)
        {
            // A copy of a nested object starts where the original stands in the world.
            copy.Transform.LocalPosition = source.Transform.Position;
            copy.Transform.LocalRotation = source.Transform.Rotation;
            copy.Transform.LocalScale = source.Transform.LossyScale;
        }
        copy.AttachToWorld(world, asRoot: parent == null);
        // The argument tells whether everything above the copy is active: true for a root,
        // otherwise the parent's state in the hierarchy.
        copy.ActivateTree(parent == null || parent.SceneObject.ActiveInHierarchy);
        return copy;
    }

    /// <summary>A copy that belongs to no world (a prototype built into another prototype).</summary>
    public static SceneObject CloneDetached(SceneObject source)
    {
        var map = new Map(source);
        var copy = Build(source, map);
        CopyFields(map);
        return copy;
    }

    /// <summary>Makes the children of a scene prototype the world's top-level objects.</summary>
    public static void CloneSceneRoots(SceneObject sceneProto, World world)
    {
        // One map serves all the children, so a reference from one top-level object to another
        // leads to its copy. A separate map for each child would leave such references pointing
        // into the prototype.
        var map = new Map();
        var copies = new List<SceneObject>();
        foreach (var child in sceneProto.Transform.ChildList) copies.Add(Build(child.SceneObject, map));
        CopyFields(map);
        foreach (var c in copies) c.AttachToWorld(world, asRoot: true);
        // Every top-level object is live before the first hook, so scene objects may use each other in OnCreate.
        foreach (var c in copies) c.MarkTree(true);
        // The active state is read just before each delivery, so it reflects what the hooks of
        // earlier objects changed.
        foreach (var c in copies)
            if (c.ActiveInHierarchy) c.DeliverActivation();
    }

    private sealed class Map
    {
        /// <summary>
        /// Source to copy. A source missing here counts as outside the tree, and references to it
        /// are kept.
        /// </summary>
        public readonly Dictionary<SceneObject, SceneObject> Objects;
        public readonly Dictionary<Component, Component> Components;
        /// <summary>
        /// The component pairs in build order, the work list for the field pass.
        /// </summary>
        public readonly List<(Component from, Component to)> Pairs;

        public Map() : this(0, 0) { }

        /// <summary>Sized for the tree, so filling it never grows it.</summary>
        public Map(SceneObject tree) : this(CountObjects(tree), CountComponents(tree)) { }

        private Map(int objects, int components)
        {
            // Keys are compared by identity, so a component class that overrides Equals cannot
            // make two components share one entry.
            Objects = new Dictionary<SceneObject, SceneObject>(objects, ReferenceEqualityComparer.Instance);
            Components = new Dictionary<Component, Component>(components, ReferenceEqualityComparer.Instance);
            Pairs = new List<(Component, Component)>(components);
        }

        private static int CountObjects(SceneObject o)
        {
            var n = 1;
            var children = o.Transform.ChildList;
            for (var i = 0; i < children.Count; i++) n += CountObjects(children[i].SceneObject);
            return n;
        }

        /// <summary>
        /// Counts destroyed components too, which the build skips, so the result is an upper bound
        /// on the capacity needed.
        /// </summary>
        private static int CountComponents(SceneObject o)
        {
            var n = o.Components.Count;
            var children = o.Transform.ChildList;
            for (var i = 0; i < children.Count; i++) n += CountComponents(children[i].SceneObject);
            return n;
        }
    }

    /// <summary>
    /// Copies one object and, by recursion, its children, without touching stored fields. Each copy
    /// is entered in the map as it is made.
    /// </summary>
    private static SceneObject Build(SceneObject src, Map map)
    {
        var dst = new SceneObject(src.Name, null);
        dst.SetActiveSelfRaw(src.ActiveSelf);
        var t = src.Transform;
        dst.Transform.LocalPosition = t.LocalPosition;
        dst.Transform.LocalRotation = t.LocalRotation;
        dst.Transform.LocalScale = t.LocalScale;
        map.Objects[src] = dst;
        var components = src.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            // A destroyed component gets no copy and no map entry, so a reference to it still
            // leads to the source component.
            if (c.Destroyed) continue;
            // Needs a public constructor without parameters, else this throws. Fields that are not
            // stored keep the values that constructor gives them.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Enabled = c.Enabled;
            dst.AddComponentSilently(copy);
            map.Components[c] = copy;
            map.Pairs.Add((c, copy));
        }
        foreach (var child in t.ChildList)
        {
            var cc = Build(child.SceneObject, map);
            // The local pose was set when the child was built; keeping the world pose here would
            // change it.
            cc.Transform.SetParent(dst.Transform, keepWorld: false);
        }
        return dst;
    }

    private static void CopyFields(Map map)
    {
        foreach (var (from, to) in map.Pairs)
            foreach (var f in StoredFields.Of(from.GetType()))
            {
                // Plain values go across without boxing; references and lists are remapped.
                if (f.Kind == FieldKind.Value) f.CopyValue(from, to);
                else f.Info.SetValue(to, Remap(f.Info.GetValue(from), f.Kind, f.Info.FieldType, map));
            }
    }

    /// <summary>
    /// Gives the value the copy should hold. The kind comes from the declared field type, or, for a
    /// list element that is not null, from the element's own type.
    /// </summary>
    private static object? Remap(object? value, FieldKind kind, Type type, Map map)
    {
        if (value == null) return null;
        switch (kind)
        {
            case FieldKind.Value:
                return value;
            case FieldKind.ObjectRef:
                return map.Objects.TryGetValue((SceneObject)value, out var o) ? o : value;
            case FieldKind.ComponentRef:
                return map.Components.TryGetValue((Component)value, out var c) ? c : value;
            case FieldKind.List:
            {
                var src = (IList)value;
                var elemType = StoredFields.ElementType(value.GetType()) ?? typeof(object);
                var elemKind = StoredFields.KindOf(elemType);
                var dst = StoredFields.NewList(value.GetType(), src.Count);
                for (var i = 0; i < src.Count; i++)
                {
                    var item = src[i];
                    // Going by the element's own type lets a List<object> that holds a scene
                    // object have it redirected as well.
                    var itemKind = item == null ? elemKind : StoredFields.KindOf(item.GetType());
                    var v = Remap(item, itemKind, elemType, map);
                    // A new array already has all its slots and is set by index; a new List starts
                    // empty and must grow.
                    if (dst.IsFixedSize) dst[i] = v; else dst.Add(v);
                }
                return dst;
            }
            default:
            {
                var rt = value.GetType();
                // Delegates and data that cannot hold object references are shared with the
                // source; other records are rebuilt field by field, so references nested inside
                // them are redirected too.
                if (value is Delegate || !StoredFields.MayHoldRefs(rt)) return value;
                var copy = Activator.CreateInstance(rt)!;
                foreach (var f in StoredFields.Of(rt))
                    f.Info.SetValue(copy, Remap(f.Info.GetValue(value), f.Kind, f.Info.FieldType, map));
                return copy;
            }
        }
    }
}
