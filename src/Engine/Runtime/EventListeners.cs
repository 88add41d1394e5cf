using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Runtime;

/// <summary>How many enabled behaviours hear pointer and visibility notifications; the frame loop skips that work while none do.</summary>
internal sealed class EventListeners
{
    public int Pointer { get; private set; }
    public int Visibility { get; private set; }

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
            Visibility++;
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
            Visibility--;
        }
    }
}
