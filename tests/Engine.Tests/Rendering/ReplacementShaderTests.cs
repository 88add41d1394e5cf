/*
 * Covers drawing with a replacement shader, the projection handed to the GPU, and the light-space
 * shadow looked up through shader globals. Shader.SelectReplacement picks the shader from the
 * tags, and DrawList.Build applies that choice to the renderers of the scene. Shader globals and
 * LightSpaceShadow are static state, so the tests share the host collection and the shadow test
 * stops what it started.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

[Collection(HostCollection.Name)]
public sealed class ReplacementShaderTests : HostTest
{
    /// <summary>
    /// A null render type gives a shader with no tags at all, which is a different case from a tag
    /// whose value does not match.
    /// </summary>
    private static Shader Tagged(string name, string? renderType, params Shader[] variants) =>
        new(name, ShaderProgram.PackedDepth, Shader.OpaqueQueue)
        {
            Tags = renderType is null ? new Dictionary<string, string>() : Shader.RenderType(renderType),
            Variants = variants,
        };

    // original's RenderType, replacement's, its variant's, matched by tag → which is drawn (null: not drawn)
    [Theory]
    [InlineData("Opaque", "Opaque", null, "RenderType", "replacement")]
    [InlineData("Transparent", "Opaque", null, "RenderType", null)]
    [InlineData("Transparent", "Opaque", "Transparent", "RenderType", "variant")]
    [InlineData(null, "Opaque", null, "RenderType", null)]        // a shader without the tag is left out
    [InlineData("Transparent", "Opaque", null, "", "replacement")] // no tag: everything with the replacement
    [InlineData(null, null, null, null, "replacement")]
    public void The_replacement_is_chosen_by_the_original_shaders_tag(string? original, string? replacement, string? variant, string? tag, string? expected)
    {
        var v = Tagged("variant", variant);
        // The replacement itself is tried along with its variants. With a Transparent original, an
        // Opaque replacement and a Transparent variant, the variant is chosen; without that
        // variant the result is null and the surface is not drawn.
        var r = variant is null ? Tagged("replacement", replacement) : Tagged("replacement", replacement, v);
        var chosen = Shader.SelectReplacement(Tagged("original", original), r, tag);
        Assert.Equal(expected, chosen?.Name);
    }

    [Fact]
    public void The_built_in_shaders_carry_their_render_type()
    {
        Assert.Equal("Opaque", Shader.Find(Shader.DiffuseName)!.GetTag(Shader.RenderTypeTag));
        Assert.Equal("Transparent", Shader.Find(Shader.DiffuseAlphaName)!.GetTag(Shader.RenderTypeTag));
        // A tag that the shader does not carry reads as an empty string, not null.
        Assert.Equal("", Shader.Find(Shader.DiffuseName)!.GetTag("Queue"));
    }

    [Fact]
    public void A_replacement_draw_leaves_out_surfaces_of_another_render_type()
    {
        static void Box(string name, string shader, Vector3 at)
        {
            var go = new SceneObject(name);
            go.Transform.Position = at;
            go.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Get("Cube");
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader, name);
        }
        // The camera sits at the origin and looks along +z. At depth 10 a 60 degree view reaches
        // about 5.8 to each side, so both boxes are in view and only the tag can leave one out.
        Box("solid", Shader.DiffuseName, new Vector3(-2, 0, 10));
        Box("glass", Shader.DiffuseAlphaName, new Vector3(2, 0, 10));
        var depth = Shader.Find(Shader.PackedDepthName)!;
        var list = new DrawList();
        var view = Matrix4x4.CreateTranslation(0, 0, 0) * Camera.PerspectiveMatrix(60, 1, 0.3f, 100);
        list.Build(RenderWorld.Current!.Renderers, new Frustum(view), -1, Vector3.Zero, Vector3.UnitZ, false, 1, depth, Shader.RenderTypeTag);
        var batch = Assert.Single(list.Opaque);
        // The batch draws with the replacement shader, but its material still has the name of the
        // surface's own material.
        Assert.Equal((Shader.PackedDepthName, "solid"), (batch.Material.ShaderName, batch.Material.Name));
        Assert.Empty(list.Transparent);

        // The same list is built again with an empty tag, so nothing is filtered. A count of 2 and
        // not 3 shows that Build starts afresh, and the glass box now lands among the opaque
        // batches because the replacement is opaque.
        list.Build(RenderWorld.Current!.Renderers, new Frustum(view), -1, Vector3.Zero, Vector3.UnitZ, false, 2, depth, "");
        Assert.Equal(2, list.Opaque.Count);
    }

    [Fact]
    public void The_gpu_projection_maps_the_view_to_clip_space_the_same_into_a_texture()
    {
        // Field of view 60, aspect 1.5, near 1 and far 101. Depth must run from -1 at the near
        // plane to 1 at the far plane, whether or not the target is a texture.
        var p = Camera.PerspectiveMatrix(60f, 1.5f, 1f, 101f);
        foreach (bool intoTexture in new[] { false, true })
        {
            var gpu = GL.GetGPUProjectionMatrix(p, intoTexture);
            static Vector3 Ndc(Vector4 c) => new(c.X / c.W, c.Y / c.W, c.Z / c.W);
            Assert.Equal(-1f, Ndc(Vector4.Transform(new Vector4(0, 0, 1f, 1), gpu)).Z, 4);
            Assert.Equal(1f, Ndc(Vector4.Transform(new Vector4(0, 0, 101f, 1), gpu)).Z, 4);
            // Up and right in the view stay up and right: a texture drawn this way is read with the same coordinates.
            var corner = Ndc(Vector4.Transform(new Vector4(MathF.Tan(MathF.PI / 6f) * 1.5f * 10f, MathF.Tan(MathF.PI / 6f) * 10f, 10f, 1), gpu));
            // At depth 10 the top edge of the view is tan(30°) * 10 and the right edge is 1.5
            // times that, so this point must land exactly in the corner (1, 1).
            Assert.Equal(1f, corner.X, 4);
            Assert.Equal(1f, corner.Y, 4);
        }
        // Orthographic depth is linear, so 101, halfway between 1 and 201, maps to 0. No division
        // by w is needed here.
        var o = GL.GetGPUProjectionMatrix(Camera.OrthographicMatrix(10f, 1f, 1f, 201f), true);
        Assert.Equal(0f, Vector4.Transform(new Vector4(0, 0, 101f, 1), o).Z, 4);
    }

    [Fact]
    public void A_light_space_shadow_is_in_force_while_its_globals_name_a_live_texture()
    {
        Assert.False(LightSpaceShadow.TryGet(out _, out _));
        // Use only stores the names of the two globals. InUse is true from here on, but TryGet
        // fails until those globals hold values.
        LightSpaceShadow.Use("_M", "_T");
        Assert.True(LightSpaceShadow.InUse);
        Assert.False(LightSpaceShadow.TryGet(out _, out _));
        var rt = new RenderTexture(64, 64, 0);
        var m = Matrix4x4.CreateScale(2f);
        Shader.SetGlobalTexture("_T", rt);
        Shader.SetGlobalMatrix("_M", m);
        Assert.True(LightSpaceShadow.TryGet(out var t, out var got));
        Assert.Equal((rt, m), (t, got));
        // The global is not cleared, so TryGet has to notice for itself that the texture is
        // destroyed.
        EngineObject.Destroy(rt);
        Assert.False(LightSpaceShadow.TryGet(out _, out _));
        // The names are static and would otherwise stay in force for later tests, including the
        // first assertion here.
        LightSpaceShadow.Stop();
        Assert.False(LightSpaceShadow.InUse);
    }
}
