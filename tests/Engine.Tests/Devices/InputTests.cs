/*
 * Checks how device events become the per-frame state that components read through the static
 * Input class. Most tests queue events on a ScriptedInput and step the host; whatever was queued
 * between two steps shows up in a single frame. PointerProbe records the pointer from inside
 * Update, which makes whole sequences of frames comparable, while other checks read Input after
 * the step. DeviceCoordinates stands in for the scripted source where positions counted from the
 * top must be converted.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Devices;

using Engine.Devices;

[Collection(HostCollection.Name)]
public sealed class InputTests : HostTest
{
    private readonly ScriptedInput input;

    public InputTests()
    {
        // The height matters to the flipping test, which expects y to become 1280 minus the
        // device's y.
        host.Settings.SetScreenSize(720, 1280);
        input = ScriptedInput.Attach(host);
    }

    /// <summary>Writes down what Update saw of the pointer, one line per frame.</summary>
    private sealed class PointerProbe : Behaviour
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Each frame becomes three characters for down, held and up, with a dash for false: "DH-"
        /// is a fresh press that is still held.
        /// </summary>
        protected override void Update() =>
            Seen.Add($"{(Input.PointerDown ? "D" : "-")}{(Input.PointerHeld ? "H" : "-")}{(Input.PointerUp ? "U" : "-")}");
    }

    private PointerProbe Probe() => new SceneObject("probe").AddComponent<PointerProbe>();

    [Fact]
    public void A_press_held_across_frames_reports_down_once_then_held_then_up()
    {
        var probe = Probe();
        input.PressPointer(new Vector2(10, 20));
        host.Step(3);
        input.ReleasePointer();
        host.Step(2);
        Assert.Equal(new[] { "DH-", "-H-", "-H-", "--U", "---" }, probe.Seen);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_reports_both_edges()
    {
        var probe = Probe();
        input.PressPointer(new Vector2(10, 20)).ReleasePointer();
        host.Step(2);
        // Held describes the end of the frame, so a quick tap shows both edges without ever being
        // held.
        Assert.Equal(new[] { "D-U", "---" }, probe.Seen);

        // and the other way round: let go and press again between frames, so it stays held
        probe.Seen.Clear();
        input.PressPointer(new Vector2(10, 20));
        host.Step();
        input.ReleasePointer().PressPointer(new Vector2(30, 40));
        host.Step();
        // Releasing and pressing again within one frame gives both edges and still counts as held,
        // at the position of the newer press.
        Assert.Equal(new[] { "DH-", "DHU" }, probe.Seen);
        Assert.Equal(new Vector2(30, 40), Input.PointerPosition);
    }

    [Fact]
    public void A_touch_and_the_mouse_together_are_one_primary_pointer()
    {
        var probe = Probe();
        input.PressPointer(new Vector2(100, 100));
        host.Step();
        input.BeginTouch(7, new Vector2(300, 400));
        host.Step();
        Assert.Equal(new Vector2(300, 400), Input.PointerPosition);   // the finger leads while it is down
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);

        // The finger is still down, so letting go of the mouse must not raise an up edge. That
        // edge comes only when the finger lifts too.
        input.ReleasePointer();
        host.Step();
        input.EndTouch(7);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);     // an ended finger is seen for one frame
        host.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(new[] { "DH-", "-H-", "-H-", "--U", "---" }, probe.Seen);
    }

    [Fact]
    public void The_first_touch_drives_the_pointer_and_a_second_finger_only_counts_as_a_touch()
    {
        var probe = Probe();
        input.BeginTouch(1, new Vector2(50, 60));
        host.Step();
        input.BeginTouch(2, new Vector2(500, 600)).MoveTouch(1, new Vector2(55, 70));
        host.Step();
        Assert.Equal(new Vector2(55, 70), Input.PointerPosition);
        // Finger 1 went from (50, 60) to (55, 70) within this frame.
        Assert.Equal(new Vector2(5, 10), Input.GetTouch(0).DeltaPosition);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);

        input.EndTouch(1);
        host.Step();
        Assert.Equal(new Vector2(500, 600), Input.PointerPosition);   // the remaining finger takes over
        input.EndTouch(2);
        host.Step();
        // The third entry is the frame in which finger 1 lifted: handing over to finger 2 keeps
        // the pointer held, with no extra up or down.
        Assert.Equal(new[] { "DH-", "-H-", "-H-", "--U" }, probe.Seen);
        Assert.Equal(new Vector2(500, 600), Input.PointerPosition);   // released where it was
    }

    [Fact]
    public void Keys_report_down_held_up_and_a_tap_within_one_frame()
    {
        input.PressKey(Key.F11);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.F11));
        Assert.True(Input.GetKey(Key.F11));
        host.Step();
        Assert.False(Input.GetKeyDown(Key.F11));
        Assert.True(Input.GetKey(Key.F11));
        // Three events for two keys fall into one frame, so the tap on Space must keep both its
        // edges although the key is already up when the frame is read.
        input.ReleaseKey(Key.F11).PressKey(Key.Space).ReleaseKey(Key.Space);
        host.Step();
        Assert.True(Input.GetKeyUp(Key.F11));
        Assert.False(Input.GetKey(Key.F11));
        Assert.True(Input.GetKeyDown(Key.Space) && Input.GetKeyUp(Key.Space));
        // A key number outside the known range reads as not pressed instead of throwing.
        Assert.False(Input.GetKey((Key)9999));
    }

    [Fact]
    public void The_wheel_and_the_other_mouse_buttons_last_one_frame()
    {
        input.Scroll(1f).Scroll(0.5f).SetMouseButton(1, true);
        host.Step();
        // Scrolling within one frame adds up: 1 + 0.5, on the vertical axis.
        Assert.Equal(new Vector2(0, 1.5f), Input.MouseScrollDelta);
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.False(Input.GetMouseButton(0));
        // With no new events, the wheel falls back to zero and the button loses its down edge but
        // stays held.
        host.Step();
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Assert.True(Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1));
    }

    /// <summary>Feeds the state the way a windowing system reports: origin at the upper left.</summary>
    private sealed class DeviceCoordinates(GameHost host, Action<InputState> read) : InputSource(host)
    {
        protected override void Read(InputState state) => read(state);
    }

    [Fact]
    public void The_gamepad_stick_holds_its_value_across_frames_and_is_clamped()
    {
        Assert.Equal(Vector2.Zero, Input.GamepadLeftStick);
        input.MoveGamepadStick(new Vector2(0.5f, -0.25f));
        // The stick is a level rather than an event, so one setting must last all three frames.
        host.Step(3);
        Assert.Equal(new Vector2(0.5f, -0.25f), Input.GamepadLeftStick);

        input.MoveGamepadStick(new Vector2(3f, float.NaN));
        host.Step();
        // The 3 is cut to 1 and the NaN becomes 0, so a broken reading on one axis does not spoil
        // the other.
        Assert.Equal(new Vector2(1f, 0f), Input.GamepadLeftStick);

        input.MoveGamepadStick(Vector2.Zero);
        host.Step();
        Assert.Equal(Vector2.Zero, Input.GamepadLeftStick);
    }

    [Fact]
    public void Device_positions_are_flipped_to_a_lower_left_origin()
    {
        bool pressed = false;
        host.Input = new DeviceCoordinates(host, s =>
        {
            // Feeds the press only once, however often Read is called.
            if (pressed) return;
            pressed = true;
            s.MoveMouse(new Vector2(100, 30));
            s.SetMouseButton(0, true);
            // Counted from the top, 1280 is the bottom edge of the screen, which becomes y = 0.
            s.BeginTouch(3, new Vector2(0, 1280));
        });
        host.Step();
        Assert.Equal(new Vector2(0, 0), Input.PointerPosition);      // the finger at the bottom row leads
        Assert.Equal(new Vector2(0, 0), Input.GetTouch(0).Position);

        // Only the source is replaced. The mouse press fed by the previous one must survive, which
        // the check for a held pointer at 1280 - 30 = 1250 proves.
        host.Input = new DeviceCoordinates(host, s => s.EndTouch(3));
        host.Step();
        Assert.Equal(new Vector2(100, 1250), Input.PointerPosition);  // back to the mouse, still held
        Assert.True(Input.PointerHeld && !Input.PointerUp);
    }

    [Fact]
    public void Without_a_device_or_a_host_nothing_is_pressed()
    {
        host.Input = null;
        var probe = Probe();
        host.Step(2);
        Assert.Equal(new[] { "---", "---" }, probe.Seen);
        Assert.Equal(0, Input.TouchCount);
        // Reading a touch that is not there throws, so callers must check TouchCount first.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));

        // Once the host is gone, the static Input must answer with neutral values rather than
        // fail.
        host.Dispose();
        Assert.False(Input.PointerHeld || Input.GetKey(Key.A));
        Assert.Equal(Vector2.Zero, Input.PointerPosition);
    }
}
