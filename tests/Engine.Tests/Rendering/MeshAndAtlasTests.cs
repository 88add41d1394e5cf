/*
 * Checks the two ways of merging assets: textures packed into one atlas, and meshes combined into
 * one. PackTextures returns one rectangle per input, in input order and in fractions of the atlas,
 * so the tests multiply by the atlas size to get back to pixels. CombineMeshes appends vertices
 * and triangles in input order, which lets the tests find each part by the lengths of those before
 * it.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshAndAtlasTests
{
    /// <summary>
    /// One colour throughout, so comparing a single pixel is enough to tell which texture a place
    /// in the atlas came from.
    /// </summary>
    private static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        Array.Fill(t.RawPixels, c);
        return t;
    }

    [Fact]
    public void Packed_textures_keep_their_pixels_in_rectangles_that_do_not_overlap()
    {
        var red = Solid(64, 32, new Color32(255, 0, 0));
        var green = Solid(32, 64, new Color32(0, 255, 0));
        var blue = Solid(16, 16, new Color32(0, 0, 255));
        var atlas = new Texture2D(4, 4);
        // No padding and a limit of 1024: the three fit at full size, so the 4x4 atlas has to grow
        // and nothing may be scaled.
        var rects = atlas.PackTextures([red, green, blue], 0, 1024);

        Assert.Equal(3, rects.Length);
        // In whole atlas pixels, so that touching edges do not count as overlap through rounding.
        Rect Pixels(Rect r) => new(MathF.Round(r.X * atlas.Width), MathF.Round(r.Y * atlas.Height), MathF.Round(r.Width * atlas.Width), MathF.Round(r.Height * atlas.Height));
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Pixels(rects[i]).Overlaps(Pixels(rects[j])), $"{Pixels(rects[i])} overlaps {Pixels(rects[j])}");
        var expected = new[] { red, green, blue };
        for (int i = 0; i < 3; i++)
        {
            var r = rects[i];
            Assert.Equal(expected[i].Width, r.Width * atlas.Width, 3);
            // The centre is sampled because it lies well inside the rectangle, away from rounding
            // at the edges.
            var centre = atlas.GetPixel((int)(r.Center.X * atlas.Width), (int)(r.Center.Y * atlas.Height));
            Assert.Equal(expected[i].RawPixels[0], centre);
        }
    }

    [Fact]
    public void Textures_too_big_for_the_limit_are_scaled_down_together()
    {
        var atlas = new Texture2D(1, 1);
        // One 600 pixel square is already over the 512 limit, so both must shrink, and by the same
        // factor to keep their relative size.
        var rects = atlas.PackTextures([Solid(600, 600, new Color32(1, 2, 3)), Solid(600, 600, new Color32(4, 5, 6))], 2, 512);
        Assert.True(atlas.Width <= 512 && atlas.Height <= 512, $"{atlas.Width}x{atlas.Height}");
        Assert.Equal(rects[0].Width * atlas.Width, rects[1].Width * atlas.Width, 3);
        Assert.All(rects, r => Assert.True(r.Width > 0 && r.XMax <= 1.0001f && r.YMax <= 1.0001f));
    }

    [Fact]
    public void Combined_meshes_are_placed_by_their_matrices_with_indices_shifted()
    {
        var cube = MeshPrimitives.Create("Cube")!;
        var quad = MeshPrimitives.Create("Quad")!;
        var combined = new Mesh("combined");
        combined.CombineMeshes([new CombineInstance(cube, 0, Matrix4x4.CreateTranslation(10, 0, 0)), new CombineInstance(quad)]);

        Assert.Equal(cube.VertexCount + quad.VertexCount, combined.VertexCount);
        Assert.Equal(cube.Triangles.Length + quad.Triangles.Length, combined.Triangles.Length);
        Assert.Equal(cube.Vertices[0] + new Vector3(10, 0, 0), combined.Vertices[0]);
        // The quad's indices follow the cube's and are raised by the cube's vertex count, so they
        // still point at the quad's own vertices.
        Assert.Equal(quad.Triangles[0] + cube.VertexCount, combined.Triangles[cube.Triangles.Length]);
        // The moved cube reaches x = 10.5 and the quad, left at the origin, starts at -0.5, so the
        // middle is 5.
        Assert.Equal(new Vector3(5f, 0, 0), combined.Bounds.Center);
        // The second argument holds half sizes, so 25 gives a size of 50. Assigned bounds are kept
        // even though the vertices span far less.
        combined.Bounds = new Bounds(Vector3.Zero, new Vector3(25, 30, 50000));
        Assert.Equal(new Vector3(50, 60, 100000), combined.Bounds.Size);
    }
}
