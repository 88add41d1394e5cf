/*
 * Checks what the renderer is handed for a frame: which objects are culled, how opaque ones merge
 * into batches and how see-through ones are ordered. The constructor plugs a NullRenderer into the
 * host and adds one camera at the origin, looking along +z with its far plane at 100. Tests place
 * cubes through Box, run host.Step, and then read LastDrawList or the renderers' IsVisible. Both
 * reflect the latest step, so a change to a mesh, material or position needs another step before
 * it can be checked.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

[Collection(HostCollection.Name)]
public sealed class DrawListTests : HostTest
{
    private readonly NullRenderer renderer = new();
    private readonly Camera camera;

    public DrawListTests()
    {
        host.Settings.SetScreenSize(640, 480);
        host.Renderer = renderer;
        var go = new SceneObject("Camera");
        camera = go.AddComponent<Camera>();
        camera.FarClipPlane = 100f;
    }

    /// <summary>
    /// Gives the boxes the same built-in cube mesh, so they start out different only in place,
    /// layer and material and can merge when the material agrees.
    /// </summary>
    private static MeshRenderer Box(Vector3 position, Material material, int layer = 0)
    {
        var go = new SceneObject("Box") { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Get("Cube");
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Boxes_sharing_a_material_make_one_batch_and_what_is_out_of_view_is_culled()
    {
        var red = new Material(Shader.DiffuseName, "red");
        var blue = new Material(Shader.DiffuseName, "blue");
        // The materials alternate, so neighbours never match and merging has to gather them: five
        // red and five blue.
        for (int i = 0; i < 10; i++) Box(new Vector3(i - 5, 0, 20), i % 2 == 0 ? red : blue);
        // One box for each way to be out of view: behind the camera, past the far plane at 100,
        // and far off to the side.
        var behind = Box(new Vector3(0, 0, -20), red);
        var beyondFar = Box(new Vector3(0, 0, 150), red);
        var aside = Box(new Vector3(200, 0, 20), blue);
        host.Step();

        var list = renderer.LastDrawList;
        Assert.Equal(2, list.Opaque.Count);
        Assert.All(list.Opaque, b => Assert.Equal(5, b.Count));
        Assert.Equal(3, list.CulledCount);
        Assert.False(behind.IsVisible);
        Assert.False(beyondFar.IsVisible);
        Assert.False(aside.IsVisible);
    }

    [Fact]
    public void See_through_surfaces_come_after_the_opaque_ones_farthest_first()
    {
        var glass = new Material(Shader.DiffuseAlphaName, "glass");
        // Made at depths 5, 30 and 12, so neither the order of creation nor its reverse gives the
        // expected 30, 12, 5.
        var near = Box(new Vector3(0, 0, 5), glass);
        var far = Box(new Vector3(0, 0, 30), glass);
        var middle = Box(new Vector3(1, 0, 12), glass);
        Box(new Vector3(0, 0, 40), new Material(Shader.DiffuseName));
        host.Step();

        var list = renderer.LastDrawList;
        Assert.Single(list.Opaque);
        Assert.Equal(new[] { far.InstanceId, middle.InstanceId, near.InstanceId }, list.Transparent.Select(t => t.Id));
    }

    [Fact]
    public void The_culling_mask_hides_layers_and_a_renderers_own_material_copy_batches_alone()
    {
        var shared = new Material(Shader.DiffuseName);
        var a = Box(new Vector3(0, 0, 10), shared);
        var b = Box(new Vector3(1, 0, 10), shared);
        Box(new Vector3(2, 0, 10), shared, layer: 8);
        // Takes out bit 8 alone, which hides the third box.
        camera.CullingMask = ~(1 << 8);
        // Reading Material gives the renderer a copy of its own, so the red goes to the copy and
        // the shared material stays white. The copy cannot merge with the other box, hence two
        // batches of one.
        a.Material!.Color = Engine.Mathematics.Color.Red;
        host.Step();

        var list = renderer.LastDrawList;
        Assert.Equal(2, list.Opaque.Count);
        Assert.Contains(list.Opaque, batch => ReferenceEquals(batch.Material, shared) && batch.Count == 1);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Engine.Mathematics.Color.White, shared.Color);
    }

    [Fact]
    public void A_moved_renderer_is_culled_by_its_new_place()
    {
        var r = Box(new Vector3(0, 0, 10), new Material(Shader.DiffuseName));
        host.Step();
        Assert.True(r.IsVisible);
        r.Transform.Position = new Vector3(0, 0, -10);
        host.Step();
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void Building_the_draw_lists_of_a_steady_scene_allocates_nothing()
    {
        var materials = new[] { new Material(Shader.DiffuseName), new Material(Shader.DiffuseName), new Material(Shader.DiffuseAlphaName) };
        for (int i = 0; i < 300; i++) Box(new Vector3(i % 20 - 10, 0, 10 + i / 20), materials[i % 3]);
        // These steps let lists and caches reach their full size before the measurement starts.
        host.Step(5);
        // Counts the allocations of this thread only, so the check covers the work that Step does
        // on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two opaque materials give two batches. Together with the next check this shows that the
        // steps measured had something to draw.
        Assert.Equal(2, renderer.LastDrawList.Opaque.Count);
        Assert.NotEmpty(renderer.LastDrawList.Transparent);
    }
    [Fact]
    public void A_destroyed_mesh_is_not_drawn_and_a_mesh_box_set_by_hand_moves_the_culling()
    {
        var material = new Material(Shader.DiffuseName);
        var gone = Box(new Vector3(0, 0, 10), material);
        var mesh = new Mesh("own") { Vertices = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0, 1, 0)], Triangles = [0, 1, 2] };
        var aside = Box(new Vector3(50, 0, 10), material);
        aside.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        // A second mesh with the same triangles, so destroying it leaves the one used by the other
        // box untouched.
        var doomed = new Mesh("doomed") { Vertices = mesh.Vertices, Triangles = mesh.Triangles };
        gone.GetComponent<MeshFilter>()!.SharedMesh = doomed;
        host.Step();
        Assert.True(gone.IsVisible);
        Assert.False(aside.IsVisible);

        EngineObject.Destroy(doomed);
        // A box reaching back into view, as for a mesh a shader displaces.
        mesh.Bounds = new Engine.Mathematics.Bounds(new Vector3(-50, 0, 0), new Vector3(5, 5, 5));
        host.Step();
        Assert.False(gone.IsVisible);
        Assert.True(aside.IsVisible);
        Assert.Equal(1, renderer.LastDrawList.Opaque.Sum(b => b.Count));
    }

    [Fact]
    public void A_destroyed_material_is_not_brought_back_by_asking_for_the_renderers_own_copy()
    {
        var material = new Material(Shader.DiffuseName);
        var r = Box(new Vector3(0, 0, 10), material);
        EngineObject.Destroy(material);
        // Reading Material can make a copy, and a copy made here would put the destroyed
        // material's look back on screen.
        Assert.True(r.Material == null);
        host.Step();
        Assert.Empty(renderer.LastDrawList.Opaque);
    }

    [Fact]
    public void Renderers_that_differ_in_receiving_shadows_are_not_merged()
    {
        var material = new Material(Shader.DiffuseName);
        Box(new Vector3(0, 0, 10), material);
        Box(new Vector3(1, 0, 10), material).ReceiveShadows = false;
        var glass = new Material(Shader.DiffuseAlphaName);
        Box(new Vector3(0, 1, 10), glass);
        Box(new Vector3(1, 1, 10), glass).ReceiveShadows = false;
        host.Step();

        var batches = renderer.LastDrawList.Opaque;
        Assert.Equal(2, batches.Count);
        Assert.Contains(batches, b => b.ReceiveShadows && b.Count == 1);
        Assert.Contains(batches, b => !b.ReceiveShadows && b.Count == 1);
        // Order and Reverse put true first whatever the draw order was, so this checks only that
        // there is one of each.
        Assert.Equal([true, false], renderer.LastDrawList.Transparent.Select(t => t.ReceiveShadows).Order().Reverse());
    }

    [Fact]
    public void A_replacement_shader_draws_the_materials_current_properties()
    {
        var material = new Material(Shader.DiffuseName) { Color = Engine.Mathematics.Color.Red };
        Box(new Vector3(0, 0, 10), material);
        camera.SetReplacementShader(Shader.Find("Unlit/Color"), "");
        host.Step();
        Assert.Equal(Engine.Mathematics.Color.Red, renderer.LastDrawList.Opaque[0].Material.Color);

        // Changed after a frame was already drawn with the replacement, so a replacement material
        // that kept its first colour would still show red.
        material.Color = Engine.Mathematics.Color.Blue;
        host.Step();
        var drawn = renderer.LastDrawList.Opaque[0].Material;
        Assert.Equal(Engine.Mathematics.Color.Blue, drawn.Color);
        Assert.Equal("Unlit/Color", drawn.Shader.Name);
    }

    [Fact]
    public void The_see_through_materials_of_one_renderer_keep_their_order()
    {
        var under = new Material(Shader.DiffuseAlphaName, "under");
        var over = new Material(Shader.DiffuseAlphaName, "over");
        // Depths repeat as 10, 11, 12, and the two materials of one box are equally far away, so
        // sorting by distance alone would leave their order open. Forty boxes with two materials
        // each give 80 entries.
        for (int i = 0; i < 40; i++) Box(new Vector3(i % 8 - 4, i / 8 - 2, 10 + i % 3), under).SharedMaterials = [under, over];
        host.Step();

        var drawn = renderer.LastDrawList.Transparent;
        Assert.Equal(80, drawn.Count);
        // Each entry takes its list position along before the grouping by renderer, so the order
        // inside a group is the draw order.
        foreach (var group in drawn.Select((t, i) => (t, i)).GroupBy(x => x.t.Id))
            Assert.Equal(["under", "over"], group.OrderBy(x => x.i).Select(x => x.t.Material.Name));
    }
}
