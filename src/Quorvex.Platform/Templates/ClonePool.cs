using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorvex.Platform;

/// <summary>
/// A component field whose object the component made itself (a helper, a routine it runs again)
/// and that its hooks start over: a reused clone keeps it as it is rather than getting the
/// constructor's value back. See <see cref="World.Instantiate"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute { }

/// <summary>
/// The clones of templates a world has destroyed, ready for the next <see cref="World.Instantiate"/>
/// of the same template: a strike's hammer and score mark then cost nothing once the first have come
/// and gone. A clone comes back only whole (no node moved out, destroyed or added, no component
/// added), once nothing of it is left in the world's lists (its routines gone, its updates
/// compacted), and only when every component of it can be put back as a fresh one: the template's
/// stored fields copied again (references inside the tree to the clone's own nodes), the other
/// fields to what the constructor gives, except the objects a constructor made, which stay unless
/// they may collect state (then the template is never pooled). Its hooks then run as a new clone's.
/// </summary>
internal sealed class ClonePool
{
    /// <summary>Clones kept per template; more are let go.</summary>
    public const int PerTemplate = 32;

    private readonly Dictionary<SceneObject, Bin> _bins = new(ReferenceEqualityComparer.Instance);
    // Destroyed clones waiting for their routines to leave and their updates to be compacted.
    private readonly List<SceneObject> _returning = new();
    private static readonly ConditionalWeakTable<SceneObject, Shape> Shapes = new();

    public long Reused { get; private set; }

    /// <summary>A new clone of a template: its nodes and components are listed now, in the frame that made it, for its later lives.</summary>
    public static void Made(SceneObject clone, SceneObject template)
    {
        var shape = ShapeOf(template);
        if (!shape.Poolable) return;
        clone.Template = template;
        clone.PoolNodes = Flatten(clone, shape.Nodes.Length);
        clone.PoolComponents = FlattenComponents(clone, shape.Components.Length);
    }

    /// <summary>A destroyed clone, torn and detached: it may come back once the world is done with it.</summary>
    public void Returned(SceneObject clone)
    {
        var template = clone.Template;
        // One destroyed before its first start would wait for a step's start phase to let go of it.
        if (template == null || !SameShape(clone, template) || !Started(clone)) return;
        if (!_bins.TryGetValue(template, out var bin)) _bins[template] = bin = new Bin();
        // Those waiting count too: a template cloned and destroyed between steps never piles up.
        if (bin.Free.Count + bin.Returning >= PerTemplate) return;
        bin.Returning++;
        _returning.Add(clone);
    }

    /// <summary>After the step's compaction (or between steps): clones the world no longer holds anywhere become free.</summary>
    public void Settle()
    {
        for (var i = _returning.Count - 1; i >= 0; i--)
        {
            var clone = _returning[i];
            if (!Quiet(clone)) continue;
            _returning.RemoveAt(i);
            var bin = _bins[clone.Template!];
            bin.Returning--;
            bin.Free.Push(clone);
        }
    }

    /// <summary>A free clone of the template, put back as the template stands; null for none.</summary>
    public SceneObject? Take(SceneObject template)
    {
        if (!_bins.TryGetValue(template, out var bin) || bin.Free.Count == 0) return null;
        var clone = bin.Free.Pop();
        var shape = ShapeOf(template);
        var nodes = clone.PoolNodes!;
        var comps = clone.PoolComponents!;
        for (var i = 0; i < nodes.Length; i++) nodes[i].ResetForReuse(shape.Nodes[i]);
        for (var i = 0; i < comps.Length; i++) Reset(comps[i], shape.Components[i], shape, nodes, comps);
        Reused++;
        return clone;
    }

    public void Clear()
    {
        _bins.Clear();
        _returning.Clear();
    }

    private sealed class Bin
    {
        public readonly Stack<SceneObject> Free = new(PerTemplate);
        public int Returning;
    }

    /// <summary>Whether clones of the template wait for the world's lists to let go of them.</summary>
    public bool Waiting(SceneObject template) => _bins.TryGetValue(template, out var bin) && bin.Returning > 0;

