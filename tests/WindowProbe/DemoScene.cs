using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace WindowProbe;

/// <summary>
/// A small lit city block for the window check: ground with a round hole over a dark pit, a block of
/// red buildings, a yellow tower behind a see-through blue one, a sun with shadows, and the sky above.
/// </summary>
public sealed class DemoScene
{
    public static readonly Color Sky = new(0.53f, 0.74f, 0.92f);
    public static readonly Color Ground = new(0.35f, 0.62f, 0.30f);
    public static readonly Color Building = new(0.85f, 0.22f, 0.18f);
    public static readonly Color Tower = new(0.95f, 0.85f, 0.15f);
    public static readonly Color Glass = new(0.15f, 0.30f, 1.00f, 0.45f);
    public static readonly Color Pit = new(0.06f, 0.05f, 0.08f);
    public static readonly Vector3 HoleCentre = new(-1f, 0f, 0f);
    public const string GroundShaderName = "Probe/CutGround";
    public const string DiscShaderName = "Probe/Disc";
    public const float HoleRadius = 2.5f;
    public const int GroundLayer = 4;
    public const int OverlayLayer = 5;
    /// <summary>Behind the yellow tower as the main camera sees it.</summary>
    public static readonly Vector3 OverlayPoint = new(-11.5f, 1f, 12f);

    public Camera Camera { get; private set; } = null!;
    public Vector3 BuildingPoint { get; private set; }
    public Vector3 GlassPoint { get; private set; }
    public Vector3 TowerPoint { get; private set; }
    public Vector3 GroundPoint { get; private set; }
    public Vector3 ShadowPoint { get; private set; }

    public void Build()
    {
        RenderSettings.SkyColor = Sky;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 16f, -20f);
        cam.Transform.EulerAngles = new Vector3(38f, 0f, 0f);
        Camera = cam.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        Camera.ClearFlags = CameraClearFlags.Skybox;
        Camera.CullingMask = ~(1 << OverlayLayer);

        // A second camera at the same place, drawn after the first: it clears only depth and shows only
        // the overlay layer, so its cube appears in front of the tower that stands before it.
        var overlay = new SceneObject("Overlay camera");
        overlay.Transform.SetParent(cam.Transform);
        overlay.Transform.LocalPosition = Vector3.Zero;
        overlay.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        var overlayCamera = overlay.AddComponent<Camera>();
        overlayCamera.Depth = 1f;
        overlayCamera.ClearFlags = CameraClearFlags.Depth;
        overlayCamera.CullingMask = 1 << OverlayLayer;
        Make("Overlay cube", "Cube", OverlayPoint, new Vector3(0.8f), new Material(Shader.DiffuseName, "Cyan") { Color = new Color(0f, 0.9f, 0.9f) }).Layer = OverlayLayer;

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(55f, -30f, 0f);
        sun.AddComponent<Light>().Shadows = LightShadows.Soft;

        // A ground with a round cut-out and a disc, on shaders of the probe's own, as a game registers its own.
        ShaderRegistry.Register(new Shader(GroundShaderName, ShaderProgram.DiffuseCutout, Shader.OpaqueQueue));
        ShaderRegistry.Register(new Shader(DiscShaderName, ShaderProgram.Circle, Shader.TransparentQueue));
        var groundMaterial = new Material(GroundShaderName, "Ground") { Color = Ground };
        Make("Ground", "Plane", Vector3.Zero, new Vector3(4f, 1f, 4f), groundMaterial).Layer = GroundLayer;
        Shader.SetGlobalVectorArray(ShaderRegistry.Find(GroundShaderName)!.CutoutsProperty, [new Vector4(HoleCentre, HoleRadius)]);
        Shader.SetGlobalFloat(ShaderRegistry.Find(GroundShaderName)!.CutoutCountProperty, 1);

        var pit = new Material(Shader.DiffuseName, "Pit") { Color = Pit };
        Make("Pit", "Tube", HoleCentre + new Vector3(0, -2f, 0), new Vector3(HoleRadius * 2f, 4f, HoleRadius * 2f), pit);
        Make("Pit bottom", "Cylinder", HoleCentre + new Vector3(0, -4f, 0), new Vector3(HoleRadius * 2f, 0.05f, HoleRadius * 2f), pit);

        var red = new Material(Shader.DiffuseName, "Building") { Color = Building };
        for (int x = 0; x < 3; x++)
            for (int z = 0; z < 3; z++)
            {
                float h = 3f + (x + z) % 3 * 1.5f;
                Make("Building", "Cube", new Vector3(6f + x * 2.6f, h * 0.5f, -1f + z * 2.6f), new Vector3(2f, h, 2f), red);
            }
        BuildingPoint = new Vector3(6f, 1.5f, -2f);

        var tower = new Material(Shader.DiffuseName, "Tower") { Color = Tower };
        Make("Tower", "Cube", new Vector3(-9f, 3f, 6f), new Vector3(3f, 6f, 3f), tower);
        TowerPoint = new Vector3(-7.8f, 4.5f, 4.5f);

