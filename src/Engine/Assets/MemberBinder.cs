/*
 * Maps a type and a content field name to a MemberBinding whose setter writes through reflection.
 * Bind is the entry: it asks the shared cache, which runs the Find overloads on a miss and keeps
 * the answer. TemplateMaterializer binds component fields here, and ValueConverter the fields of
 * data classes.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Finds the member a content field names: a serialised field (public, or marked
/// <see cref="SerializeFieldAttribute"/>) or a public property with a public setter, by exact name and
/// then ignoring case.
/// </summary>
public static class MemberBinder
{
    /// <summary>
    /// Misses are stored as null, so a wrong name is searched once but makes Bind throw each time.
    /// The key keeps the name's case, so "speed" and "Speed" get separate entries.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberBinding?> Cache = new();

    public static MemberBinding Bind(Type owner, string name) =>
        Cache.GetOrAdd((owner, name), static key => Find(key.Item1, key.Item2))
        ?? throw new ContentException($"{owner.Name} has no settable field or property '{name}'");

    /// <summary>
    /// The exact pass covers the whole base chain first, so an exact match in a base type beats a
    /// case-insensitive one in a derived type.
    /// </summary>
    private static MemberBinding? Find(Type owner, string name) =>
        Find(owner, name, StringComparison.Ordinal) ?? Find(owner, name, StringComparison.OrdinalIgnoreCase);

    private static MemberBinding? Find(Type owner, string name, StringComparison cmp)
    {
        // Walks from the most derived type up, one level at a time, because reflection does not
        // return private fields inherited from a base type. Within a level fields win over
        // properties.
        for (var t = owner; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!string.Equals(f.Name, name, cmp) || f.IsInitOnly) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                var field = f;
                return new MemberBinding(f.Name, f.FieldType, (o, v) => field.SetValue(o, v));
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (!string.Equals(p.Name, name, cmp) || p.GetIndexParameters().Length > 0) continue;
                var setter = p.GetSetMethod(nonPublic: false);
                if (setter is null) continue;
                var prop = p;
                return new MemberBinding(p.Name, p.PropertyType, (o, v) => prop.SetValue(o, v));
            }
        }
        return null;
    }
}