    private static bool Started(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i].StartQueued) return false;
        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (!Started(children[i].SceneObject)) return false;
        return true;
    }

    private static bool Quiet(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i].RoutineCount != 0 || components[i].StartQueued || components[i].Listed) return false;
        var children = o.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (!Quiet(children[i].SceneObject)) return false;
        return true;
    }

    private static bool SameShape(SceneObject clone, SceneObject template)
    {
        if (clone.Components.Count != template.Components.Count) return false;
        var a = clone.Transform.ChildList;
        var b = template.Transform.ChildList;
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!SameShape(a[i].SceneObject, b[i].SceneObject)) return false;
        return true;
    }

    private static void Reset(Component c, Component from, Shape shape, SceneObject[] nodes, Component[] comps)
    {
        c.ResetForReuse(from.Enabled);
        var kind = Kinds.Of(c.GetType());
        kind.ResetUnstored(c);
        foreach (var f in StoredFields.Of(c.GetType()))
        {
            switch (f.Kind)
            {
                case FieldKind.Value:
                    f.CopyValue(from, c);
                    break;
                case FieldKind.ObjectRef:
                case FieldKind.ComponentRef:
                    f.Info.SetValue(c, shape.Remap(f.Info.GetValue(from), nodes, comps));
                    break;
                case FieldKind.List:
                    RefillList(f, from, c, shape, nodes, comps);
                    break;
                default:
                    // Plain data without references (a poolable template holds no other): shared, as clones share it.
                    f.Info.SetValue(c, f.Info.GetValue(from));
                    break;
            }
        }
    }

    // The clone's own list gets the template's items again, in place.
    private static void RefillList(StoredField f, Component from, Component c, Shape shape, SceneObject[] nodes, Component[] comps)
    {
        var src = (System.Collections.IList?)f.Info.GetValue(from);
        var dst = (System.Collections.IList?)f.Info.GetValue(c);
        if (src == null) { f.Info.SetValue(c, null); return; }
        if (dst == null || dst.GetType() != src.GetType() || ReferenceEquals(dst, src) || dst.IsFixedSize && dst.Count != src.Count)
        {
            dst = StoredFields.NewList(src.GetType(), src.Count);
            f.Info.SetValue(c, dst);
        }
        if (!dst.IsFixedSize) dst.Clear();
        for (var i = 0; i < src.Count; i++)
        {
            var v = shape.Remap(src[i], nodes, comps);
            if (dst.IsFixedSize) dst[i] = v; else dst.Add(v);
        }
    }

    private static SceneObject[] Flatten(SceneObject root, int count)
    {
        var list = new SceneObject[count];
        var n = 0;
        Walk(root, list, ref n);
        return list;

        static void Walk(SceneObject o, SceneObject[] into, ref int n)
        {
            into[n++] = o;
            foreach (var child in o.Transform.ChildList) Walk(child.SceneObject, into, ref n);
        }
    }

    private static Component[] FlattenComponents(SceneObject root, int count)
    {
        var list = new Component[count];
        var n = 0;
        Walk(root, list, ref n);
        return list;

        static void Walk(SceneObject o, Component[] into, ref int n)
        {
            foreach (var c in o.Components) into[n++] = c;
            foreach (var child in o.Transform.ChildList) Walk(child.SceneObject, into, ref n);
        }
    }

    private static Shape ShapeOf(SceneObject template) => Shapes.GetValue(template, static t => new Shape(t));

    /// <summary>A template's nodes and components in one order (the clone's are in the same), and whether its clones may be reused.</summary>
    private sealed class Shape
    {
        public readonly SceneObject[] Nodes;
        public readonly Component[] Components;
        public readonly bool Poolable;
        private readonly Dictionary<object, int> _index = new(ReferenceEqualityComparer.Instance);

        public Shape(SceneObject template)
        {
            var nodes = new List<SceneObject>();
            var comps = new List<Component>();
            Collect(template, nodes, comps);
            Nodes = nodes.ToArray();
            Components = comps.ToArray();
            for (var i = 0; i < Nodes.Length; i++) _index[Nodes[i]] = i;
            for (var i = 0; i < Components.Length; i++) _index[Components[i]] = i;
            Poolable = true;
            foreach (var c in Components)
                if (c.Destroyed || !Kinds.Of(c.GetType()).Poolable) Poolable = false;
        }

        private static void Collect(SceneObject o, List<SceneObject> nodes, List<Component> comps)
        {
            nodes.Add(o);
            comps.AddRange(o.Components);
            foreach (var child in o.Transform.ChildList) Collect(child.SceneObject, nodes, comps);
        }

        /// <summary>A template's reference: to the clone's own node or component when it points inside the template.</summary>
        public object? Remap(object? value, SceneObject[] nodes, Component[] comps)
        {
            if (value == null || !_index.TryGetValue(value, out var i)) return value;
            return value is SceneObject ? nodes[i] : comps[i];
        }
    }

    /// <summary>What a component type's fields need when one of it is reused.</summary>
    private sealed class Kinds
    {
        private static readonly ConcurrentDictionary<Type, Kinds> Cache = new();
        private readonly Action<object, object>[] _copies;
        private readonly FieldInfo[] _nulls;
        private readonly object _blank;
        public readonly bool Poolable;

        public static Kinds Of(Type t) => Cache.GetOrAdd(t, static type => new Kinds(type));

        private Kinds(Type type)
        {
            Poolable = true;
            var copies = new List<Action<object, object>>();
            var nulls = new List<FieldInfo>();
            _blank = Activator.CreateInstance(type)!;
            var stored = new HashSet<FieldInfo>(StoredFields.Of(type).Select(f => f.Info));
            foreach (var f in StoredFields.Of(type))
            {
                // Stored lists are refilled in place: items that are values would be boxed.
                if (f.Kind == FieldKind.List && StoredFields.ElementType(f.Info.FieldType) is { IsValueType: true }) Poolable = false;
                if (f.Kind == FieldKind.Record && StoredFields.MayHoldRefs(f.Info.FieldType)) Poolable = false;
            }
            for (var cur = type; cur != null && cur != typeof(Component); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (stored.Contains(f) || f.IsLiteral) continue;
                    var value = f.GetValue(_blank);
                    if (f.FieldType.IsValueType || f.FieldType == typeof(string))
                    {
                        if (f.IsInitOnly) continue; // a readonly value is what the constructor gave
                        copies.Add(StoredField.MakeCopy(f));
                    }
                    else if (f.IsDefined(typeof(KeptOnReuseAttribute))) continue;
                    else if (value == null)
                    {
                        if (f.IsInitOnly) continue;
                        nulls.Add(f);
                    }
                    // An object the constructor made (a list, a listener set) may hold what the last life put in it.
                    else Poolable = false;
                }
            }
            _copies = copies.ToArray();
            _nulls = nulls.ToArray();
        }

        /// <summary>The fields templates do not set go back to a new component's.</summary>
        public void ResetUnstored(Component c)
        {
            for (var i = 0; i < _copies.Length; i++) _copies[i](_blank, c);
            for (var i = 0; i < _nulls.Length; i++) _nulls[i].SetValue(c, null);
        }
    }
}
