/*
 * Drives the joystick of the bundled template with scripted pointer, key and gamepad input and
 * checks where the ring and knob stand, what direction and strength are published, and when touch
 * down and touch up are heard. Make sets the screen size, instantiates the template, applies the
 * geometry of the case and hooks the callbacks into heard, moves and last. Scripted input is
 * followed by a host step before its effect is read. Ring positions are in screen pixels while
 * knob offsets are in canvas units, so the screen size decides the ratio between them.
 */
using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Devices;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.UI;
using VarekEngine;

namespace Game.Tests.Game;

/// <summary>The floating joystick of the content's template, driven by a scripted pointer, keys and gamepad stick.</summary>
[Collection(HostCollection.Name)]
public sealed class JoystickTests : MatchTest
{
    private readonly ScriptedInput input;
    /// <summary>
    /// Only downs and ups go in here, in the order they fire; moves are counted apart because one
    /// comes with each held frame and would swamp the sequence.
    /// </summary>
    private readonly List<string> heard = new();
    /// <summary>
    /// Stays null until the first publish, which is how the tests prove that nothing was published.
    /// </summary>
    private JoystickData? last;
    private int moves;

    /// <summary>
    /// xUnit builds a new instance for each test case, so heard, last and moves start empty every
    /// time.
    /// </summary>
    public JoystickTests()
    {
        input = ScriptedInput.Attach(Host);
    }

    /// <summary>The template's joystick on a screen of <paramref name="width"/> × <paramref name="height"/>, with the geometry of the cases.</summary>
    private Joystick Make(int width = 1920, int height = 1080, float radius = 200f, Rect? area = null, bool locked = false)
    {
        // The size comes first so that the canvas is created for the screen of the case; 960 ×
        // 540, for example, gives a scale of 0.5.
        Host.Settings.SetScreenSize(width, height);
        var template = SResources.Load<SceneObject>("Prefabs/UI/Joystick", LoadType.AssetBundle)
                       ?? throw new InvalidOperationException("no joystick template");
        var canvas = SceneObject.Instantiate(template);
        var stick = canvas.GetComponentInChildren<Joystick>()!;
        stick.joystickRadius = radius;
        stick.touchArea = area ?? new Rect(0f, 0f, 1f, 1f);
        stick.locked = locked;
        stick.OnTouchDown = () => heard.Add("down");
        // The move and up callbacks belong to the type, the down callback to this one stick. The
        // move handler is added rather than assigned, so a test should call Make once: a second
        // call would add a second handler and count each move twice.
        Joystick.OnTouchMove += d =>
        {
            moves++;
            // The values are copied into an object of the test's own, so a later change to the
            // published one could not alter what is asserted.
            last = new JoystickData { radians = d.radians, angle = d.angle, angle360 = d.angle360, power = d.power, x = d.x, y = d.y };
        };
        Joystick.OnTouchUp = () => heard.Add("up");
        // One frame passes before any input. By then an area given in canvas units has already
        // been turned into fractions.
        Host.Step();
        return stick;
    }

    /// <summary>A press, and a frame later a move (a frame sees only where the pointer ends up).</summary>
    private void Press(Vector2 at, Vector2 to)
    {
        // The pointer is still held on return, so the caller must release it when the touch has to
        // end.
        input.PressPointer(at);
        Host.Step();
        input.MovePointer(to);
        Host.Step();
    }

    private static Vector3 Knob(Joystick j) => j.joystick!.Transform.LocalPosition;

    /// <summary>
    /// World position, which on this canvas is in pixels from the lower left: at rest on 1920 ×
    /// 1080 it reads (960, 200, 0).
    /// </summary>
    private static Vector3 Base(Joystick j) => j.Transform.Position;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    public void The_ring_is_a_quarter_of_the_short_side_its_knob_stays_inside_and_it_fades_back_when_let_go(int width, int height)
    {
        // Make is left out here because it would overwrite the template's own joystickRadius,
        // which the rim check depends on.
        var template = SResources.Load<SceneObject>("Prefabs/UI/Joystick", LoadType.AssetBundle)!;
        Host.Settings.SetScreenSize(width, height);
        var canvas = SceneObject.Instantiate(template);
        var j = canvas.GetComponentInChildren<Joystick>()!;
        Host.Step();
        // Sizes are multiplied by the canvas scale to compare them with the screen in pixels. On
        // 1280 × 720 the short side is 720, so a ring of 158.4 to 201.6 pixels is accepted.
        float scale = j.SceneObject.GetComponentInParent<Canvas>()!.ScaleFactor;
        float ring = ((RectTransform)j.Transform).SizeDelta.X * scale, knob = ((RectTransform)j.joystick!.Transform).SizeDelta.X * scale;
        float shortSide = Math.Min(width, height);
        Assert.InRange(ring / shortSide, 0.22f, 0.28f);
        // The knob's edge reaches the ring's rim and no further.
        Assert.Equal(ring / 2f, j.joystickRadius * scale + knob / 2f, 1f);

        var image = j.SceneObject.GetComponent<Image>()!;
        // The resting opacity has to be read before the press, which raises it to 1.
        float rest = image.Color.A;
        Press(new Vector2(width / 2f, height * 0.3f), new Vector2(width / 2f + 300f, height * 0.3f));
        Assert.Equal(1f, image.Color.A, 3);
        input.ReleasePointer();
        Host.Step(3);
        // After three frames the opacity must lie strictly between rest and full, which rules out
        // both a jump back and a fade that never began. Half a second more must finish it.
        Assert.InRange(image.Color.A, rest + 0.01f, 0.999f);
        Host.StepSeconds(0.5f);
        Assert.Equal(rest, image.Color.A, 3);
    }

