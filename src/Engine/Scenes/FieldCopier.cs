/*
 * Copies field values by reflection between two components of the same runtime type. Copy takes
 * the field list from FieldsOf, which caches it per type, and sends each value through CopyValue,
 * which recurses into one-dimensional arrays, lists and serialisable objects and leaves other
 * arrays to CopyGrid. One CloneMap travels down the recursion to translate engine object
 * references, so pairs added to it after a Copy cannot affect values already written.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Scenes;

/// <summary>
/// Copies the serialised fields of a component onto its clone: public instance fields and fields
/// marked <see cref="SerializeFieldAttribute"/>, declared below the engine's own base classes.
/// References into the cloned tree are remapped; arrays, lists and [Serializable] plain classes are
/// copied deeply; delegates are not copied; anything else is shared.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Copy(Component source, Component target, CloneMap map)
    {
        if (source.GetType() != target.GetType()) return;
        foreach (var f in FieldsOf(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source), map, 0));
    }

    /// <summary>
    /// Callers receive the cached array itself, so they must not alter it.
    /// </summary>
    internal static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(Behaviour) && c != typeof(Component) && c != typeof(EngineObject) && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Auto-property backing fields carry CompilerGeneratedAttribute, so they are
                // skipped here even when also marked for serialising.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static object? CopyValue(object? value, CloneMap map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            // Must come before the reflection branch below, or an engine object could be
            // duplicated field by field instead of being looked up in the map.
            case EngineObject e:
                return map.RemapObject(e);
            case string:
                return value;
            case Array { Rank: 1 } array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
                return copy;
            }
            case Array grid:
                return CopyGrid(grid, map, depth);
        }

        var type = value.GetType();
        // The depth limit ends cycles through lists and objects: one that refers to itself is
        // copied at depths 0 to 16, and the reference met at depth 17 stays the original.
        if (type.IsValueType || depth > 16) return value;
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        // Without a public parameterless constructor the object is shared instead.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            // Declared-only per class: a base class's private fields are not listed on the derived type.
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Unlike FieldsOf, this takes private fields without a marker; read-only
                    // fields keep what the constructor gave them.
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
                }
            }
            return copy;
        }
        return value;
    }

    /// <summary>A copy of a multi-dimensional array, element by element.</summary>
    private static Array CopyGrid(Array grid, CloneMap map, int depth)
    {
        var copy = (Array)grid.Clone();
        // Clone has already copied value elements, rank and bounds; only reference elements need a
        // visit.
        if (grid.GetType().GetElementType()!.IsValueType || grid.Length == 0) return copy;
        var index = new int[grid.Rank];
        for (int d = 0; d < index.Length; d++) index[d] = grid.GetLowerBound(d);
        for (int n = 0; n < grid.Length; n++)
        {
            copy.SetValue(CopyValue(grid.GetValue(index), map, depth + 1), index);
            // Steps the index like an odometer, last dimension fastest: in a 2 by 3 grid, [0,2]
            // overflows to [0,0] and carries to [1,0].
            for (int d = index.Length - 1; d >= 0; d--)
            {
                if (++index[d] <= grid.GetUpperBound(d)) break;
                index[d] = grid.GetLowerBound(d);
            }
        }
        return copy;
    }
}
