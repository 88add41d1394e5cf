/*
 * Drives a simulated pointer through host steps and checks what the UI and the scene make of it.
 * Each Pointer call only sets up input, and the following step lets the event system deliver it,
 * so the steps between calls decide which events occur. Callbacks write to shared lists whose
 * order is then compared as a whole. The last test leaves the UI aside and casts rays through a
 * camera at a box, with distance and layer limits.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using VarekEngine;

namespace Game.Tests.Framework.Ui;

/// <summary>Notes the submits and clicks it receives, as a control beneath an overlay would.</summary>
public sealed class PressRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// Replaceable from outside, so that several recorders can write to one list and the order
    /// between them can be compared.
    /// </summary>
    public List<string> Log = new();

    public void OnPointerDown(PointerEventData eventData) => Log.Add(Name + ":down");

    public void OnPointerUp(PointerEventData eventData) => Log.Add(Name + ":up");

    public void OnPointerClick(PointerEventData eventData) => Log.Add(Name + ":click");

    public void OnSubmit(BaseEventData eventData) => Log.Add(Name + ":submit");
}

/// <summary>The pointer listeners, the pointer-over test, the raycasts from the screen and the pass-on overlay.</summary>
[Collection(HostCollection.Name)]
public sealed class PointerTests : UiTest
{
    /// <summary>
    /// The centre of a 1280 × 720 screen, where an element placed at zero lies.
    /// </summary>
    private static readonly Vector2 Middle = new(640, 360);

    [Fact]
    public void The_listener_turns_pointer_events_into_callbacks_with_its_object()
    {
        var canvas = PixelCanvas();
        var button = Element(canvas, "Knob", Vector2.Zero, new Vector2(200, 200));
        var log = new List<string>();
        var drags = new List<Vector2>();
        var listener = EventTriggerListener.Get(button);
        // Get adds a listener on first use and returns that same one afterwards, so the callbacks
        // set below all land on one object.
        Assert.Same(listener, EventTriggerListener.Get(button));
        button.OnClick(o => log.Add("first click"));
        // A second OnClick replaces the first instead of adding to it: "first click" never appears
        // in the log.
        button.OnClick(o => log.Add("click " + o.Name));
        button.OnDown(o => log.Add("down"));
        button.OnUp(o => log.Add("up"));
        button.OnEnter(o => log.Add("enter"));
        button.OnExit(o => log.Add("exit"));
        button.OnDrag(drags.Add);
        listener.onSelect = o => log.Add("select");
        // Passing null leaves the callback in place, as the logged "click Knob" shows, so this is
        // no way to remove it.
        button.OnClick(null);
        Host.Step();

        // Moving in a step of its own makes "enter" arrive before the press.
        Pointer.MovePointer(Middle);
        Host.Step();
        Click(Middle);
        Assert.Equal(["enter", "down", "up", "click Knob"], log);

        // A press that moves past the drag threshold drags: each step hands on the pointer's movement.
        log.Clear();
        Pointer.PressPointer(Middle);
        Host.Step();
        Pointer.MovePointer(Middle + new Vector2(30, 0));
        Host.Step();
        Pointer.MovePointer(Middle + new Vector2(40, 5));
        Host.Step();
        Pointer.MovePointer(new Vector2(20, 20));
        Host.Step();
        Pointer.ReleasePointer();
        Host.Step();

        // Each entry is the movement since the previous step, not since the press. The last one
        // goes from (680, 365) to (20, 20), which is (-660, -345). The drag goes on although the
        // pointer has left the knob.
        Assert.Equal([new Vector2(30, 0), new Vector2(10, 5), new Vector2(-660, -345)], drags);
        // There is no "enter", since the pointer was already over the knob, and no click, since
        // the press became a drag and ended elsewhere. The knob still hears "up", because it took
        // the press.
        Assert.Equal(["down", "exit", "up"], log);

        // Selected, it hears the selection and then an update each frame.
        log.Clear();
        listener.onUpdateSelect = o => log.Add("update " + o.Name);
        EventSystem.Current!.SetSelectedGameObject(button);
        Host.Step(2);
        Assert.Equal(["select", "update Knob", "update Knob"], log);
    }

    [Fact]
    public void The_pass_on_overlay_hands_a_click_to_both_controls_beneath_submit_first()
    {
        var canvas = PixelCanvas();
        var log = new List<string>();
        // Left spans x 490 to 790 and Right 540 to 840, so the middle lies on both. Right is added
        // later and is therefore on top, which puts it first in each pair of the log.
        var left = Element(canvas, "Left", Vector2.Zero, new Vector2(300, 300));
        left.AddComponent<PressRecorder>().Log = log;
        var right = Element(canvas, "Right", new Vector2(50, 0), new Vector2(300, 300));
        right.AddComponent<PressRecorder>().Log = log;
        var overlay = Element(canvas, "Overlay", Vector2.Zero, new Vector2(1280, 720));
        // A fully transparent image still catches the pointer, so the overlay can be invisible and
        // receive the press that it passes on.
        overlay.GetComponent<Image>()!.Color = Color.Clear;
        overlay.AddComponent<SUiPassEvent>();

        Click(Middle);

        // Down and up are handed on as they happen. On the click, both controls get the submit
        // before either gets the click.
        Assert.Equal(["Right:down", "Left:down", "Right:up", "Left:up", "Right:submit", "Left:submit", "Right:click", "Left:click"], log);

        // Off the controls only the overlay is hit: nothing is passed on.
        log.Clear();
        Click(new Vector2(20, 20));
        Assert.Empty(log);
    }

    [Fact]
    public void A_button_beneath_the_overlay_is_clicked_through_it()
    {
        var canvas = PixelCanvas();
        var button = Element(canvas, "Play", Vector2.Zero, new Vector2(200, 100)).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var overlay = Element(canvas, "Overlay", Vector2.Zero, new Vector2(1280, 720));
        overlay.AddComponent<SUiPassEvent>();

        Click(Middle);

        // A button hears the submit and the click alike.
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// A probe records one answer per frame. The mouse gives true only in the frame of the press
    /// over the panel: hovering and holding give false, and so does a press at (10, 10), off the
    /// panel. A touch gives true in its first frame and also in the next one, while it is held.
    /// </summary>
    [Fact]
    public void The_pointer_counts_as_over_the_ui_only_in_the_frame_it_goes_down_there()
    {
        var canvas = PixelCanvas();
        Element(canvas, "Panel", Vector2.Zero, new Vector2(200, 200));
        var seen = new List<bool>();
        new SceneObject("Probe").AddComponent<OverProbe>().Seen = seen;

        Pointer.MovePointer(Middle);
        Host.Step();
        Pointer.PressPointer(Middle);
        Host.Step();
        Host.Step();
        // Release and new press fall into one frame, so the press at (10, 10) is tested without an
        // idle frame between.
        Pointer.ReleasePointer().PressPointer(new Vector2(10, 10));
        Host.Step();
        Pointer.ReleasePointer();
        Host.Step();
        Pointer.BeginTouch(3, Middle);
        Host.Step();
        Host.Step();

        Assert.Equal([false, true, false, false, false, true, true], seen);
        Assert.True(new Utility().IsPointerOverNode());
    }

    /// <summary>
    /// Asks during Update, because the answer depends on the input of the running frame; asking
    /// after the step would not show each frame. Seen has to be assigned before the first step, or
    /// the early answers go to the default list.
    /// </summary>
    private sealed class OverProbe : Behaviour
    {
        public List<bool> Seen = new();

        protected override void Update() => Seen.Add(Utility.IsPointerOver());
    }

    [Fact]
    public void Raycasts_from_the_screen_hit_what_lies_under_the_point_on_the_filtered_layers()
    {
        var cameraObject = new SceneObject("Main") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        // The camera looks along +z at a unit box around the origin, whose near face is at z =
        // -0.5. That is 9.5 units away, so a reach of 100 hits and a reach of 5 does not.
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var box = new SceneObject("Box") { Layer = 1 };
        box.AddComponent<BoxCollider>();
        Host.Step();
        var screenMiddle = new Vector3(640, 360, 0);

        Assert.Same(box.Transform, Utility.GetRaycastHitTarget(camera, screenMiddle, 100f));
        // With true the number is a layer index, with false a ready bit mask. C# uses only the low
        // five bits of an int shift count, so index 33 acts as 1 << 33 = 1 << 1 and finds the box
        // on layer 1. Index 2 selects layer 2 and misses, though 2 as a mask would have hit.
        Assert.Same(box.Transform, Utility.GetRaycastHitTarget(camera, screenMiddle, 100f, 33, true));
        Assert.Same(box.Transform, Utility.GetRaycastHitTarget(camera, screenMiddle, 100f, 1 << 1, false));
        Assert.Null(Utility.GetRaycastHitTarget(camera, screenMiddle, 100f, 2, true));
        Assert.Null(Utility.GetRaycastHitTarget(camera, screenMiddle, 5f));
        Assert.Null(Utility.GetRaycastHitTarget(null, screenMiddle, 100f));

        Assert.True(Utility.GetRaycastHitPoint(camera, screenMiddle, 100f, out var point));
        Assert.Equal(-0.5f, point.Z, 3);
        // A null camera counts as a miss and also resets the out point, overwriting the hit from
        // the call before.
        Assert.False(Utility.GetRaycastHitPoint(null, screenMiddle, 100f, out point));
        Assert.Equal(Vector3.Zero, point);
        // A miss returns the zero vector, which a real hit at the origin would return too. Use the
        // form with the bool result where that matters.
        Assert.Equal(Vector3.Zero, Utility.GetRaycastHitPoint(camera, new Vector3(5, 5, 0), 100f));

        var ray = camera.ScreenPointToRay(screenMiddle);
        Assert.True(Utility.GetRaycastHit(ray, 100f, out var hit));
        Assert.Same(box.Transform, hit.Transform);
        Assert.False(Utility.GetRaycastHit(ray, 100f, 4, true, out _));
        // A miss gives a hit whose Collider is null, which is what a caller has to test.
        Assert.Null(Utility.GetRaycastHit(ray, 5f).Collider);

        // Through the main camera at the pointer.
        Pointer.MovePointer(new Vector2(640, 360));
        Host.Step();
        Assert.Same(box.Transform, Utility.GetRaycastHitTargetByMousePoint(100f));
        // Here the layer comes before the distance, the reverse of the calls that take a camera.
        // The camera is found through the main camera tag set above.
        Assert.Same(box.Transform, Utility.GetRaycastHitTargetByMousePoint(1, 100f, true));
        Assert.Equal(-0.5f, Utility.GetRaycastHitPointByMousePoint(100f).Z, 3);
        Assert.Equal(Vector3.Zero, Utility.GetRaycastHitPointByMousePoint(5f));
        Assert.Equal(Vector3.Zero, Utility.GetRaycastHitPointByMousePoint(1 << 3, 100f, false));
    }
}
