/*
 * Checks the camera's conversions between world and screen against positions worked out by hand,
 * mostly on an 800 by 600 screen. The constructor fixes that size, MakeCamera builds a camera from
 * position, angles and field of view, and Near compares vectors with a tolerance, because the
 * matrix work leaves rounding errors. Screen points carry pixels in X and Y and the depth ahead of
 * the camera in Z. The last tests cover the projection matrix and the choice and order of cameras.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

[Collection(HostCollection.Name)]
public sealed class CameraTests : HostTest
{
    public CameraTests() => host.Settings.SetScreenSize(800, 600);

    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        // Cameras made here all carry the main tag, so a test that wants one that is not main has
        // to change it.
        var go = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_point_ahead_lands_in_the_middle_and_right_up_go_right_up()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Near(new Vector3(400, 300, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        var rightUp = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(rightUp.X > 400 && rightUp.Y > 300, "screen origin is the lower left: +x right, +y up");
        // The top edge of a 60° view at distance 10 is at height 10·tan 30°.
        Near(new Vector3(400, 600, 10), cam.WorldToScreenPoint(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10)), 0.05f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(5f, 20f, -7f, 45f, 0f)]
    [InlineData(-3f, 40f, -30f, 55f, 30f)]
    [InlineData(1f, 2f, 3f, -20f, 170f)]
    public void Screen_points_and_rays_are_inverse(float x, float y, float z, float pitch, float yaw)
    {
        var cam = MakeCamera(new Vector3(x, y, z), new Vector3(pitch, yaw, 0f), 45f);
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(800, 600), new Vector2(123, 456), new Vector2(400, 300) })
        {
            var ray = cam.ScreenPointToRay(screen);
            // The ray starts on the near plane and every point on it maps back to the same pixel.
            Near(new Vector3(screen, cam.NearClipPlane), cam.WorldToScreenPoint(ray.Origin), 0.01f);
            var far = ray.GetPoint(50f);
            var back = cam.WorldToScreenPoint(far);
            // Depth is left out because it is measured along the forward axis: 50 along a slanted
            // ray is less than 50 ahead. The way back to the world needs the real depth, so the
            // next check passes the whole point.
            Near(new Vector3(screen, 0), new Vector3(back.X, back.Y, 0), 0.01f);
            Near(far, cam.ScreenToWorldPoint(back), 0.01f);
        }
    }

    [Fact]
    public void The_middle_ray_follows_the_forward_axis()
    {
        // A positive pitch turns the view down, so 45° gives equal parts of -y and +z.
        var cam = MakeCamera(new Vector3(0, 10, -10), new Vector3(45, 0, 0));
        var ray = cam.ScreenPointToRay(new Vector2(400, 300));
        Near(cam.Transform.Forward, ray.Direction);
        Near(Vector3.Normalize(new Vector3(0, -1, 1)), ray.Direction);
    }

    [Fact]
    public void Orthographic_rays_are_parallel_and_cover_the_size()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.Orthographic = true;
        // The size is half the height of the view, so the top of the screen is at y = 3. Half the
        // width is 3 · 800 / 600 = 4, which puts x = 4 on the right edge.
        cam.OrthographicSize = 3f;
        var top = cam.ScreenPointToRay(new Vector2(400, 600));
        Near(Vector3.UnitZ, top.Direction);
        Near(new Vector3(0, 3, cam.NearClipPlane), top.Origin);
        Near(new Vector3(800, 300, 5), cam.WorldToScreenPoint(new Vector3(4, 0, 5)));
    }

    [Fact]
    public void Pixel_rect_follows_the_viewport_rect_and_the_target_texture()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The rectangle is given in fractions of the screen: 0.5 · 800 = 400 wide starting at x =
        // 400, and 0.5 · 600 = 300 high, so its centre is (600, 150).
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Assert.Equal(new Rect(400, 0, 400, 300), cam.PixelRect);
        Near(new Vector3(600, 150, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        cam.Rect = new Rect(0, 0, 1, 1);
        cam.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal(2f, cam.Aspect);
        Near(new Vector3(128, 64, 3), cam.WorldToScreenPoint(new Vector3(0, 0, 3)));
        // With its target gone the camera draws to the screen, so its rectangle is the screen's again.
        Engine.Scenes.EngineObject.Destroy(cam.TargetTexture);
        // No frame runs after Destroy, so the texture has to stop counting at once.
        Assert.Equal(new Rect(0, 0, 800, 600), cam.PixelRect);
    }

    [Fact]
    public void The_projection_maps_the_clip_planes_to_the_depth_range_of_the_gpu()
    {
        var p = Camera.PerspectiveMatrix(60f, 1.5f, 0.5f, 100f);
        // View space has +z ahead here. After the division by W, depth runs from -1 on the near
        // plane to 1 on the far one.
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 100f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_and_cameras_come_by_depth()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        a.Tag = "Untagged";
        // The camera made first gets the higher depth, so the expected order b, a cannot come from
        // the order of creation.
        a.Depth = 5;
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        b.Depth = -1;
        Assert.Same(b, Camera.Main);
        Assert.Equal(new[] { b, a }, Camera.AllCameras);
        b.Enabled = false;
        // The camera that is left is not tagged main, and Main does not fall back to it.
        Assert.Null(Camera.Main);
        Assert.Equal(new[] { a }, Camera.AllCameras);
    }
}
