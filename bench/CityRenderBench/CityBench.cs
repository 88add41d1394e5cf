using System.Diagnostics;
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Desktop;
using Engine.Runtime;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;

using MatchProbe;

namespace CityRenderBench;

/// <summary>
/// Frames per second of the test city from the match camera with the city's shadow (the whole engine
/// frame: the match's simulation, the light camera's pass and the view), beside a bare raylib loop that
/// draws the same meshes at the same places from the same eye, instanced per mesh, without shadow.
/// </summary>
public static class CityBench
{
    /// <summary>The city measured: BENCH_CITY, else the match city.</summary>
    public static string City => Environment.GetEnvironmentVariable("BENCH_CITY") is { Length: > 0 } c ? c : "city1";

    public static int Match(HeadlessHost host, RaylibRenderer renderer, string bundles, int frames, int level = 1)
    {
        // BENCH_CPU=1: the null renderer, the match's own share of a frame; BENCH_SUN=1: the engine's sun
        // shadow map in place of the city's light camera; BENCH_KEEP=0: the light camera draws its whole map each frame.
        if (Environment.GetEnvironmentVariable("BENCH_CPU") == "1") host.Renderer = new NullRenderer();
        // The player's hole steers itself, as the robots do: seven holes move through the traffic.
        Com.VarekGame.Hole.Autopilot.Install(host);
        MatchCity.Start(host, bundles, host.Step, City);
        if (Environment.GetEnvironmentVariable("BENCH_KEEP") == "0")
            foreach (var light in Engine.Scenes.SceneObject.FindObjectsOfType<DepthTextureCamera>()) light.keepStill = false;
        // The camera's pose for a hole of that level (the view widens; the hole itself stays as it is).
        if (level > 1) Com.VarekGame.Hole.SceneMgr.Instance.FollowCamera!.ChangeScale(level);
        if (Environment.GetEnvironmentVariable("BENCH_SUN") == "1")
        {
            Engine.Scenes.EngineObject.Destroy(Engine.Scenes.SceneObject.Find("ShadowCamera"));
            RenderWorld.Current!.Sun!.Shadows = LightShadows.Hard;
        }
        MatchCity.LayMarks(bundles);
        // The project asks for vertical sync, which caps a virtual display at 60: measure uncapped.
        host.Settings.VSyncCount = 0;
        host.Settings.TargetFrameRate = -1;
        host.Step(60);
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        double fps = frames / watch.Elapsed.TotalSeconds;
        string name = level > 1 ? "wide " : "match";
        Console.WriteLine($"{name}  {City} {Screen.Width}x{Screen.Height}, level {level} pose, {RenderWorld.Current!.Renderers.Count} renderers, {renderer.DrawCalls} draws, light-space shadow {renderer.LightSpaceShadowed}, map redrawn {renderer.StillRedraws}x ({renderer.StillRegionRedraws} regions), cleared whole {renderer.TargetWholeClears}x: {fps,8:F1} fps");
        host.Renderer = null;
        return 0;
    }

    public static unsafe int Bare(HeadlessHost host, string bundles, int frames)
    {
        // The scene is set up on the null renderer; only its meshes and the eye are taken over.
        host.Renderer = new NullRenderer();
        Com.VarekGame.Hole.Autopilot.Install(host);
        MatchCity.Start(host, bundles, host.Step, City);
        MatchCity.LayMarks(bundles);
        host.Step(60);
        var cam = MatchCity.MatchCamera;
        var viewProjection = Matrix4x4.Transpose(cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        var program = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        program.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(program, "instanceTransform");
        int vpLoc = Raylib.GetShaderLocation(program, "viewProjection");
        var groups = new Dictionary<Mesh, List<Matrix4x4>>();
        int count = 0;
        foreach (var (mesh, world, _) in MatchCity.DrawnMeshes())
        {
            if (!groups.TryGetValue(mesh, out var list)) groups[mesh] = list = new List<Matrix4x4>();
            list.Add(Matrix4x4.Transpose(world));
            count++;
        }
        var gpu = new List<(Raylib_cs.Mesh Mesh, Matrix4x4[] Transforms)>();
        foreach (var (mesh, list) in groups) gpu.Add((Upload(mesh), list.ToArray()));
        var material = Raylib.LoadMaterialDefault();
        material.Shader = program;
        Raylib.SetTargetFPS(0);
        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(159, 212, 242, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            // The engine's left-handed frame turns the winding round: draw both faces rather than mirror.
            Rlgl.DisableBackfaceCulling();
            Raylib.SetShaderValueMatrix(program, vpLoc, viewProjection);
            foreach (var (mesh, transforms) in gpu)
                fixed (Matrix4x4* t = transforms)
                    Raylib.DrawMeshInstanced(mesh, material, t, transforms.Length);
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
        }
        for (int i = 0; i < 60; i++) Frame();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        double fps = frames / watch.Elapsed.TotalSeconds;
        Console.WriteLine($"bare   {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {count} meshes drawn in {gpu.Count} instanced calls: {fps,8:F1} fps");
        foreach (var (mesh, _) in gpu) Raylib.UnloadMesh(mesh);
        Raylib.UnloadShader(program);
        host.Renderer = null;
        return 0;
    }

    private static unsafe Raylib_cs.Mesh Upload(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var tris = mesh.Triangles;
        var gpu = new Raylib_cs.Mesh { VertexCount = v.Length, TriangleCount = tris.Length / 3 };
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
        gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
        for (int i = 0; i < v.Length; i++)
        {
            gpu.Vertices[i * 3] = v[i].X;
            gpu.Vertices[i * 3 + 1] = v[i].Y;
            gpu.Vertices[i * 3 + 2] = v[i].Z;
            var nn = i < n.Length ? n[i] : Vector3.UnitY;
            gpu.Normals[i * 3] = nn.X;
            gpu.Normals[i * 3 + 1] = nn.Y;
            gpu.Normals[i * 3 + 2] = nn.Z;
        }
        for (int i = 0; i < tris.Length; i++) gpu.Indices[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 viewProjection;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = viewProjection * world;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        out vec4 finalColor;
        void main()
        {
            float ndl = max(dot(normalize(fragNormal), normalize(vec3(0.4, 0.8, -0.3))), 0.0);
            finalColor = vec4(vec3(0.8, 0.75, 0.7) * (0.4 + 0.6 * ndl), 1.0);
        }
        """;
}
