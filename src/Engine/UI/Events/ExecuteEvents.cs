using Engine.Runtime;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Delivers UI events to the handler components of an object: <see cref="Execute{T}"/> calls every enabled
/// component of the object that implements the handler interface; <see cref="ExecuteHierarchy{T}"/> goes up the
/// parents to the nearest object that has one. A handler that throws is reported to the console and the others
/// still run. The handler delegates below are cached, so sending events allocates nothing.
/// </summary>
public static class ExecuteEvents
{
    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, e) => h.OnPointerEnter(ToPointer(e));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, e) => h.OnPointerExit(ToPointer(e));
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, e) => h.OnPointerDown(ToPointer(e));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, e) => h.OnPointerUp(ToPointer(e));
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, e) => h.OnPointerClick(ToPointer(e));
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(ToPointer(e));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, e) => h.OnBeginDrag(ToPointer(e));
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, e) => h.OnDrag(ToPointer(e));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, e) => h.OnEndDrag(ToPointer(e));
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, e) => h.OnDrop(ToPointer(e));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, e) => h.OnScroll(ToPointer(e));
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = static (h, e) => h.OnUpdateSelected(e);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = static (h, e) => h.OnSubmit(e);
    public static readonly EventFunction<ICancelHandler> CancelHandler = static (h, e) => h.OnCancel(e);

    private static PointerEventData ToPointer(BaseEventData e) =>
        e as PointerEventData ?? throw new ArgumentException("A pointer event needs pointer event data.", nameof(e));

    /// <summary>Calls <paramref name="functor"/> on every enabled <typeparamref name="T"/> of <paramref name="target"/>;
    /// true if there was at least one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var components = target.Components;
        bool any = false;
        // Index walk: a handler may add or remove components of the object.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T handler || !Receives(c)) continue;
            any = true;
            try
            {
                functor(handler, eventData);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            if (target.IsDestroyed) break;
        }
        return any;
    }

    /// <summary>Delivers to the nearest object at or above <paramref name="root"/> that handles <typeparamref name="T"/>;
    /// returns that object, or null when none does.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with an enabled <typeparamref name="T"/>, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || root.IsDestroyed) return null;
        for (var t = root.Transform; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Whether the object itself has an enabled <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(SceneObject? obj) where T : class, IEventSystemHandler
    {
        if (obj is null || obj.IsDestroyed) return false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && Receives(components[i])) return true;
        return false;
    }

    private static bool Receives(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
