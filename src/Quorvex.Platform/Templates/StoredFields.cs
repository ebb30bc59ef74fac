/*
 * Decides by reflection which fields of a type count as template data, and how each one is to be
 * treated. StoredFields.Of walks the class chain once per type, classifies each accepted field
 * with KindOf and caches the resulting array, which Find then searches by name. MayHoldRefs
 * answers a separate question, whether a type can lead to a scene object or component, and keeps
 * its answers in a second cache. Both caches are static and concurrent, and entries are never
 * removed.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvex.Platform;

/// <summary>Marks a non-public field that templates may set and that clones copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute { }

/// <summary>Marks a public field that templates never set and clones never copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute { }

/// <summary>A reference the scene or template must set; loading fails clearly when it is missing.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute { }

internal enum FieldKind { Value, ObjectRef, ComponentRef, List, Record }

internal sealed record StoredField(FieldInfo Info, FieldKind Kind, bool Required)
{
    /// <summary>
    /// Null until the first CopyValue, so fields that are never copied cost no compilation. Threads
    /// racing here may each compile one, and the delegates are interchangeable.
    /// </summary>
    private Action<object, object>? _copy;

    /// <summary>Copies the field from one object to another of its type, without boxing the value.</summary>
    public void CopyValue(object from, object to) => (_copy ??= MakeCopy(Info))(from, to);

    /// <summary>
    /// Compiles the equivalent of ((Owner)to).field = ((Owner)from).field. For a reference-type
    /// field this copies only the reference, so both objects then share the same list or record.
    /// </summary>
    internal static Action<object, object> MakeCopy(FieldInfo f)
    {
        var from = System.Linq.Expressions.Expression.Parameter(typeof(object), "from");
        var to = System.Linq.Expressions.Expression.Parameter(typeof(object), "to");
        var owner = f.DeclaringType!;
        var body = System.Linq.Expressions.Expression.Assign(
            System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Convert(to, owner), f),
            System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Convert(from, owner), f));
        return System.Linq.Expressions.Expression.Lambda<Action<object, object>>(body, from, to).Compile();
    }
}

/// <summary>The fields of a type that templates set and clones copy: public instance fields plus [Stored] ones.</summary>
internal static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, StoredField[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, bool> HoldsRefs = new();

    /// <summary>
    /// Callers share the cached array and must not change it. Fields of the most derived class come
    /// first, so Find returns the derived field when it hides a base field of the same name.
    /// </summary>
    public static StoredField[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<StoredField>();
        for (var cur = t; cur != null && cur != typeof(object) && cur != typeof(Component); cur = cur.BaseType)
        {
            // DeclaredOnly keeps inherited fields from being listed twice; the walk is needed
            // because reflection does not return a base class's private fields through a derived
            // type.
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NotStoredAttribute))) continue;
                var stored = f.IsPublic || f.IsDefined(typeof(StoredAttribute));
                if (!stored) continue;
                list.Add(new StoredField(f, KindOf(f.FieldType), f.IsDefined(typeof(RequiredAttribute))));
            }
        }
        return list.ToArray();
    });

    public static StoredField? Find(Type type, string name)
    {
        foreach (var f in Of(type)) if (f.Info.Name == name) return f;
        return null;
    }

    public static FieldKind KindOf(Type t)
    {
        // Scene references are tested first, since they are classes too and would otherwise end up
        // as Record.
        if (t == typeof(SceneObject)) return FieldKind.ObjectRef;
        if (typeof(Component).IsAssignableFrom(t)) return FieldKind.ComponentRef;
        if (t == typeof(string) || t.IsValueType) return FieldKind.Value;
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) return FieldKind.List;
        return FieldKind.Record;
    }

    public static Type? ElementType(Type listType) =>
        listType.IsArray ? listType.GetElementType() : listType.IsGenericType ? listType.GetGenericArguments()[0] : null;

    /// <summary>Whether values of this type can hold object references, so clones must copy them.</summary>
    public static bool MayHoldRefs(Type t) => HoldsRefs.GetOrAdd(t, static type => Compute(type, new HashSet<Type>()));

    private static bool Compute(Type t, HashSet<Type> seen)
    {
        // Stops endless recursion on types that contain themselves: for a class Node with only an
        // int and a Node field, the inner Node adds false and the result is false. A true ends the
        // whole search, so a repeated type has found nothing so far. Such a false can be
        // provisional, so only the outermost answer is cached.
        if (!seen.Add(t)) return false;
        switch (KindOf(t))
        {
            case FieldKind.ObjectRef:
            case FieldKind.ComponentRef:
                return true;
            case FieldKind.Value:
                return false;
            case FieldKind.List:
                var e = ElementType(t);
                return e == null || Compute(e, seen);
            default:
                if (typeof(Delegate).IsAssignableFrom(t)) return false;
                // The declared type says nothing about the value stored at run time, so assume it
                // may hold references.
                if (t.IsInterface || t == typeof(object)) return true;
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    if (Compute(f.FieldType, seen)) return true;
                return false;
        }
    }

    public static IList NewList(Type listType, int count)
    {
        // An array comes back at full length, to be filled by index; a List<> comes back empty, to
        // be filled with Add.
        if (listType.IsArray) return Array.CreateInstance(listType.GetElementType()!, count);
        var list = (IList)Activator.CreateInstance(listType)!;
        return list;
    }
}
