/*
 * Checks when renderers are told that they came into or went out of a camera's view. A cube with a
 * logging behaviour is moved, masked or disabled between host steps, and the log records the frame
 * number of each message. These tests set no renderer, so visibility is worked out without one.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

[Collection(HostCollection.Name)]
public sealed class VisibilityTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Camera camera;

    public VisibilityTests()
    {
        host.Settings.SetScreenSize(800, 600);
        camera = new SceneObject("Camera").AddComponent<Camera>();
    }

    public void Dispose() => host.Dispose();

    private sealed class SightLog : Behaviour
    {
        /// <summary>
        /// Holds messages in the order they arrive, so the tests can check both that nothing is
        /// repeated and when each one came.
        /// </summary>
        public readonly List<string> Log = new();
        protected override void OnBecameVisible() => Log.Add("Visible " + Time.FrameCount);
        protected override void OnBecameInvisible() => Log.Add("Invisible " + Time.FrameCount);
    }

    private static (SceneObject obj, SightLog log) Cube(Vector3 at)
    {
        var obj = new SceneObject("Cube");
        obj.Transform.Position = at;
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Get("Cube");
        obj.AddComponent<MeshRenderer>();
        return (obj, obj.AddComponent<SightLog>());
    }

    [Fact]
    public void A_renderer_moving_out_of_and_into_view_is_told_once_each_way()
    {
        var (cube, log) = Cube(new Vector3(0, 0, 10));
        host.Step();
        cube.Transform.Position = new Vector3(0, 0, -10);
        // Two steps out of view: the message comes in frame 2 and must not come again in frame 3,
        // so the next one is in frame 4.
        host.Step(2);
        cube.Transform.Position = new Vector3(0, 0, 10);
        host.Step();
        Assert.Equal(["Visible 1", "Invisible 2", "Visible 4"], log.Log);
    }

    [Fact]
    public void Culling_masks_count_and_a_renderer_switched_off_in_view_is_invisible()
    {
        var (cube, log) = Cube(new Vector3(0, 0, 10));
        cube.Layer = 5;
        // All layers except 5, the cube's own, so it is in front of the camera but does not count
        // as seen.
        camera.CullingMask = ~(1 << 5);
        host.Step();
        Assert.Empty(log.Log);
        camera.CullingMask = -1;
        host.Step();
        // Told at once, between frames 2 and 3.
        cube.GetComponent<MeshRenderer>()!.Enabled = false;
        // The extra step shows that a disabled renderer is not told a second time.
        host.Step();
        Assert.Equal(["Visible 2", "Invisible 2"], log.Log);
    }
}
