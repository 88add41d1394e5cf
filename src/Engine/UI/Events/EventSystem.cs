using System.Numerics;
using Engine.Devices;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Turns the pointer (mouse button 0 or the first finger) and the keyboard into UI events, each frame in its
/// Update. It raycasts the pointer through every enabled raycaster (topmost first: overlays by sorting order,
/// canvases of cameras by camera depth, then world-space ones), then delivers, to the nearest handler up the
/// parents of the topmost hit: enter and exit (to every object of the entered chain), down, up and click,
/// initialize-potential-drag, begin drag, drag, end drag and drop, scroll; to the selected object: update-selected
/// every frame, submit on Enter and cancel on Escape; select and deselect when the selection changes. The last
/// event system switched on is <see cref="Current"/>. Steady state allocates nothing.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly List<RaycastResult> results = new();
    private readonly List<RaycastResult> queryResults = new();
    private PointerEventData? pointer;
    private BaseEventData? baseData;
    private Vector2 lastPosition;
    private bool hasLastPosition;
    private int queriedFrame = -1;
    private bool queriedOver;
    private SceneObject? lastPress;

    /// <summary>The running host's event system, or null.</summary>
    public static EventSystem? Current => UiSystem.Current?.EventSystem;

    /// <summary>The object that keyboard events go to (an input field with focus, a selected button), or null.</summary>
    public SceneObject? CurrentSelectedObject { get; private set; }

    /// <summary>The pointer's travel, in screen pixels, before a press turns into a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether this system sends the pointer's and the keyboard's events (false: it only answers queries).</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Presses closer together than this many seconds on the same object count as one multi-click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The data of the pointer as of the last processed frame.</summary>
    public PointerEventData Pointer => pointer ??= new PointerEventData(this);

    private BaseEventData BaseData
    {
        get
        {
            baseData ??= new BaseEventData(this);
            baseData.Reset();
            return baseData;
        }
    }

    internal override void EngineEnable()
    {
        UiSystem.Of(GameHost.Current!).EventSystem = this;
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        var ui = UiSystem.Current;
        if (ui is not null && ReferenceEquals(ui.EventSystem, this)) ui.EventSystem = null;
        base.EngineDisable();
    }

    /// <summary>Makes <paramref name="selected"/> the selected object: the old one hears deselect, the new one select.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (selected is not null && selected.IsDestroyed) selected = null;
        if (ReferenceEquals(selected, CurrentSelectedObject)) return;
        var data = eventData ?? BaseData;
        var old = CurrentSelectedObject;
        CurrentSelectedObject = selected;
        ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
        // A deselect handler that selected something else (the next field when an edit ends) has the last word.
        if (!ReferenceEquals(CurrentSelectedObject, selected)) return;
        ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
    }

    /// <summary>
    /// Every object under the pointer of <paramref name="eventData"/>, topmost first, through every enabled raycaster.
    /// The list is cleared first. Screens that pass events on to what lies beneath use it.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var ui = UiSystem.Current;
        if (ui is null) return;
        ui.Prepare();
        var raycasters = ui.Raycasters;
        for (int i = 0; i < raycasters.Count; i++)
            if (raycasters[i].IsActiveAndEnabled) raycasters[i].Raycast(eventData, raycastResults);
        // Insertion sort: stable, allocation-free, and the hits under one point are few.
        for (int i = 1; i < raycastResults.Count; i++)
        {
            var r = raycastResults[i];
            int j = i - 1;
            while (j >= 0 && Below(raycastResults[j], r))
            {
                raycastResults[j + 1] = raycastResults[j];
                j--;
            }
            raycastResults[j + 1] = r;
        }
        for (int i = 0; i < raycastResults.Count; i++)
        {
            var r = raycastResults[i];
            r.Index = i;
            raycastResults[i] = r;
        }
    }

    /// <summary>Whether <paramref name="a"/> lies below <paramref name="b"/> (so b comes first).</summary>
    private static bool Below(in RaycastResult a, in RaycastResult b)
    {
        var ma = a.Module!;
        var mb = b.Module!;
        if (!ReferenceEquals(ma, mb))
        {
            int la = ma.Layering, lb = mb.Layering;
            if (la != lb) return la < lb;
            if (la == 1)
            {
                float da = ma.EventCameraDepth(), db = mb.EventCameraDepth();
                if (da != db) return da < db;
            }
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder < b.SortingOrder;
            if (la == 0 && a.Distance != b.Distance) return a.Distance > b.Distance;
        }
        if (a.Depth != b.Depth) return a.Depth < b.Depth;
        return a.Distance > b.Distance;
    }

    /// <summary>Whether the pointer is over a UI object now (a fresh raycast when this frame's events have not run yet).</summary>
    public bool IsPointerOverGameObject()
    {
        if (queriedFrame == Time.FrameCount) return queriedOver;
        var data = Pointer;
        data.Position = InputFor().PointerPosition;
        RaycastAll(data, queryResults);
        queriedOver = queryResults.Count > 0;
        queriedFrame = Time.FrameCount;
        return queriedOver;
    }

    /// <summary>The same for a pointer id (the mouse is -1, fingers their id); every pointer is the primary one here.</summary>
    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    private static InputState InputFor() => GameHost.Current is { } h ? InputState.Of(h) : throw new InvalidOperationException("No game host is running.");

    protected internal override void Update()
    {
        if (!ReferenceEquals(Current, this)) return;
        var input = InputFor();
        var data = Pointer;
        data.Reset();
        var position = input.PointerPosition;
        data.Delta = hasLastPosition ? position - lastPosition : Vector2.Zero;
        lastPosition = position;
        hasLastPosition = true;
        data.Position = position;
        data.ScrollDelta = input.ScrollDelta;
        data.Button = PointerButton.Left;
        data.PointerId = input.TouchCount > 0 ? input.GetTouch(0).FingerId : -1;

        RaycastAll(data, results);
        data.PointerCurrentRaycast = results.Count > 0 ? results[0] : default;
        queriedOver = results.Count > 0;
        queriedFrame = Time.FrameCount;
        var over = data.PointerCurrentRaycast.GameObject;

        if (SendNavigationEvents)
        {
            if (input.PointerDown) Press(data, over);
            if (input.PointerUp) Release(data, over);
            // A lifted finger is no longer over anything (a mouse stays where it is).
            bool fingerLifted = input.PointerUp && input.TouchCount > 0;
            HandlePointerExitAndEnter(data, fingerLifted ? null : over);
            if (input.PointerHeld || input.PointerUp) ProcessDrag(data);
            if (data.ScrollDelta != Vector2.Zero)
                ExecuteEvents.ExecuteHierarchy(ExecuteEvents.GetEventHandler<IScrollHandler>(over), data, ExecuteEvents.ScrollHandler);
            ProcessSelected(input);
        }
    }

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // Pressing somewhere else than the selected object (or its selectable parent) deselects it.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectable, CurrentSelectedObject)) SetSelectedGameObject(null, data);

        HandlePointerExitAndEnter(data, over);
        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledTime;
        // Compared with the last press's handler: the release has already let go of PointerPress.
        if (pressed is not null && ReferenceEquals(pressed, lastPress) && now - data.ClickTime < MultiClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        lastPress = pressed;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void Release(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        var drag = data.PointerDrag;
        if (drag is null || drag.IsDestroyed) return;
        if (!data.Dragging)
        {
            bool past = !data.UseDragThreshold ||
                        (data.Position - data.PressPosition).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold;
            if (!past || !data.IsPointerMoving()) return;
            ExecuteEvents.Execute(drag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.IsPointerMoving()) return;
        // Once dragging, the press no longer makes a click: the pressed object hears its release now.
        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, drag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(drag, data, ExecuteEvents.DragHandler);
    }

    private void HandlePointerExitAndEnter(PointerEventData data, SceneObject? enter)
    {
        if (enter is null || data.PointerEnter is null)
        {
            var hovered = data.Hovered;
            for (int i = hovered.Count - 1; i >= 0; i--)
            {
                if (i >= hovered.Count) continue;
                ExecuteEvents.Execute(hovered[i], data, ExecuteEvents.PointerExitHandler);
            }
            hovered.Clear();
            if (enter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, enter) && enter is not null) return;
        if (data.PointerEnter is { IsDestroyed: true })
        {
            // The entered object is gone but its parents may still be hovered: they are left only if the new
            // chain does not hold them, and entered only if they were not hovered already.
            var hovered = data.Hovered;
            for (int i = hovered.Count - 1; i >= 0; i--)
            {
                if (i >= hovered.Count) continue;
                var h = hovered[i];
                if (!h.IsDestroyed && InChain(h, enter!)) continue;
                hovered.RemoveAt(i);
                ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            }
            data.PointerEnter = enter;
            for (var t = enter!.Transform; t is not null; t = t.Parent)
            {
                if (hovered.Contains(t.SceneObject)) continue;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
                hovered.Add(t.SceneObject);
            }
            return;
        }
        var common = CommonRoot(data.PointerEnter, enter);
        if (data.PointerEnter is { IsDestroyed: false } old)
        {
            for (var t = old.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = enter;
        for (var t = enter!.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(common.Transform, t)) break;
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static bool InChain(SceneObject obj, SceneObject leaf)
    {
        for (var t = leaf.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, obj)) return true;
        return false;
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null || a.IsDestroyed) return null;
        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
            for (var tb = b.Transform; tb is not null; tb = tb.Parent)
                if (ReferenceEquals(ta, tb)) return ta.SceneObject;
        return null;
    }

    private void ProcessSelected(InputState input)
    {
        var selected = CurrentSelectedObject;
        if (selected is null) return;
        if (selected.IsDestroyed || !selected.ActiveInHierarchy)
        {
            CurrentSelectedObject = null;
            return;
        }
        var data = BaseData;
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        if (data.Used) return;
        if (input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter)) ExecuteEvents.Execute(CurrentSelectedObject, BaseData, ExecuteEvents.SubmitHandler);
        if (input.GetKeyDown(Key.Escape)) ExecuteEvents.Execute(CurrentSelectedObject, BaseData, ExecuteEvents.CancelHandler);
    }

    /// <summary>Clones copy the settings through their setters.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map) => UiCopy.Copy(source, this, map);
}
