/*
 * Measures how fast the same field of boxes is drawn in two ways. Main opens the window, runs
 * either Engine or Bare according to the mode, and prints the frame rate it returns. Both take
 * their boxes from City and their view from EyePosition and EyeAngles, so a change there reaches
 * both sides. Each runs 60 untimed frames first and then times the requested number without a
 * frame cap.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Desktop;
using Engine.Runtime;
using Engine.Scenes;
using Raylib_cs;
using Color = Engine.Mathematics.Color;
using Material = Engine.Rendering.Material;
using Shader = Engine.Rendering.Shader;

namespace RenderBench;

/// <summary>
/// Frames per second of a city of boxes in the real window: the engine (scene objects with mesh
/// renderers, culling, batching by material, lighting, optionally the sun's shadows) beside a bare
/// raylib loop that draws the same boxes with one instanced call. Run it under Xvfb with render.sh.
/// </summary>
public static class Program
{
    /// <summary>
    /// City puts 60 boxes in a row, so 3000 fill 50 rows; Bare also sizes its instance array by
    /// this.
    /// </summary>
    private const int Boxes = 3000;
    /// <summary>
    /// Each material is shared by 100 boxes in Engine; Bare ignores the index and draws in a single
    /// colour.
    /// </summary>
    private const int Materials = 30;

    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "engine";
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        const int width = 1280, height = 720;
        if (!DesktopWindow.TryOpen(new WindowOptions { Title = "render bench", Width = width, Height = height, VSync = false, Resizable = false }, out var window, out var error))
        {
            Console.Error.WriteLine("render bench: " + error);
            return 2;
        }
        // The window outlives the measurement, so Bare can still release its mesh and shader while
        // the graphics context exists.
        using (window)
        {
            double fps = mode switch
            {
                "bare" => Bare(frames),
                "engine" => Engine(window!, frames, LightShadows.None),
                "engine-shadows" => Engine(window!, frames, LightShadows.Soft),
                "engine-hard-shadows" => Engine(window!, frames, LightShadows.Hard),
                _ => throw new ArgumentException("mode is bare, engine, engine-shadows or engine-hard-shadows"),
            };
            Console.WriteLine($"{mode,-20} {Boxes} boxes, {Materials} materials, {width}x{height}: {fps,8:F1} fps");
        }
        return 0;
    }

    /// <summary>The boxes: a 60 × 50 grid of varied heights in front of the camera.</summary>
    private static IEnumerable<(Vector3 Position, Vector3 Scale, int Material)> City()
    {
        // The fixed seed gives both modes the same heights on each run.
        var random = new RandomSource(7);
        for (int i = 0; i < Boxes; i++)
        {
            // For example, i = 125 gives x = 5 and z = 2, hence position x = -50 and z = 14, with
            // material 5.
            int x = i % 60, z = i / 60;
            float h = 1f + random.Range(0f, 4f);
            yield return (new Vector3((x - 30) * 2f, h * 0.5f, z * 2f + 10f), new Vector3(1.2f, h, 1.2f), i % Materials);
        }
    }

    private static readonly Vector3 EyePosition = new(0f, 45f, -25f);
    private static readonly Vector3 EyeAngles = new(40f, 0f, 0f);

    /// <summary>
    /// Builds the scene from separate objects, steps the host and returns timed frames per second;
    /// shadows sets only the sun's shadow mode.
    /// </summary>
    private static double Engine(DesktopWindow window, int frames, LightShadows shadows)
    {
        using var host = new HeadlessHost();
        host.Settings.ShadowDistance = 150f;
        // Vertical sync would hold the result at the display's rate.
        host.Settings.VSyncCount = 0;
        using var renderer = new RaylibRenderer(host, window);
        // BENCH_CPU=1 swaps in the null renderer: the engine's own share of a frame (culling, batching), without drawing.
        host.Renderer = Environment.GetEnvironmentVariable("BENCH_CPU") == "1" ? new NullRenderer() : renderer;
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = EyePosition;
        cam.Transform.EulerAngles = EyeAngles;
        // The farthest boxes stand roughly 150 units from the eye, so the far plane at 300 does
        // not cut them off.
        cam.AddComponent<Camera>().FarClipPlane = 300f;
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>().Shadows = shadows;

        // Boxes with the same index get the same material instance, and all boxes share one mesh,
        // which gives the renderer something to batch.
        var materials = new Material[Materials];
        for (int i = 0; i < Materials; i++)
            materials[i] = new Material(Shader.DiffuseName, "m" + i) { Color = Hue(i) };
        var cube = MeshPrimitives.Get("Cube");
        foreach (var (p, s, m) in City())
        {
            var go = new SceneObject("Box");
            go.Transform.Position = p;
            go.Transform.LocalScale = s;
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = materials[m];
        }
        // Start-up work of the first frames stays outside the timing.
        host.Step(60);
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        double fps = frames / watch.Elapsed.TotalSeconds;
        Console.Error.WriteLine($"engine: {renderer.DrawCalls} draw calls per frame");
        // The renderer is disposed before the host, in reverse order of declaration, so it is
        // detached first and the host does not keep a disposed one.
        host.Renderer = null;
        return fps;
    }

    private static unsafe double Bare(int frames)
    {
        var program = Raylib.LoadShaderFromMemory(BareVertex, BareFragment);
        // DrawMeshInstanced looks in the model matrix slot for the attribute that receives the
        // per-instance transforms, so the shader's own attribute has to be entered there by hand.
        program.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(program, "instanceTransform");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = program;
        // raylib passes the colour of map 0 to the shader as colDiffuse.
        material.Maps[0].Color = new Raylib_cs.Color(200, 120, 90, 255);
        var mesh = Raylib.GenMeshCube(1f, 1f, 1f);
        // System.Numerics keeps the translation in the last row, while the shader multiplies
        // matrix by column vector, hence the transpose below. Negating only the position's z is
        // enough as a mirror, because a box is symmetric, and it leaves the triangle winding
        // intact.
        var transforms = new Matrix4x4[Boxes];
        int n = 0;
        foreach (var (p, s, _) in City())
            // raylib's frame is right-handed: mirror z so the boxes stand where the engine puts them.
            transforms[n++] = Matrix4x4.Transpose(Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
        // The viewing direction is worked out in the engine's frame and mirrored afterwards like
        // the eye, which moves from z = -25 to z = 25. Camera3D wants a target point, so the
        // direction is added to the eye.
        var forward = Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(EyeAngles));
        var eye = new Vector3(EyePosition.X, EyePosition.Y, -EyePosition.Z);
        var camera = new Camera3D(eye, eye + new Vector3(forward.X, forward.Y, -forward.Z), Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.SetTargetFPS(0);

        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(135, 189, 235, 255));
            Raylib.BeginMode3D(camera);
            // The array is pinned because native code reads it through a raw pointer during the
            // call.
            fixed (Matrix4x4* t = transforms)
                Raylib.DrawMeshInstanced(mesh, material, t, Boxes);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        // The same 60 untimed frames as in Engine, to keep the two results comparable.
        for (int i = 0; i < 60; i++) Frame();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        double fps = frames / watch.Elapsed.TotalSeconds;
        Raylib.UnloadMesh(mesh);
        Raylib.UnloadShader(program);
        return fps;
    }

    /// <summary>
    /// Spreads the material indices round the colour wheel: h runs from 0 to below 6, its whole
    /// part picks the sector and f is the position within it. For i = 7, h is 1.4 and f is 0.4,
    /// which gives (0.6, 1, 0.2).
    /// </summary>
    private static Color Hue(int i)
    {
        float h = i / (float)Materials * 6f;
        float f = h - MathF.Floor(h);
        return ((int)h % 6) switch
        {
            0 => new Color(1f, f, 0.2f),
            1 => new Color(1f - f, 1f, 0.2f),
            2 => new Color(0.2f, 1f, f),
            3 => new Color(0.2f, 1f - f, 1f),
            4 => new Color(f, 0.2f, 1f),
            _ => new Color(1f, 0.2f, 1f - f),
        };
    }

    /// <summary>
    /// The instance matrix places each vertex in the world, so mvp only has to add view and
    /// projection. Using the scaled matrix for normals works here because a cube's normals lie
    /// along the scaling axes and the fragment shader normalizes them again.
    /// </summary>
    private const string BareVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Brightness runs from 0.4 on faces turned away from the light to 1.0 on one facing it
    /// directly; an upward face gets about 0.91.
    /// </summary>
    private const string BareFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float ndl = max(dot(normalize(fragNormal), normalize(vec3(0.4, 0.8, 0.3))), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.4 + 0.6 * ndl), 1.0);
        }
        """;
}