    [Fact]
    public void The_template_rests_at_the_lower_centre_with_its_knob_on_a_scaled_screen_canvas()
    {
        var j = Make(960, 540);
        Assert.Equal("JoystickKnob", j.joystick!.Name);
        Assert.Equal(0.5f, j.SceneObject.GetComponentInParent<Canvas>()!.ScaleFactor, 4);
        // 200 canvas units above the bottom centre, in pixels.
        Assert.Equal(new Vector3(480f, 100f, 0f), Base(j));
        Assert.Equal(Vector3.Zero, Knob(j));
        Assert.NotNull(j.SceneObject.GetComponent<Image>()!.Sprite);
    }

    // screen, press point, drag point (pixels) → knob offset (canvas units), power, angle, angle360; NaN: nothing published.
    [Theory]
    [InlineData(1920, 500, 300, 500, 600, 0, 200, 1, 90, 90)]              // 300 up with radius 200: clamped to the ring
    [InlineData(1920, 500, 300, 600, 300, 100, 0, 0.5, 0, 0)]              // halfway right
    [InlineData(1920, 500, 300, 400, 200, -100, -100, 0.70711, -135, 225)]   // lower left: negative angle
    [InlineData(1920, 500, 300, 500, 100, 0, -200, 1, -90, 270)]           // far down
    [InlineData(960, 500, 300, 600, 300, 200, 0, 1, 0, 0)]                 // half-size screen: 100 px are 200 canvas units
    [InlineData(1920, 500, 300, 500.005, 300, 0, 0, float.NaN, 0, 0)]      // under 0.01: nothing moves or is published
    public void A_drag_moves_the_knob_up_to_its_radius_and_publishes_direction_and_strength(
        int width, float px, float py, float mx, float my, float knobX, float knobY, float power, float angle, float angle360)
    {
        // The 16:9 shape is kept (960 gives 540), so the canvas scale follows from the width alone
        // and the resting height below can be worked out as 200 × width / 1920.
        var j = Make(width, width * 9 / 16);
        input.PressPointer(new Vector2(px, py));
        Host.Step();
        Assert.Equal(new[] { "down" }, heard);
        // The base jumped under the finger.
        Assert.Equal(new Vector3(px, py, 0f), Base(j));
        input.MovePointer(new Vector2(mx, my));
        Host.Step(3);

        Assert.Equal(knobX, Knob(j).X, 3);
        Assert.Equal(knobY, Knob(j).Y, 3);
        if (float.IsNaN(power))
        {
            // The move handler never ran: 0.005 pixels is too short a drag to count, although the
            // touch down was heard.
            Assert.Null(last);
            Assert.False(j.IsDragged);
        }
        else
        {
            Assert.True(j.IsDragged);
            // Every frame while held, the frame of the move and those after it.
            Assert.Equal(3, moves);
            // For the drag to the lower left the offset is (-100, -100), 141.42 long; divided by
            // the radius of 200 that is 0.70711. The signed angle is -135, and angle360 is the
            // same direction as 225.
            Assert.Equal(power, last!.power, 4);
            Assert.Equal(angle, last.angle, 3);
            Assert.Equal(angle360, last.angle360, 3);
            Assert.Equal(angle * MathF.PI / 180f, last.radians, 4);
            // x and y are the bare direction, not scaled by power: the halfway drag to the right
            // has power 0.5 but x = 1.
            Assert.Equal(MathF.Cos(last.radians), last.x, 5);
            Assert.Equal(MathF.Sin(last.radians), last.y, 5);
        }

        // Release: everything snaps back and the touch up is heard.
        input.ReleasePointer();
        Host.Step();
        Assert.Equal(new[] { "down", "up" }, heard);
        Assert.Equal(Vector3.Zero, Knob(j));
        Assert.Equal(new Vector3(width / 2f, 200f * width / 1920f, 0f), Base(j));
        // The count is taken after the release frame, so one more publish in the next two frames
        // would show.
        int published = moves;
        Host.Step(2);
        Assert.Equal(published, moves);
    }

