using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Runtime;

/// <summary>How many enabled behaviours hear pointer and visibility notifications; the frame loop skips that work while none do.</summary>
internal sealed class EventListeners
{
    public int Pointer { get; private set; }
    public int Visibility => visibility.Count;

    private readonly List<Behaviour> visibility = new();

    /// <summary>The enabled behaviours that hear visibility notifications; only their objects' renderers are checked.</summary>
    public IReadOnlyList<Behaviour> VisibilityListeners => visibility;

    public void Join(Behaviour b)
    {
        var hooks = b.Hooks;
        if (hooks.Pointer && !b.ListensToPointer)
        {
            b.ListensToPointer = true;
            Pointer++;
            ColliderPointerEvents.Attach(GameHost.Current!);
        }
        if (hooks.Visibility && !b.ListensToVisibility)
        {
            b.ListensToVisibility = true;
            visibility.Add(b);
            VisibilityTracker.Attach(GameHost.Current!);
        }
    }

    public void Leave(Behaviour b)
    {
        if (b.ListensToPointer)
        {
            b.ListensToPointer = false;
            Pointer--;
        }
        if (b.ListensToVisibility)
        {
            b.ListensToVisibility = false;
            visibility.Remove(b);
        }
    }
}
