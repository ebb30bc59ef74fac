/*
 * Keeps a map from plain class name to component type, filled by scanning the loaded assemblies on
 * the first lookup. The lookup holds the lock during the scan, which relies on it.
 */
using System.Reflection;

namespace Quorvex.Platform;

/// <summary>Finds component classes by their plain name, in every loaded assembly.</summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, Type>? _byName;
    private static readonly HashSet<string> Ambiguous = new();

    public static Type? Find(string name)
    {
        lock (Gate)
        {
            // An unknown name triggers a new scan, so classes from assemblies loaded since the
            // last one are found; a name that stays unknown scans on each call and ends as null.
            if (_byName == null || !_byName.ContainsKey(name)) Scan();
            if (Ambiguous.Contains(name)) throw new TemplateException($"component name '{name}' is ambiguous");
            return _byName!.GetValueOrDefault(name);
        }
    }

    private static void Scan()
    {
        var map = new Dictionary<string, Type>();
        Ambiguous.Clear();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            // When some types fail to load, the rest of the assembly is still searched.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (map.TryGetValue(t.Name, out var other) && other != t) Ambiguous.Add(t.Name);
                map[t.Name] = t;
            }
        }
        _byName = map;
    }
}
