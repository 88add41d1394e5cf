/*
 * Drives a scripted pointer over box colliders in front of the main camera and checks which mouse
 * events their behaviours receive, and in which frame. Each test moves, presses or releases the
 * pointer and then steps the host, because the events are sent during a step. PointerLog writes
 * each event with its frame number, so one list shows both order and timing.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Physics;

[Collection(HostCollection.Name)]
public sealed class PointerEventsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedInput input;

    public PointerEventsTests()
    {
        host.Settings.SetScreenSize(800, 600);
        // The test with the failing handler looks for the exception in the console's history.
        host.Console.HistoryCapacity = 100;
        input = ScriptedInput.Attach(host);
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FieldOfView = 60f;
    }

    public void Dispose() => host.Dispose();

    private sealed class PointerLog : Behaviour
    {
        public readonly List<string> Log = new();
        public bool Throw;
        protected override void OnMouseDown() => Add("Down");
        protected override void OnMouseDrag() => Add("Drag");
        protected override void OnMouseUp() => Add("Up");
        protected override void OnMouseUpAsButton() => Add("UpAsButton");
        protected override void OnMouseEnter() => Add("Enter");
        protected override void OnMouseOver() => Add("Over");
        protected override void OnMouseExit() => Add("Exit");

        private void Add(string e)
        {
            // Logged before throwing, so a failing handler still leaves its entry.
            Log.Add(e + " " + Time.FrameCount);
            if (Throw) throw new InvalidOperationException("pointer handler failed");
        }
    }

    private static PointerLog Target(Vector3 at)
    {
        var box = PhysicsScene.Box("Target", at, new Vector3(2f, 2f, 2f));
        return box.AddComponent<PointerLog>();
    }

    /// <summary>
    /// On the 800 by 600 screen these are a point over the targets and one well beside them.
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300), Corner = new(10, 10);

    /// <summary>
    /// The pointer arrives in frame 2, is pressed in 3, held in 4, released in 5 and gone in 6.
    /// Drag starts only in the frame after the press and does not come with the release; frame 7
    /// adds nothing.
    /// </summary>
    [Fact]
    public void A_press_and_release_over_the_collider_is_a_click_with_enter_over_drag_and_exit_around_it()
    {
        var log = Target(new Vector3(0, 0, 10));
        input.MovePointer(Corner);
        host.Step();
        input.MovePointer(Centre);
        host.Step();
        input.PressPointer(Centre);
        host.Step();
        host.Step();
        input.ReleasePointer();
        host.Step();
        input.MovePointer(Corner);
        host.Step();
        host.Step();
        Assert.Equal(["Enter 2", "Over 2", "Over 3", "Down 3", "Over 4", "Drag 4", "Over 5", "Up 5", "UpAsButton 5", "Exit 6"], log.Log);
    }

    /// <summary>
    /// The pressed object keeps the press after the pointer has left: it still gets Drag in frame 2
    /// and Up in frame 3, but no UpAsButton.
    /// </summary>
    [Fact]
    public void A_release_away_from_the_collider_is_an_up_without_a_click()
    {
        var log = Target(new Vector3(0, 0, 10));
        input.PressPointer(Centre);
        host.Step();
        input.MovePointer(Corner);
        host.Step();
        input.ReleasePointer();
        host.Step();
        Assert.Equal(["Enter 1", "Over 1", "Down 1", "Exit 2", "Drag 2", "Up 3"], log.Log);
    }

    [Fact]
    public void Only_the_nearest_collider_hears_and_a_failing_handler_leaves_the_frame_going()
    {
        var near = Target(new Vector3(0, 0, 5));
        var far = Target(new Vector3(0, 0, 15));
        near.Throw = true;
        input.PressPointer(Centre);
        host.Step();
        // Each of the three handlers throws, yet the next event still arrives in the same frame.
        Assert.Equal(["Enter 1", "Over 1", "Down 1"], near.Log);
        Assert.Empty(far.Log);
        Assert.Contains(host.Console.History, m => m.Type == LogType.Exception && m.Text.Contains("pointer handler failed"));
        near.SceneObject.SetActive(false);
        // The button is still held, but the far box gets neither Down nor Drag, as the press did
        // not begin on it.
        host.Step();
        // The press stays with the switched-off object, which hears nothing; the one behind is now under the pointer.
        Assert.Equal(["Enter 2", "Over 2"], far.Log);
    }
}