    [Fact]
    public void A_touch_outside_the_area_moves_nothing_but_its_release_is_still_heard()
    {
        // The area is the left half of the screen, so a press at x = 1500 of 1920 falls outside
        // it.
        var j = Make(area: new Rect(0f, 0f, 0.5f, 1f));
        var rest = Base(j);
        input.PressPointer(new Vector2(1500f, 300f));
        Host.Step();
        input.MovePointer(new Vector2(1500f, 600f));
        Host.Step(2);
        input.ReleasePointer();
        Host.Step();
        Assert.Equal((rest, Vector3.Zero, 0), (Base(j), Knob(j), moves));
        Assert.Equal(new[] { "up" }, heard);
    }

    [Fact]
    public void An_area_in_canvas_units_is_read_as_screen_fractions()
    {
        // 960 × 1080 canvas units on a half-size screen: the left half.
        var j = Make(960, 540, area: new Rect(0f, 0f, 960f, 1080f));
        // The canvas is 1920 × 1080 units whatever the pixels, so 960 / 1920 gives 0.5 and 1080 /
        // 1080 gives 1.
        Assert.Equal(new Rect(0f, 0f, 0.5f, 1f), j.touchArea);
    }

    [Fact]
    public void A_locked_joystick_stays_put_and_measures_drags_from_its_knob()
    {
        var j = Make(locked: true);
        var rest = Base(j);
        input.PressPointer(new Vector2(100f, 100f));
        Host.Step();
        Assert.Equal(rest, Base(j));
        // 50 right of the knob's place.
        input.MovePointer(new Vector2(rest.X + 50f, rest.Y));
        Host.Step();
        // The ring rests at x = 960, so the pointer is at 1010 and 50 / 200 gives 0.25. Measured
        // from the press at (100, 100) the drag would be far beyond the radius and the power 1.
        Assert.Equal(0.25f, last!.power, 4);
        Assert.Equal(0f, last.angle, 4);
        Assert.Equal(new Vector3(50f, 0f, 0f), Knob(j));
    }

    [Fact]
    public void Disabling_resets_the_knob_without_a_callback_and_the_held_touch_publishes_no_more()
    {
        var j = Make();
        Press(new Vector2(500f, 300f), new Vector2(600f, 300f));
        j.enabled = false;
        // No frame is stepped in between, so the reset has to happen in the disabling itself.
        Assert.Equal(Vector3.Zero, Knob(j));
        j.enabled = true;
        int published = moves;
        Host.Step(2);
        Assert.Equal(published, moves);
        Assert.Equal(new[] { "down" }, heard);

        // Invisible, it keeps working.
        j.visible = false;
        Assert.False(j.SceneObject.GetComponent<Image>()!.Enabled);
        Assert.False(j.joystick!.GetComponent<Image>()!.Enabled);
        // The pointer has been held since the first press; it must be let go for the next press to
        // begin a new touch.
        input.ReleasePointer();
        Host.Step();
        Press(new Vector2(500f, 300f), new Vector2(500f, 400f));
        Assert.Equal(90f, last!.angle, 3);
    }

    // keys held → angle; all at full strength, the knob at the ring.
    [Theory]
    [InlineData(new[] { Key.W }, 90f)]
    [InlineData(new[] { Key.UpArrow }, 90f)]
    [InlineData(new[] { Key.D }, 0f)]
    [InlineData(new[] { Key.A, Key.S }, -135f)]
    [InlineData(new[] { Key.RightArrow, Key.UpArrow }, 45f)]
    [InlineData(new[] { Key.W, Key.S, Key.D }, 0f)]
    public void Keys_press_the_knob_at_full_strength_from_the_resting_ring(Key[] keys, float angle)
    {
        var j = Make();
        var rest = Base(j);
        foreach (var k in keys) input.PressKey(k);
        Host.Step(2);
        Assert.Equal(new[] { "down" }, heard);
        // Unlike a pointer press, keys leave the ring where it rests.
        Assert.Equal(rest, Base(j));
        Assert.Equal(1f, last!.power, 4);
        Assert.Equal(angle, last.angle, 3);
        // The expected knob is the angle at the full radius: A and S give -135 degrees, about
        // (-141.42, -141.42). W and S cancel out, which leaves D alone at 0 degrees.
        float r = angle * MathF.PI / 180f;
        Assert.Equal(200f * MathF.Cos(r), Knob(j).X, 2);
        Assert.Equal(200f * MathF.Sin(r), Knob(j).Y, 2);

        // The first key up is not the end; the last one is.
        for (int i = 0; i < keys.Length; i++)
        {
            input.ReleaseKey(keys[i]);
            Host.Step();
            Assert.Equal(i == keys.Length - 1 ? 2 : 1, heard.Count);
        }
        Assert.Equal("up", heard[^1]);
        Assert.Equal(Vector3.Zero, Knob(j));
    }

