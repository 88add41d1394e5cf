using System.Numerics;
using Engine.Mathematics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Draws the scene as seen from its object, looking along the transform's forward (+z) axis. Cameras
/// draw in order of <see cref="Depth"/>, each into <see cref="TargetTexture"/> or the screen, showing
/// the renderers whose object layer is in <see cref="CullingMask"/>.
///
/// Screen points are pixels with the origin at the lower left of the camera's target; their z is the
/// distance in front of the camera along its forward axis. Viewport points run from (0, 0) at the
/// lower left to (1, 1) at the upper right of the camera's rectangle.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] private float fieldOfView = 60f;
    [SerializeField] private float nearClipPlane = 0.3f;
    [SerializeField] private float farClipPlane = 1000f;
    [SerializeField] private float depth;
    [SerializeField] private Rect rect = new(0f, 0f, 1f, 1f);
    [SerializeField] private float aspectOverride = -1f;

    public bool Orthographic;
    /// <summary>Half the height of the view in world units, for an orthographic camera.</summary>
    public float OrthographicSize = 5f;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f, 0f);
    /// <summary>Bit n shows the renderers on layer n.</summary>
    public int CullingMask = -1;
    public RenderTexture? TargetTexture;

    /// <summary>
    /// For a camera that draws into a <see cref="TargetTexture"/> from a fixed place (a light camera over a whole city):
    /// the renderers that stand still are drawn once into a kept copy of the target, and each frame the renderer puts
    /// that copy back and draws only the others over it. The copy is drawn anew when one of the still renderers moves,
    /// goes, changes its mesh or material, when enough renderers have come to rest beside it, or when the camera moves or
    /// changes what it draws. The picture is the one the camera would draw whole.
    /// </summary>
    public bool KeepsStillDraws;
    /// <summary>Whether the camera keeps a depth texture for shaders (kept as a setting).</summary>
    public DepthTextureMode DepthTextureMode;

    private Shader? replacementShader;
    private string replacementTag = string.Empty;

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1e-3f, 179f);
    }

    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = value;
    }

    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = value;
    }

    /// <summary>Draw order: lower depths draw first, higher ones over them.</summary>
    public float Depth
    {
        get => depth;
        set
        {
            depth = value;
            RenderWorld.Current?.DepthChanged();
        }
    }

    /// <summary>The part of the target the camera draws into, in viewport units (0..1).</summary>
    public Rect Rect
    {
        get => rect;
        set => rect = value;
    }

    /// <summary>The part of the target the camera draws into, in pixels (origin lower left).</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            float x0 = Math.Clamp(rect.X, 0f, 1f) * w, y0 = Math.Clamp(rect.Y, 0f, 1f) * h;
            float x1 = Math.Clamp(rect.XMax, 0f, 1f) * w, y1 = Math.Clamp(rect.YMax, 0f, 1f) * h;
            return new Rect(x0, y0, MathF.Max(x1 - x0, 1f), MathF.Max(y1 - y0, 1f));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Width over height of the view; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (aspectOverride > 0f) return aspectOverride;
            var r = PixelRect;
            return r.Width / r.Height;
        }
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = -1f;

    /// <summary>The shader every renderer is drawn with, or null; see <see cref="SetReplacementShader"/>.</summary>
    public Shader? ReplacementShader => replacementShader;
    public string ReplacementTag => replacementTag;

    /// <summary>Draws every renderer with <paramref name="shader"/> instead of its material's shader.</summary>
    public void SetReplacementShader(Shader? shader, string replacementTag)
    {
        replacementShader = shader;
        this.replacementTag = replacementTag ?? string.Empty;
    }

    public void ResetReplacementShader() => SetReplacementShader(null, string.Empty);

    /// <summary>World to camera space: the camera at the origin looking along +z, +y up (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix => ViewMatrix(Transform.Position, Transform.Rotation);

    /// <summary>Camera space to clip space in the form the GPU uses (depth −1 at the near plane, +1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? OrthographicMatrix(OrthographicSize, Aspect, nearClipPlane, farClipPlane)
        : PerspectiveMatrix(fieldOfView, Aspect, nearClipPlane, farClipPlane);

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    // ---- conversions ---------------------------------------------------------------------

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-7f) w = w < 0 ? -1e-7f : 1e-7f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, cam.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    /// <summary>The world point at distance z in front of the camera under the viewport point (x, y).</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = CameraSpacePoint(viewport.X, viewport.Y, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through the viewport point (x, y).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var rot = Transform.Rotation;
        var near = CameraSpacePoint(viewport.X, viewport.Y, nearClipPlane);
        var dir = Orthographic ? Vector3.UnitZ : near;
        return new Ray(Transform.Position + Vector3.Transform(near, rot), Vector3.Transform(dir, rot));
    }

    /// <summary>The ray from the near plane through the screen point (x, y), origin at the lower left.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    private Vector3 CameraSpacePoint(float vx, float vy, float z)
    {
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        if (Orthographic) return new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, z);
        float t = MathF.Tan(fieldOfView * 0.5f * EulerAngles.Deg2Rad);
        return new Vector3(nx * t * Aspect * z, ny * t * z, z);
    }

    private (float Width, float Height) TargetSize()
    {
        if (TargetTexture is { IsDestroyed: false } rt) return (rt.Width, rt.Height);
        return (Screen.Width, Screen.Height);
    }

    // ---- matrices ------------------------------------------------------------------------

    /// <summary>The world-to-camera matrix of an eye at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    /// <summary>
    /// A perspective projection for a camera looking along +z (the engine's left-handed frame) to the
    /// GPU's clip space (x right, y up, depth −1..1): the z mirror between the engine and OpenGL lives here.
    /// </summary>
    public static Matrix4x4 PerspectiveMatrix(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * 0.5f * EulerAngles.Deg2Rad);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    public static Matrix4x4 OrthographicMatrix(float halfHeight, float aspect, float near, float far)
    {
        float range = far - near;
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    // ---- the camera list -----------------------------------------------------------------

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var world = RenderWorld.Current;
            if (world is null) return null;
            var list = world.Cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].CompareTag(MainCameraTag)) return list[i];
            return null;
        }
    }

    /// <summary>The enabled cameras, by depth.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current?.Cameras ?? [];

    public static int AllCamerasCount => AllCameras.Count;

    /// <summary>The camera being drawn right now, or null outside drawing.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>Draws this camera now, into its target, with the renderer of the running host.</summary>
    public void Render()
    {
        if (GameHost.Current?.Renderer is IRenderBackend backend) backend.RenderCamera(this);
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        RenderWorld.Current?.Add(this);
    }

    internal override void EngineDisable()
    {
        RenderWorld.Current?.Remove(this);
        base.EngineDisable();
    }
}
