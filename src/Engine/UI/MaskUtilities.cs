using Engine.Scenes;

namespace Engine.UI;

/// <summary>Helpers for masks and maskable graphics.</summary>
public static class MaskUtilities
{
    /// <summary>The number of enabled stencil masks (with a graphic) on the ancestors of <paramref name="transform"/>,
    /// counting up to and including <paramref name="stopAfter"/>.</summary>
    public static int GetStencilDepth(Transform transform, Transform? stopAfter)
    {
        int depth = 0;
        if (ReferenceEquals(transform, stopAfter)) return 0;
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Mask m && !m.IsDestroyed && m.MaskEnabled())
                {
                    depth++;
                    break;
                }
            }
            if (ReferenceEquals(t, stopAfter)) break;
        }
        return depth;
    }

    /// <summary>The transform of the root canvas above <paramref name="start"/>, or null.</summary>
    public static Transform? FindRootSortOverrideCanvas(Transform start)
    {
        Transform? found = null;
        for (var t = start; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled) found = t;
        }
        return found;
    }
}
