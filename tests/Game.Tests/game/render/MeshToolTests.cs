/*
 * Checks how several skinned parts are merged into one mesh on a body renderer, with their
 * textures packed into one atlas. Each test makes small one-triangle parts of a single flat
 * colour, combines them, and samples the atlas at the new texture coordinates, so a wrong
 * rectangle shows up as a wrong colour. Parts that lack a texture or texture coordinates are
 * placed before a good one, because an error there would shift what follows.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Tests.Game.Render;

[Collection(HostCollection.Name)]
public sealed class MeshToolTests : GameHostTest
{
    /// <summary>
    /// The result is strictly above the input, so 2 gives 4 and 512 gives 1024. The smallest answer
    /// is 2, even for 0, and 5000 is held at 1024.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(500, 512)]
    [InlineData(512, 1024)]
    [InlineData(5000, 1024)]
    public void Get2Pow_is_the_next_power_of_two_up_to_1024(int into, int expected) => Assert.Equal(expected, MeshTool.Get2Pow(into));

    /// <summary>
    /// Makes a triangle bound wholly to one bone, index 0 in the part's own bone list. Its third
    /// texture coordinate has v = 2, outside the 0 to 1 range, to exercise the clamping at the
    /// rectangle's edge.
    /// </summary>
    private static SkinnedMeshRenderer Part(string name, Color32 colour, int size, Transform bone)
    {
        var tex = new Texture2D(size, size, name);
        Array.Fill(tex.RawPixels, colour);
        var r = new SceneObject(name).AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = new Mesh(name)
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            Triangles = [0, 1, 2],
            Uv = [new(0, 0), new(1, 0), new(0.5f, 2f)],
            BoneWeights = [new(0, 1f), new(0, 1f), new(0, 1f)],
            BindPoses = [Matrix4x4.Identity],
        };
        r.SharedMaterial = new Material(Shader.DiffuseName, name) { MainTexture = tex };
        r.Bones = [bone];
        return r;
    }

    [Fact]
    public void Parts_become_one_skinned_mesh_on_the_body_bones_with_their_coordinates_in_their_atlas_rectangles()
    {
        // The parts were bound to bones of their own skeleton; the body's skeleton has bones of the same names.
        var partsRig = new SceneObject("Hips");
        var partsArm = new SceneObject("Arm");
        var root = new SceneObject("Hips");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var head = Part("Head", red, 32, partsRig.Transform);
        var hand = Part("Hand", blue, 16, partsArm.Transform);
        var body = new SceneObject("Body").AddComponent<SkinnedMeshRenderer>();
        body.SharedMaterial = new Material(Shader.DiffuseName, "Body");

        MeshTool.CombineSkinnedMesh(body, [head, hand], root.Transform);

        var mesh = body.SharedMesh!;
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, mesh.Triangles);
        // Bones are matched by name within the body's hierarchy: the list holds the body's Hips
        // and Arm, not the parts' own objects.
        Assert.Equal(new Transform?[] { root.Transform, arm.Transform }, body.Bones);
        Assert.Same(root.Transform, body.RootBone);
        // Vertex 3 is the hand's first. Its bone 0 becomes 1 because Arm is second in the body's
        // list, and the unused slots are renumbered along with it at weight 0.
        Assert.Equal(new BoneWeight(1, 1f, 1, 0f, 1, 0f, 1, 0f), mesh.BoneWeights[3]);
        var atlas = body.SharedMaterial!.MainTexture!;
        Assert.True(atlas.Width <= 1024 && atlas.Height <= 1024);
        // Each part's coordinates land in its own colour; v beyond 1 is held at the rectangle's edge.
        Color32 At(Vector2 uv) => atlas.GetPixel(Math.Min((int)(uv.X * atlas.Width), atlas.Width - 1), Math.Min((int)(uv.Y * atlas.Height), atlas.Height - 1));
        var uvs = mesh.Uv;
        // The mean of a triangle's three corners lies inside it, so the sample stays clear of the
        // rectangle's border and of neighbouring colours.
        Assert.Equal(red, At((uvs[0] + uvs[1] + uvs[2]) / 3f));
        Assert.Equal(blue, At((uvs[3] + uvs[4] + uvs[5]) / 3f));
        Assert.True(uvs[5].Y <= 1f && uvs[2].Y <= 1f);
    }

    [Fact]
    public void A_part_without_a_texture_is_left_out_so_the_others_keep_their_rectangles()
    {
        var root = new SceneObject("Hips");
        var good = Part("Good", new Color32(0, 255, 0, 255), 8, root.Transform);
        var bare = Part("Bare", new Color32(0, 0, 0, 255), 8, root.Transform);
        bare.SharedMaterial!.MainTexture = null;
        var body = new SceneObject("Body").AddComponent<SkinnedMeshRenderer>();
        body.SharedMaterial = new Material(Shader.DiffuseName);
        MeshTool.CombineSkinnedMesh(body, [bare, good], root.Transform);
        // The bare part loses its geometry as well as its atlas rectangle: 3 vertices remain of 6,
        // and one message names the part.
        Assert.Equal(3, body.SharedMesh!.VertexCount);
        Assert.Equal(1, CountContaining("MeshTool.CombineSkinnedMesh: Bare has no main texture"));
    }
    [Fact]
    public void A_part_without_texture_coordinates_keeps_the_next_parts_in_their_rectangles()
    {
        var root = new SceneObject("Hips");
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var bare = Part("Bare", red, 16, root.Transform);
        // The part keeps its 3 vertices but has no coordinates for them.
        bare.SharedMesh!.Uv = [];
        var hand = Part("Hand", blue, 16, root.Transform);
        var body = new SceneObject("Body").AddComponent<SkinnedMeshRenderer>();
        body.SharedMaterial = new Material(Shader.DiffuseName, "Body");

        MeshTool.CombineSkinnedMesh(body, [bare, hand], root.Transform);

        var mesh = body.SharedMesh!;
        // There must be one coordinate per vertex. If the bare part added none, the hand's would
        // start at index 0 instead of 3 and belong to the wrong vertices.
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
        var atlas = body.SharedMaterial!.MainTexture!;
        var c = (mesh.Uv[3] + mesh.Uv[4] + mesh.Uv[5]) / 3f;
        Assert.Equal(blue, atlas.GetPixel((int)(c.X * atlas.Width), (int)(c.Y * atlas.Height)));
    }
}
