/*
 * Checks how pointer input finds its target and in which order the handlers hear of it. Recorder
 * components write "name:event" lines into a log that objects of one test may share, so an
 * assertion can compare the order across objects. Input goes through ui.Input, ui.Click or ui.Drag
 * and the host's steps, while some tests call RaycastAll on the event system to see the hits
 * themselves, topmost first. The small behaviours nested here stand in for handlers that pass
 * events on, change the selection, count clicks or throw.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class EventRoutingTests
{
    [Fact]
    public void A_click_reaches_the_nearest_handler_up_the_parents_with_enter_down_up_click_in_order()
    {
        using var ui = new UiFixture();
        var panel = ui.Image(ui.Canvas.Transform, "Panel", 100, 100, 300, 300);
        var log = new List<string>();
        var handler = panel.SceneObject.AddComponent<Recorder>();
        handler.Log = log;
        // The hit graphic has no handler of its own: its parent's receives the press and the click.
        var icon = ui.Image(panel.Transform, "Icon", 10, 10, 50, 50);

        // Moving there in a step of its own brings the enter first; the click at the same point
        // then adds no second one.
        ui.Input.MovePointer(new Vector2(130, 130));
        ui.Host.Step();
        ui.Click(new Vector2(130, 130));

        Assert.Equal(["Panel:enter", "Panel:down", "Panel:up", "Panel:click"], log);
        // The hit stays the icon although the panel handles the events: the search up the parents
        // picks the handler, not the raycast result.
        Assert.Same(icon.SceneObject, ui.EventSystem.Pointer.PointerCurrentRaycast.GameObject);
    }

    [Fact]
    public void A_raycast_target_above_blocks_the_one_below_and_raycast_all_returns_both_topmost_first()
    {
        using var ui = new UiFixture();
        var below = ui.Image(ui.Canvas.Transform, "Below", 100, 100, 200, 200);
        var log = new List<string>();
        below.SceneObject.AddComponent<Recorder>().Log = log;
        // A fully transparent colour does not keep a graphic from being hit.
        var cover = ui.Image(ui.Canvas.Transform, "Cover", 0, 0, 800, 600, Color.Clear);
        var passer = cover.SceneObject.AddComponent<PassOn>();

        // "Below" gets no enter, because the cover is what the pointer is over and it hands on
        // only press, release and click.
        ui.Click(new Vector2(150, 150));
        // Only the cover is hit first; it hands the press, release and click on to what lies beneath.
        Assert.Equal(["Below:down", "Below:up", "Below:click"], log);
        Assert.Equal(["Cover", "Below"], passer.Seen);

        log.Clear();
        passer.Seen.Clear();
        // Now the pointer reaches "Below" directly, which is why its enter appears as well.
        cover.RaycastTarget = false;
        ui.Click(new Vector2(150, 150));
        Assert.Equal(["Below:enter", "Below:down", "Below:up", "Below:click"], log);
        Assert.Empty(passer.Seen);
    }

    /// <summary>A transparent overlay that passes presses, releases and clicks on to every other hit under the pointer.</summary>
    private sealed class PassOn : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Refilled by each Pass and walked while other handlers run. A handler that led back into
        /// this object's Pass would change the list in the middle of the loop.
        /// </summary>
        private readonly List<RaycastResult> hits = new();
        public readonly List<string> Seen = new();

        /// <summary>
        /// Casts again at the pointer's position to get the full list of hits, then runs the same
        /// event on those other than the topmost.
        /// </summary>
        private void Pass<T>(PointerEventData data, EventFunction<T> f) where T : class, IEventSystemHandler
        {
            data.EventSystem!.RaycastAll(data, hits);
            // Holds the names of the latest pass only, so after a click the test sees one set of
            // hits, not three.
            Seen.Clear();
            foreach (var h in hits) Seen.Add(h.GameObject!.Name);
            var current = data.PointerCurrentRaycast.GameObject;
            // The current hit is this overlay itself. Running the event on it again would call
            // Pass from within Pass without end.
            foreach (var h in hits)
                if (!ReferenceEquals(h.GameObject, current)) ExecuteEvents.Execute(h.GameObject, data, f);
        }

        public void OnPointerDown(PointerEventData eventData) => Pass(eventData, ExecuteEvents.PointerDownHandler);
        public void OnPointerUp(PointerEventData eventData) => Pass(eventData, ExecuteEvents.PointerUpHandler);
        public void OnPointerClick(PointerEventData eventData) => Pass(eventData, ExecuteEvents.PointerClickHandler);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_moves_and_ends_and_a_release_elsewhere_is_no_click()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var source = ui.Image(ui.Canvas.Transform, "Source", 0, 0, 100, 100);
        source.SceneObject.AddComponent<Recorder>().Log = log;
        var target = ui.Image(ui.Canvas.Transform, "Target", 300, 0, 100, 100);
        target.SceneObject.AddComponent<Recorder>().Log = log;

        // Three moves of 100 units each. One begin and three drags are expected, so the first move
        // already passes the threshold and gives both a begin and a drag.
        ui.Drag(new Vector2(50, 50), new Vector2(350, 50), steps: 3);

        // Hover events are left out, as this sequence is about the press and the drag. The release
        // reaches the source as "up" before "end", although the pointer is over the target by
        // then.
        var sourceEvents = log.Where(l => l.StartsWith("Source:", StringComparison.Ordinal) && l is not ("Source:enter" or "Source:exit")).ToList();
        Assert.Equal(["Source:down", "Source:begin", "Source:drag", "Source:drag", "Source:drag", "Source:up", "Source:end"], sourceEvents);
        Assert.Contains("Target:drop", log);
        Assert.DoesNotContain("Source:click", log);
        Assert.Contains("Target:enter", log);
    }

    [Fact]
    public void The_wheel_scrolls_the_handler_under_the_pointer_and_a_group_that_blocks_no_raycasts_lets_it_through()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var back = ui.Image(ui.Canvas.Transform, "Back", 0, 0, 400, 400);
        back.SceneObject.AddComponent<Recorder>().Log = log;
        var front = ui.Image(ui.Canvas.Transform, "Front", 0, 0, 400, 400);
        front.SceneObject.AddComponent<Recorder>().Log = log;
        var group = front.SceneObject.AddComponent<CanvasGroup>();

        ui.Input.MovePointer(new Vector2(100, 100)).Scroll(-2f);
        ui.Host.Step();
        Assert.Contains("Front:scroll -2", log);

        log.Clear();
        // Only the group changes and the pointer stays where it is, so the next step must look for
        // the object under it again.
        group.BlocksRaycasts = false;
        ui.Input.Scroll(1f);
        ui.Host.Step();
        Assert.Contains("Back:scroll 1", log);
        Assert.DoesNotContain(log, l => l.StartsWith("Front:scroll", StringComparison.Ordinal));
    }

    [Fact]
    public void Overlay_canvases_of_higher_order_are_hit_first_and_a_rect_mask_stops_hits_outside_it()
    {
        using var ui = new UiFixture();
        var low = ui.Image(ui.Canvas.Transform, "Low", 0, 0, 800, 600);
        var topObj = new SceneObject("Top") { Layer = 5 };
        var top = topObj.AddComponent<Canvas>();
        top.SortingOrder = 10;
        topObj.AddComponent<GraphicRaycaster>();
        var view = UiFixture.Rect(top.Transform, "View", 0, 0, 100, 100);
        view.SceneObject.AddComponent<RectMask2D>();
        var big = ui.Image(view, "Big", 0, 0, 500, 500);
        // RaycastAll is called directly below, so a frame runs first to bring the new canvas and
        // mask up to date.
        ui.Host.Step();

        var hits = new List<RaycastResult>();
        var data = new PointerEventData(ui.EventSystem) { Position = new Vector2(50, 50) };
        ui.EventSystem.RaycastAll(data, hits);
        Assert.Equal(["Big", "Low"], hits.Select(h => h.GameObject!.Name));

        // "Big" reaches to 500 and contains this point, but its mask ends at 100. Only the mask
        // keeps it out of the hits.
        data.Position = new Vector2(300, 300);
        // The same list is passed again and comes back with the new hits only.
        ui.EventSystem.RaycastAll(data, hits);
        Assert.Equal(["Low"], hits.Select(h => h.GameObject!.Name));
        Assert.True(big.IsActiveAndEnabled);
    }

    [Fact]
    public void The_pointer_is_over_ui_only_above_a_raycast_target_and_touches_count_as_the_pointer()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var button = ui.Image(ui.Canvas.Transform, "Button", 0, 0, 100, 100);
        button.SceneObject.AddComponent<Recorder>().Log = log;

        // This point is on the canvas but over no image; a canvas alone does not count as UI under
        // the pointer.
        ui.Input.MovePointer(new Vector2(500, 500));
        ui.Host.Step();
        Assert.False(ui.EventSystem.IsPointerOverGameObject());

        ui.Input.BeginTouch(3, new Vector2(50, 50));
        ui.Host.Step();
        Assert.True(ui.EventSystem.IsPointerOverGameObject());
        // While the finger is down, the pointer carries the touch's own id.
        Assert.Equal(3, ui.EventSystem.Pointer.PointerId);
        ui.Input.EndTouch(3);
        ui.Host.Step();
        // The lifted finger leaves the button: it is no longer shown highlighted.
        Assert.Equal(["Button:enter", "Button:down", "Button:up", "Button:click", "Button:exit"], log);
    }

    [Fact]
    public void When_the_entered_object_is_destroyed_its_parent_is_neither_entered_twice_nor_left_twice()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var panel = ui.Image(ui.Canvas.Transform, "Panel", 0, 0, 400, 400);
        panel.SceneObject.AddComponent<Recorder>().Log = log;
        var item = ui.Image(panel.Transform, "Item", 0, 0, 100, 100);
        item.SceneObject.AddComponent<Recorder>().Log = log;

        ui.Input.MovePointer(new Vector2(50, 50));
        ui.Host.Step();
        // Unlike a press, which goes to the nearest handler, an enter reaches the whole chain of
        // parents, innermost first.
        Assert.Equal(["Item:enter", "Panel:enter"], log);

        log.Clear();
        // The destroyed item gets no exit, and the panel no second enter: the log must stay empty.
        // Two steps make sure the hover is worked out again once the item is gone.
        EngineObject.Destroy(item.SceneObject);
        ui.Host.Step();
        ui.Host.Step();
        // Now over the panel, which was entered all along.
        Assert.Empty(log);

        ui.Input.MovePointer(new Vector2(600, 500));
        ui.Host.Step();
        Assert.Equal(["Panel:exit"], log);
    }

    [Fact]
    public void Quick_presses_on_one_object_count_up_and_a_slow_one_counts_one_again()
    {
        using var ui = new UiFixture();
        var target = ui.Image(ui.Canvas.Transform, "Target", 0, 0, 100, 100);
        var counts = target.SceneObject.AddComponent<ClickCounts>();
        ui.Click(new Vector2(50, 50));
        ui.Click(new Vector2(50, 50));
        // 30 frames are half a second, long enough for the next press to start a new count.
        ui.Host.Step(30);
        ui.Click(new Vector2(50, 50));
        Assert.Equal([1, 2, 1], counts.Seen);
    }

    [Fact]
    public void A_deselect_handler_that_selects_another_object_has_the_last_word()
    {
        using var ui = new UiFixture();
        var a = ui.Image(ui.Canvas.Transform, "A", 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        var b = ui.Image(ui.Canvas.Transform, "B", 200, 0, 100, 100).SceneObject.AddComponent<Button>();
        var c = ui.Image(ui.Canvas.Transform, "C", 400, 0, 100, 100).SceneObject.AddComponent<Button>();
        // Taking the selection from A now selects C from within the call that is selecting B.
        a.SceneObject.AddComponent<SelectOnDeselect>().Next = c.SceneObject;
        ui.EventSystem.SetSelectedGameObject(a.SceneObject);

        // A's handler runs inside this call and selects C. When control returns here, the outer
        // call must not go on to put B in its place.
        ui.EventSystem.SetSelectedGameObject(b.SceneObject);

        Assert.Same(c.SceneObject, ui.EventSystem.CurrentSelectedObject);
        Assert.Equal(SelectionState.Selected, c.CurrentSelectionState);
        Assert.NotEqual(SelectionState.Selected, b.CurrentSelectionState);
    }

    /// <summary>
    /// Calls SetSelectedGameObject while another such call is still running, the nesting the test
    /// is about.
    /// </summary>
    private sealed class SelectOnDeselect : Behaviour, IDeselectHandler
    {
        public SceneObject? Next;

        public void OnDeselect(BaseEventData eventData) => eventData.EventSystem!.SetSelectedGameObject(Next);
    }

    private sealed class ClickCounts : Behaviour, IPointerClickHandler
    {
        public readonly List<int> Seen = new();

        public void OnPointerClick(PointerEventData eventData) => Seen.Add(eventData.ClickCount);
    }

    [Fact]
    public void Moving_an_element_to_the_last_sibling_puts_it_on_top_for_the_pointer()
    {
        using var ui = new UiFixture();
        var first = ui.Image(ui.Canvas.Transform, "First", 0, 0, 100, 100);
        ui.Image(ui.Canvas.Transform, "Second", 0, 0, 100, 100);
        var hits = new List<RaycastResult>();
        var data = new PointerEventData(ui.EventSystem) { Position = new Vector2(50, 50) };
        ui.Host.Step();
        ui.EventSystem.RaycastAll(data, hits);
        Assert.Equal("Second", hits[0].GameObject!.Name);

        // No step follows, so the raycast has to read the sibling order as it is now, not as it
        // was in the last frame.
        first.Transform.SetAsLastSibling();
        ui.EventSystem.RaycastAll(data, hits);
        Assert.Equal("First", hits[0].GameObject!.Name);
    }

    [Fact]
    public void An_event_trigger_calls_the_listeners_of_its_entries_by_kind()
    {
        using var ui = new UiFixture();
        var image = ui.Image(ui.Canvas.Transform, "Target", 0, 0, 100, 100);
        var trigger = image.SceneObject.AddComponent<EventTrigger>();
        var got = new List<string>();
        var click = new EventTriggerEntry { EventId = EventTriggerType.PointerClick };
        click.Callback.AddListener(_ => got.Add("click"));
        var down = new EventTriggerEntry { EventId = EventTriggerType.PointerDown };
        // Callbacks receive the general event data. The cast holds because this entry listens to a
        // pointer event.
        down.Callback.AddListener(e => got.Add("down at " + ((PointerEventData)e).PressPosition.X));
        trigger.Triggers.Add(click);
        trigger.Triggers.Add(down);

        ui.Click(new Vector2(40, 40));

        // The click entry was added first, yet the press is heard first: the order comes from the
        // events, not from the list.
        Assert.Equal(["down at 40", "click"], got);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_handlers_still_hear_the_event()
    {
        using var ui = new UiFixture();
        // Gives the console's history room for the logged exception, which is looked up at the
        // end.
        ui.Host.Console.HistoryCapacity = 50;
        var image = ui.Image(ui.Canvas.Transform, "Target", 0, 0, 100, 100);
        // Added ahead of the button, so handlers run in component order meet the exception before
        // the button's turn. The count of 1 shows that it did not end the round.
        image.SceneObject.AddComponent<Throwing>();
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(new Vector2(40, 40));

        Assert.Equal(1, clicks);
        Assert.Contains(ui.Host.Console.History, e => e.Text.Contains("thrown on purpose", StringComparison.Ordinal));
    }

    private sealed class Throwing : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("thrown on purpose");
    }
}
