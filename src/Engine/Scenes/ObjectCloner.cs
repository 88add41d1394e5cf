/*
 * Clones a tree of scene objects in two passes and then places the result. CopyTree builds the
 * objects and components, recording each original with its copy in the map and in a list of pairs;
 * CopyDetached then copies state pair by pair. Clone wraps this in a suspension of activation, so
 * components wake only after the copy has its state, parent or scene, and position.
 */
using System.Numerics;
using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>Deep copies of object trees: objects first, then component state, then waking the copy.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays,
        Vector3? position, Quaternion? rotation, CloneMap? map = null)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("Cannot clone a destroyed object.", nameof(original));
        map ??= new CloneMap();
        var host = GameHost.Current;
        host?.SuspendActivation();
        try
        {
            // State is in place before the name and placement below, which would otherwise be open
            // to overwriting by it.
            var copy = CopyDetached(original, map);
            copy.Name = original.Name + SceneObject.CloneSuffix;
            // The copy starts as a root holding the original's local values; a child's clone that does
            // not take them relative to a new parent starts where the child is in the world.
            var source = original.Transform;
            // For an unrotated, unscaled parent at 10 and a child at local 1, a parentless clone
            // gets 11; under a new parent without worldPositionStays it keeps 1.
            if (source.Parent is not null && (parent is null || worldPositionStays))
            {
                copy.Transform.LocalPosition = source.Position;
                copy.Transform.LocalRotation = source.Rotation;
                copy.Transform.LocalScale = source.LossyScale;
            }

            if (parent is not null)
            {
                copy.Transform.SetParent(parent, worldPositionStays);
            }
            else if (host is not null)
            {
                // With neither parent nor host this is skipped, and the copy stays detached.
                copy.MoveToScene(host.Scenes.CreationTarget);
            }
            // Applied after parenting, since these are world values and override the placement
            // above.
            if (position.HasValue) copy.Transform.Position = position.Value;
            if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
            return copy;
        }
        finally
        {
            host?.ResumeActivation();
        }
    }

    /// <summary>A copy of the tree that belongs to no scene and has not woken, with the same names.</summary>
    internal static SceneObject CopyDetached(SceneObject original, CloneMap map)
    {
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyTree(original, map, pairs);
        // Waits for the whole tree, so a root's field can refer to a descendant's copy.
        foreach (var (from, to) in pairs)
            GameHost.Guard(to, c => c.CopyFrom(from, map));
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = SceneObject.CreateDetached(source.Name);
        copy.Tag = source.Tag;
        copy.SetLayerSilently(source.Layer);
        if (!source.ActiveSelf) copy.SetActive(false);
        // Has to precede the mapping: replacing the transform destroys the plain one, which the
        // map would otherwise still hold.
        if (source.Transform.GetType() != typeof(Transform)) copy.AddComponentUnawakened(source.Transform.GetType());
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        pairs.Add((source.Transform, copy.Transform));

        var components = source.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // The transform was paired above.
            if (c is Transform || c.IsDestroyed) continue;
            var cc = copy.AddComponentUnawakened(c.GetType());
            if (c is Behaviour b && !b.Enabled) ((Behaviour)cc).SetEnabledSilently(false);
            map.Add(c, cc);
            pairs.Add((c, cc));
        }

        var children = source.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].IsDestroyed) continue;
            var child = CopyTree(children[i].SceneObject, map, pairs);
            // Passing false leaves the child's local values untouched.
            child.Transform.SetParent(copy.Transform, false);
        }
        return copy;
    }
}
