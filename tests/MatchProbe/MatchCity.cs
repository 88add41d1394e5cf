using System.Numerics;
using BundleBuilder;
using Com.VarekGame.Hole;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace MatchProbe;

/// <summary>
/// A match in the test city on a host, as the game starts one: the content's bundles, the project
/// settings, the tables, then <see cref="SceneMgr.GameStart"/>; and a strip of track marks beside the
/// player's hole, where the camera sees the ground.
/// </summary>
public static class MatchCity
{
    public const string City = "testcity";

    /// <summary>The repository folder (the one with Hole.slnx) above the program.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hole.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Hole.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Builds content/ into bundles in a temporary folder; returns the bundle folder.</summary>
    public static string BuildBundles()
    {
        // The templates name the game's components: their assembly must be loaded to be found.
        _ = typeof(SceneMgr).Assembly;
        var bundles = Path.Combine(Path.GetTempPath(), "hole-match-probe-" + Environment.ProcessId, "Windows");
        var result = ContentBuild.Run(new BuildOptions { ContentFolder = Path.Combine(RepoRoot(), "content"), BundlesFolder = bundles });
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("\n", result.Errors));
        return bundles;
    }

    /// <summary>Starts the match (in <paramref name="city"/>, the test city unless named) and steps until the seven holes stand.</summary>
    public static void Start(GameHost host, string bundles, Action<int> step, string city = City)
    {
        SAssetBundleManager.SetAssetBundlePath(bundles);
        if (!ProjectSettings.Apply(host, File.ReadAllText(Path.Combine(RepoRoot(), "content", "ProjectSettings.json"))))
            throw new InvalidOperationException("the project settings did not apply");
        ConfigMgr.Init();
        SceneMgr.Instance.GameStart(city, "Me", 0);
        for (int i = 0; i < 30 && PlayerPool.PlayerBuffer.Count < 7; i++) step(1);
        if (PlayerPool.Player is null) throw new InvalidOperationException("the match did not start");
    }

    public static Camera MatchCamera => SceneMgr.Instance.FollowCamera?.SceneCamera ?? throw new InvalidOperationException("no match camera");

    /// <summary>Whether the camera sees the ground at <paramref name="p"/> (no building in the way) and it is on screen.</summary>
    public static bool Sees(Vector3 p, float margin = 20f)
    {
        var cam = MatchCamera;
        var s = cam.WorldToScreenPoint(p);
        if (s.Z <= 0f || s.X < margin || s.Y < margin || s.X > Screen.Width - margin || s.Y > Screen.Height - margin) return false;
        var eye = cam.Transform.Position;
        var hits = PhysicsWorld.Current.RaycastAll(new Ray(eye, Vector3.Normalize(p - eye)), Vector3.Distance(eye, p) + 0.5f);
        foreach (var h in hits)
            if (h.Collider.SceneObject.CompareTag("Building") || h.Collider.SceneObject.Layer >= HoleLayers.Player) return false;
        return true;
    }

    /// <summary>Whether the ground at <paramref name="p"/> is road.</summary>
    public static bool OnRoad(Vector3 p)
    {
        var ground = SceneObject.Find("Ground");
        if (ground is null) return false;
        foreach (var r in ground.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.SceneObject.Name.StartsWith("Road", StringComparison.Ordinal)) continue;
            var b = r.Bounds;
            if (p.X >= b.Min.X && p.X <= b.Max.X && p.Z >= b.Min.Z && p.Z <= b.Max.Z) return true;
        }
        return false;
    }

    /// <summary>Lays a strip of track marks on visible grass near the player; returns its middle point, or null.</summary>
    public static Vector3? LayMarks(string bundles)
    {
        var prefab = SResources.Load<SceneObject>("Prefabs/Effects/Skidmarks", LoadType.AssetBundle) ?? throw new InvalidOperationException("no Prefabs/Effects/Skidmarks");
        var marks = SceneObject.Instantiate(prefab).GetComponent<Skidmarks>()!;
        var centre = PlayerPool.Player!.Transform.Position;
        for (int ring = 6; ring <= 30; ring += 3)
            for (int k = 0; k < 12; k++)
            {
                float a = k * MathF.PI / 6f;
                var start = centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * ring;
                start.Y = 0f;
                var dir = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
                bool clear = true;
                for (int i = 0; i <= 8 && clear; i++) clear = Sees(start + dir * i * 0.75f) && !OnRoad(start + dir * i * 0.75f);
                if (!clear) continue;
                int last = -1;
                for (int i = 0; i <= 8; i++) last = marks.AddSkidMark(start + dir * i * 0.75f, Vector3.UnitY, 1f, last);
                return start + dir * 3f;
            }
        return null;
    }

    /// <summary>Every mesh the match draws: mesh, world matrix and colour (for the bare loop of the benchmark).</summary>
    public static List<(Mesh Mesh, Matrix4x4 World, Engine.Mathematics.Color Color)> DrawnMeshes()
    {
        var list = new List<(Mesh, Matrix4x4, Engine.Mathematics.Color)>();
        foreach (var r in RenderWorld.Current!.Renderers)
        {
            var mesh = r.DrawnMesh;
            var m = r.SharedMaterial;
            if (mesh is null || m is null || mesh.VertexCount == 0 || r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            list.Add((mesh, r.Transform.LocalToWorldMatrix, m.Color));
        }
        return list;
    }
}
