using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Settings for a whole subtree of UI elements: an alpha multiplied into every graphic below (for fading a panel),
/// whether the controls below can be used, and whether the graphics below can be hit by the pointer. Groups
/// multiply with the groups above unless <see cref="IgnoreParentGroups"/>. Read each frame while drawing and on
/// every raycast; changing them costs nothing else.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    private bool interactable = true;
    private readonly List<Selectable> scratch = new();

    /// <summary>Whether the controls below react; changing it shows them disabled or enabled at once.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (IsDestroyed) return;
            scratch.Clear();
            SceneObject.GetComponentsInChildren(scratch);
            foreach (var s in scratch) s.RefreshState();
            scratch.Clear();
        }
    }

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    internal override void EngineEnable()
    {
        UiSystem.Current?.MarkStructureChanged();
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        UiSystem.Current?.MarkStructureChanged();
        base.EngineDisable();
    }

    /// <summary>The alpha of the groups on <paramref name="t"/> and above it (1 without any).</summary>
    public static float AlphaAt(Transform? t)
    {
        float a = 1f;
        for (; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                a *= g.alpha;
                if (g.IgnoreParentGroups) return a;
            }
        }
        return a;
    }

    /// <summary>Whether the groups on <paramref name="t"/> and above allow interaction.</summary>
    public static bool AllowsInteraction(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>Clones copy the settings through their setters.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map) => UiCopy.Copy(source, this, map);
}