        var glass = new Material(Shader.DiffuseAlphaName, "Glass") { Color = Glass };
        Make("Glass", "Cube", new Vector3(-9f, 2.5f, 1.5f), new Vector3(3f, 5f, 1f), glass);
        GlassPoint = new Vector3(-8.2f, 4.2f, 1f);

        GroundPoint = new Vector3(5f, 0f, -10f);

        // A pole on open ground whose shadow falls where the camera sees it: the point 60% of the way
        // from its foot to the shadow of its top.
        var pole = new Vector3(3f, 3f, -8f);
        Make("Pole", "Cube", pole, new Vector3(0.6f, 6f, 0.6f), red);
        var toLight = sun.Transform.Forward;
        var top = pole + new Vector3(0f, 3f, 0f);
        var tip = top + toLight * (top.Y / -toLight.Y);
        var foot = pole with { Y = 0f };
        ShadowPoint = foot + (tip - foot) * 0.6f;

        new SceneObject("Caption").AddComponent<Caption>();

        // A camera above the red block drawing into a small texture, over a magenta background,
        // leaving out the ground's layer.
        var map = new SceneObject("Map camera");
        map.Transform.Position = new Vector3(8.6f, 30f, 1.6f);
        map.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        MapCamera = map.AddComponent<Camera>();
        MapCamera.Orthographic = true;
        MapCamera.OrthographicSize = 5f;
        MapCamera.ClearFlags = CameraClearFlags.SolidColor;
        MapCamera.BackgroundColor = new Color(1f, 0f, 1f);
        MapCamera.Depth = -1f;
        MapCamera.CullingMask = ~(1 << GroundLayer);
        MapCamera.TargetTexture = new RenderTexture(64, 64);
        // Switched off and drawn on demand each frame, as a script's camera would be.
        MapCamera.Enabled = false;
        map.AddComponent<RenderOnDemand>();

        // A white disc lying on the ground: the circle shader draws a quad's inscribed circle only.
        var disc = new SceneObject("Disc");
        disc.Transform.Position = DiscCentre;
        disc.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        disc.Transform.LocalScale = new Vector3(DiscSize);
        disc.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Get("Quad");
        disc.AddComponent<MeshRenderer>().SharedMaterial = new Material(DiscShaderName, "Disc") { Color = new Color(1f, 1f, 1f, 0.9f) };

        // A sphere of more vertices than 16-bit indices reach.
        var fine = MeshPrimitives.Sphere(0.5f, 220, 400);
        var ball = new SceneObject("Fine ball");
        ball.Transform.Position = BallPoint;
        ball.Transform.LocalScale = new Vector3(3f);
        ball.AddComponent<MeshFilter>().SharedMesh = fine;
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.DiffuseName, "Ball") { Color = Ball };
    }

    public static readonly Color Ball = new(0.6f, 0.1f, 0.9f);
    public static readonly Vector3 DiscCentre = new(1.5f, 0.05f, -10f);
    public const float DiscSize = 4f;
    public static readonly Vector3 BallPoint = new(-4f, 1.5f, -9f);

    /// <summary>Draws its (switched off) camera once per frame through <see cref="Camera.Render"/>.</summary>
    public sealed class RenderOnDemand : Behaviour
    {
        protected override void Update() => GetComponent<Camera>()!.Render();
    }

    public Camera MapCamera { get; private set; } = null!;

    /// <summary>Red labels in the upper left: a Latin line and a dense CJK one.</summary>
    public sealed class Caption : Behaviour
    {
        public const string Latin = "Hole FPS: 60";
        public const string Cjk = "龍國";
        public static readonly Rect LatinRect = new(10, 10, 300, 30);
        public static readonly Rect CjkRect = new(10, 50, 120, 60);
        private readonly GuiStyle latin = new() { FontSize = 24, TextColor = Color.Red };
        private readonly GuiStyle cjk = new() { FontSize = 48, TextColor = Color.Red };

        /// <summary>A 2 × 2 image: red lower left, green upper left, blue lower right, white upper right.</summary>
        public static readonly Rect ImageRect = new(560, 10, 64, 64);
        /// <summary>The same image again, clipped to its left half.</summary>
        public static readonly Rect ClippedRect = new(560, 90, 64, 64);
        private readonly Texture2D quadrants = MakeQuadrants();

        private static Texture2D MakeQuadrants()
        {
            var t = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            t.SetPixel(0, 0, new Color32(255, 0, 0));
            t.SetPixel(0, 1, new Color32(0, 255, 0));
            t.SetPixel(1, 0, new Color32(0, 0, 255));
            t.SetPixel(1, 1, new Color32(255, 255, 255));
            t.Apply();
            return t;
        }

        protected override void OnGUI()
        {
            Gui.Label(LatinRect, Latin, latin);
            Gui.Label(CjkRect, Cjk, cjk);
            Gui.DrawTexture(ImageRect, quadrants);
            Gui.BeginClip(ClippedRect with { Width = ClippedRect.Width / 2 });
            Gui.DrawTexture(ClippedRect, quadrants);
            Gui.EndClip();
        }
    }

    private static SceneObject Make(string name, string mesh, Vector3 position, Vector3 scale, Material material)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Get(mesh);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