    [Fact]
    public void Opposite_keys_hold_the_touch_without_a_direction()
    {
        Make();
        input.PressKey(Key.A).PressKey(Key.D);
        Host.Step(2);
        Assert.Equal(new[] { "down" }, heard);
        // A and D add up to no direction, so the touch begins but no move is published.
        Assert.Equal(0, moves);
    }

    [Fact]
    public void The_pointer_and_the_keys_wait_for_each_other()
    {
        var j = Make();
        Press(new Vector2(500f, 300f), new Vector2(500f, 400f));
        input.PressKey(Key.D);
        Host.Step();
        // The drag upwards still owns the touch, so D changes nothing yet.
        Assert.Equal(90f, last!.angle, 3);
        input.ReleasePointer();
        Host.Step();
        // The keys take over at the resting ring.
        Assert.Equal(new[] { "down", "up", "down" }, heard);
        Assert.Equal(0f, last.angle, 3);
        input.PressPointer(new Vector2(700f, 300f));
        Host.Step();
        // Now the keys own the touch: the pointer pressed at (700, 300) neither moves the knob nor
        // takes over.
        Assert.Equal(new Vector3(1f, 0f, 0f) * 200f, Knob(j));
        input.ReleaseKey(Key.D);
        Host.Step();
        Assert.Equal("up", heard[^1]);
    }

    // stick → power, angle; NaN power: inside the dead zone, no touch at all.
    [Theory]
    [InlineData(0f, 1f, 1f, 90f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(-0.7071f, -0.7071f, 1f, -135f)]
    [InlineData(0.1f, 0.1f, float.NaN, 0f)]
    public void The_gamepad_stick_drives_the_joystick_as_far_as_it_is_tilted(float sx, float sy, float power, float angle)
    {
        var j = Make();
        // A tilt of 0.6 gives a power of 0.5, so the power is not the raw tilt. The tilt (0.1,
        // 0.1) is only about 0.14 long and does not even start a touch.
        input.MoveGamepadStick(new Vector2(sx, sy));
        Host.Step(2);
        if (float.IsNaN(power))
        {
            Assert.Empty(heard);
            Assert.Null(last);
            return;
        }
        Assert.Equal(power, last!.power, 3);
        Assert.Equal(angle, last.angle, 2);
        Assert.Equal(200f * power, new Vector2(Knob(j).X, Knob(j).Y).Length(), 1);
        input.MoveGamepadStick(Vector2.Zero);
        Host.Step();
        Assert.Equal(new[] { "down", "up" }, heard);
        Assert.Equal(Vector3.Zero, Knob(j));
    }

    [Fact]
    public void After_key_steering_the_touch_joystick_still_answers_and_its_release_is_heard_once()
    {
        var j = Make();
        input.PressKey(Key.D);
        Host.Step(2);
        input.ReleaseKey(Key.D);
        Host.Step();
        Assert.Equal(new[] { "down", "up" }, heard);
        // Steering with the key has already published moves, so the drag is judged by the increase
        // and not by the total.
        int movesBefore = moves;

        Press(new Vector2(500f, 300f), new Vector2(500f, 400f));
        Assert.True(moves > movesBefore, "the drag published no move");
        Assert.Equal(90f, last!.angle, 3);
        Assert.Equal(100f, Knob(j).Y, 2);
        input.ReleasePointer();
        // Three frames rather than one, so that a repeated touch up would appear as a fifth entry.
        Host.Step(3);
        Assert.Equal(new[] { "down", "up", "down", "up" }, heard);
        Assert.Equal(Vector3.Zero, Knob(j));
    }

    // The keys push at full strength whatever the canvas scale of the window.
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    [InlineData(720, 1280)]
    public void Keys_push_at_full_strength_at_any_window_size(int width, int height)
    {
        var j = Make(width, height);
        input.PressKey(Key.W);
        Host.Step(2);
        Assert.Equal(1f, last!.power, 4);
        Assert.Equal(90f, last.angle, 3);
        // The offset is in canvas units and so is 200 at each size, although on 960 × 540 that
        // covers only 100 pixels.
        Assert.Equal(200f, Knob(j).Y, 2);
    }
}
