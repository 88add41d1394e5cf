using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Finds component types by the names templates use: the full name, or the simple name when only one
/// loaded component type carries it. Assemblies loaded later are picked up on the next miss.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>> bySimpleName = new(StringComparer.Ordinal);
    private static Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private static int scannedAssemblies = -1;

    /// <summary>The component type of that name; throws a <see cref="ContentException"/> naming the problem.</summary>
    public static Type Resolve(string name)
    {
        if (Cache.TryGetValue(name, out var hit)) return hit;
        var found = Find(name, rescan: false) ?? Find(name, rescan: true);
        if (found is null) throw new ContentException($"unknown component type '{name}'");
        Cache[name] = found;
        return found;
    }

    public static bool TryResolve(string name, out Type type, out string error)
    {
        try
        {
            type = Resolve(name);
            error = "";
            return true;
        }
        catch (ContentException e)
        {
            type = typeof(Component);
            error = e.Message;
            return false;
        }
    }

    private static Type? Find(string name, bool rescan)
    {
        lock (Gate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (scannedAssemblies != assemblies.Length && (rescan || scannedAssemblies < 0)) Scan(assemblies);
            if (byFullName.TryGetValue(name, out var t)) return t;
            if (bySimpleName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                throw new ContentException($"component type name '{name}' is ambiguous ({string.Join(", ", list.Select(x => x.FullName).Order(StringComparer.Ordinal))}); write the full name");
            }
            return null;
        }
    }

    private static void Scan(Assembly[] assemblies)
    {
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var engine = typeof(Component).Assembly;
        foreach (var a in assemblies)
        {
            // A collectible context holds a passing copy of an assembly (a plug-in, a test's fresh load): its types
            // would make every name they share with the real copy ambiguous.
            if (a.IsDynamic || a.IsCollectible) continue;
            if (a != engine && !a.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name)) continue;
            Type?[] types;
            try
            {
                types = a.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)) continue;
                if (t.FullName is { } fn) full[fn] = t;
                if (!simple.TryGetValue(t.Name, out var l)) simple[t.Name] = l = new List<Type>();
                if (!l.Contains(t)) l.Add(t);
            }
        }
        byFullName = full;
        bySimpleName = simple;
        scannedAssemblies = assemblies.Length;
    }
}
