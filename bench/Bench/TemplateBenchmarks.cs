using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BundleBuilder;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// A template of 200 objects (a mesh filter, a mesh renderer and a behaviour with a dozen fields on each)
/// built into a bundle by the bundle builder: loading it from the bundle file, and instantiating it 100
/// times into a live scene. Instantiation per object = Instantiate100 / (100 × 200).
/// </summary>
[MemoryDiagnoser]
public class TemplateBenchmarks
{
    public const int Objects = 200;
    public const int Copies = 100;

    public sealed class Prop : Behaviour
    {
        public float Speed;
        public int Score;
        public bool Solid;
        public string Label = "";
        public Vector3 Offset;
        public Quaternion Turn = Quaternion.Identity;
        public Engine.Mathematics.Color Tint;
        public List<int> Levels = new();
        public int[] Weights = [];
        public Transform? Anchor;
        public Prop? Next;
        public Material? Paint;
    }

    private string root = null!;
    private string bundlePath = null!;
    private HeadlessHost host = null!;
    private AssetBundle materials = null!;
    private SceneObject template = null!;
    private readonly List<SceneObject> made = new(Copies);

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "hole-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Materials"));
        Directory.CreateDirectory(Path.Combine(content, "Prefabs"));
        File.WriteAllText(Path.Combine(content, "Materials", "Paint.mat"), "shader: Mobile/Diffuse\ncolor: '#336699'\n");
        File.WriteAllText(Path.Combine(content, "Prefabs", "Block.prefab"), BlockTemplate());
        var result = ContentBuild.Run(new BuildOptions { ContentFolder = content, BundlesFolder = Path.Combine(root, "Windows") });
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("\n", result.Errors));
        bundlePath = Path.Combine(root, "Windows", "prefabs.ld");

        host = new HeadlessHost();
        host.Console.EchoToStandardError = false;
        materials = AssetBundle.LoadFromFile(Path.Combine(root, "Windows", "materials.ld"))!;
        var bundle = AssetBundle.LoadFromFile(bundlePath)!;
        template = bundle.LoadAsset<SceneObject>("Block")!;
        bundle.Unload(false);
        if (Count(template) != Objects) throw new InvalidOperationException($"the template has {Count(template)} objects");
    }

    private static string BlockTemplate()
    {
        var sb = new StringBuilder();
        sb.Append("components:\n");
        Components(sb, "  ");
        sb.Append("children:\n");
        // 199 children: 19 groups of 10 and 9 more under the root, each group a chain of parent and children.
        int left = Objects - 1, group = 0;
        while (left > 0)
        {
            int inGroup = Math.Min(10, left);
            sb.Append($"  - name: Group{group}\n    position: [{group}, 0, 0]\n    components:\n");
            Components(sb, "      ");
            if (inGroup > 1)
            {
                sb.Append("    children:\n");
                for (int i = 1; i < inGroup; i++)
                {
                    sb.Append($"      - name: Part{i}\n        position: [0, {i}, 0]\n        components:\n");
                    Components(sb, "          ");
                }
            }
            left -= inGroup;
            group++;
        }
        return sb.ToString();
    }

    private static void Components(StringBuilder sb, string indent)
    {
        sb.Append($"{indent}- type: MeshFilter\n{indent}  SharedMesh: {{primitive: Cube}}\n");
        sb.Append($"{indent}- type: MeshRenderer\n{indent}  SharedMaterial: {{asset: Materials/Paint}}\n");
        sb.Append($"{indent}- type: Prop\n{indent}  Speed: 2.5\n{indent}  Score: 10\n{indent}  Solid: true\n{indent}  Label: block\n");
        sb.Append($"{indent}  Offset: [1, 2, 3]\n{indent}  Turn: [0, 45, 0]\n{indent}  Tint: '#FF8800'\n{indent}  Levels: [1, 2, 3]\n");
        sb.Append($"{indent}  Weights: [4, 5]\n{indent}  Anchor: {{object: \"\"}}\n{indent}  Paint: {{asset: Materials/Paint}}\n");
    }

    private static int Count(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Transform.Children) n += Count(c.SceneObject);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        materials.Unload(false);
        host.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>Open the bundle file, make the 200-object template from it, close the bundle.</summary>
    [Benchmark]
    public SceneObject LoadTemplate()
    {
        var bundle = AssetBundle.LoadFromFile(bundlePath)!;
        var t = bundle.LoadAsset<SceneObject>("Block")!;
        bundle.Unload(false);
        return t;
    }

    [IterationCleanup(Target = nameof(Instantiate100))]
    public void DestroyCopies()
    {
        foreach (var m in made) EngineObject.DestroyImmediate(m);
        made.Clear();
    }

    /// <summary>100 live copies of the template (20 000 objects, each woken).</summary>
    [Benchmark]
    [InvocationCount(1)]
    public int Instantiate100()
    {
        for (int i = 0; i < Copies; i++) made.Add(SceneObject.Instantiate(template));
        return made.Count;
    }
}
