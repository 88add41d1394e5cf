/*
 * Checks skinning from a single point up to a whole renderer, and the merging of skinned meshes. A
 * vertex goes through each bone's inverse bind matrix and then the bone's current pose, and the
 * results are blended by weight. BoneWeights refer to bones by index, so Bones and BindPoses must
 * be in the same order, and combining meshes has to shift those indices.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

[Collection(HostCollection.Name)]
public sealed class SkinningTests : HostTest
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // bone 0 moved by (2,0,0), bone 1 turned 90° about y at (0,0,0); bind poses identity
    [Theory]
    [InlineData(1f, 0f, 3f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, -1f)]
    [InlineData(0.5f, 0.5f, 1.5f, 0f, -0.5f)]
    [InlineData(0.25f, 0.25f, 1.5f, 0f, -0.5f)]  // weights are renormalised
    [InlineData(0f, 0f, 1f, 0f, 0f)]             // no weight: the bind position
    public void A_vertex_is_the_weighted_sum_through_its_bones(float w0, float w1, float x, float y, float z)
    {
        // For the point (1, 0, 0), bone 0 gives (3, 0, 0) and bone 1 gives (0, 0, -1). Weights of
        // 0.25 each add up to (0.75, 0, -0.25), and dividing by their sum of 0.5 gives (1.5, 0,
        // -0.5), the same as for 0.5 each.
        Span<Matrix4x4> skin = [Matrix4x4.CreateTranslation(2, 0, 0), Matrix4x4.CreateRotationY(MathF.PI / 2f)];
        var p = SkinnedMeshRenderer.SkinPoint(new Vector3(1, 0, 0), new BoneWeight(0, w0, 1, w1), skin);
        Near(new Vector3(x, y, z), p);
    }

    [Fact]
    public void A_skinned_renderer_draws_its_mesh_as_the_bones_pose_it()
    {
        var root = new SceneObject("Root");
        var hip = new SceneObject("Hip");
        var knee = new SceneObject("Knee");
        hip.Transform.SetParent(root.Transform, false);
        knee.Transform.SetParent(hip.Transform, false);
        knee.Transform.LocalPosition = new Vector3(0, -1, 0);
        var mesh = new Mesh("Leg")
        {
            Vertices = [new(0, 0, 0), new(0, -1, 0), new(0, -2, 0)],
            Triangles = [0, 1, 2],
            BoneWeights = [new(0, 1f), new(1, 1f), new(1, 1f)],
        };
        // Each bone's inverse bind matrix, from where it stood when the mesh was bound.
        Matrix4x4.Invert(hip.Transform.LocalToWorldMatrix, out var hipBind);
        // The knee stands at (0, -1, 0), so this matrix moves points up by 1: the foot at (0, -2,
        // 0) is (0, -1, 0) seen from the knee. It must be taken before the knee is bent.
        Matrix4x4.Invert(knee.Transform.LocalToWorldMatrix, out var kneeBind);
        mesh.BindPoses = [hipBind, kneeBind];
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(5, 0, 0);
        // Keeps the world position, so the body stays at x = 5 under the root, away from its
        // bones.
        body.Transform.SetParent(root.Transform, true);
        var r = body.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        // Same order as BindPoses: index 0 is the hip and index 1 the knee.
        r.Bones = [hip.Transform, knee.Transform];
        r.RootBone = hip.Transform;

        // In the bind pose the mesh stays put (in the renderer's local space, hence the -5).
        var drawn = r.DrawnMesh!;
        Near(new Vector3(-5, -2, 0), drawn.Vertices[2]);
        // Bend the knee forward: the foot swings to the front.
        knee.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        drawn = r.DrawnMesh!;
        // This vertex lies at the knee itself, so the turn does not move it. The foot, at (0, -1,
        // 0) from the knee, turns to (0, 0, 1) and ends at (0, -1, 1) in the world.
        Near(new Vector3(-5, -1, 0), drawn.Vertices[1]);
        Near(new Vector3(-5, -1, 1), drawn.Vertices[2]);
        // The posed vertices go into a mesh of the renderer's own, so the shared mesh keeps its
        // bind pose for other users.
        Assert.NotSame(mesh, drawn);
        int revision = drawn.Revision;
        // With no bone moved since, asking again returns the same mesh at the same revision, so
        // the skinning is not repeated.
        Assert.Same(drawn, r.DrawnMesh);
        Assert.Equal(revision, r.DrawnMesh!.Revision);
    }

    [Fact]
    public void Combined_meshes_keep_second_coordinates_and_bones_with_indices_shifted()
    {
        var a = new Mesh("A")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Triangles = [0, 1, 2],
            Uv2 = [new(0, 0), new(1, 0), new(0, 1)],
            BoneWeights = [new(0, 1f), new(1, 1f), new(1, 0.5f, 0, 0.5f)],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 0, 0)],
        };
        var b = new Mesh("B")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Triangles = [0, 2, 1],
            BoneWeights = [new(0, 1f), new(0, 1f), new(0, 1f)],
            BindPoses = [Matrix4x4.CreateTranslation(0, 2, 0)],
        };
        var c = new Mesh("C");
        // Matrices are switched off, so the (9, 9, 9) offset must have no effect; the last
        // assertion checks this on B's first vertex.
        c.CombineMeshes([new CombineInstance(a), new CombineInstance(b, 0, Matrix4x4.CreateTranslation(9, 9, 9))], useMatrices: false);
        // B's triangle 0, 2, 1 is raised by A's three vertices to 3, 5, 4, and its winding is
        // kept.
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 4 }, c.Triangles);
        Assert.Equal(3, c.BindPoses.Length);
        // Bind poses are joined end to end: A's two come first, so B's only one is at index 2.
        Assert.Equal(Matrix4x4.CreateTranslation(0, 2, 0), c.BindPoses[2]);
        Assert.Equal(new BoneWeight(1, 0.5f, 0, 0.5f), c.BoneWeights[2]);
        // B's bone 0 becomes bone 2. The shift also applies to the unused slots, whose weight is
        // 0.
        Assert.Equal(new BoneWeight(2, 1f, 2, 0f, 2, 0f, 2, 0f), c.BoneWeights[3]);
        Assert.Equal(new Vector2(0, 1), c.Uv2[2]);
        // B has no second coordinates, so zeros fill its share and the array stays in step with
        // the vertices.
        Assert.Equal(Vector2.Zero, c.Uv2[4]);
        Assert.Equal(Vector3.Zero, c.Vertices[3]);
    }
}
