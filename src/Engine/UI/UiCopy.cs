using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Copies a UI component's settings onto its clone: its serialised fields (as for any component) and then its public
/// settable properties, through their setters (so a clone is set up exactly as its original was), with references
/// into the cloned tree remapped. Listener lists and other runtime state are not copied.
/// </summary>
internal static class UiCopy
{
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> Properties = new();

    // Settings worked out from others, or whose setters act on a live layout.
    private static readonly HashSet<string> Skipped = new(StringComparer.Ordinal)
    {
        "Enabled", "Name", "Tag", "NormalizedPosition", "HorizontalNormalizedPosition", "VerticalNormalizedPosition",
        "NormalizedValue", "Triggers", "SelectedObject", "Image",
    };

    public static void Copy(Component source, Component target, CloneMap map)
    {
        if (source.GetType() != target.GetType()) return;
        FieldCopier.Copy(source, target, map);
        foreach (var p in PropertiesOf(source.GetType()))
        {
            var value = p.GetValue(source);
            if (value is EngineObject e) value = map.RemapObject(e);
            try
            {
                p.SetValue(target, value);
            }
            catch (TargetInvocationException ex)
            {
                Runtime.Debug.LogError($"Copying {source.GetType().Name}.{p.Name} of {source.Name}: {ex.InnerException?.Message}");
            }
        }
    }

    private static PropertyInfo[] PropertiesOf(Type type) => Properties.GetOrAdd(type, static t =>
    {
        var list = new List<PropertyInfo>();
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(Behaviour) && c != typeof(Component) && c != typeof(object); c = c.BaseType) chain.Add(c);
        // Base classes first, so a subclass's settings land on top of its base's.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var p in chain[i].GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetSetMethod() is null || p.GetGetMethod() is null || Skipped.Contains(p.Name)) continue;
                var pt = p.PropertyType;
                if (typeof(Delegate).IsAssignableFrom(pt)) continue;
                bool plain = pt.IsValueType || pt == typeof(string) || typeof(EngineObject).IsAssignableFrom(pt) || Nullable.GetUnderlyingType(pt) is not null;
                if (plain) list.Add(p);
            }
        }
        return list.ToArray();
    });
}
