/*
 * Keeps raylib copies of engine meshes and textures in step with their assets. A request looks up
 * the asset's entry, compares its revision with the asset's, and uploads again only when they
 * differ. Each entry is held twice: in a weak table, for lookup that does not keep the asset
 * alive, and in a list, which still reaches the GPU handles once the asset is gone. Sweep and
 * Dispose release through the lists. Render textures carry their entry themselves, in
 * BackendHandle, outside both lists. The calls need the thread that owns the OpenGL context.
 */
using System.Runtime.CompilerServices;
using Engine.Mathematics;
using Raylib_cs;

namespace Engine.Rendering.Desktop;

/// <summary>
/// The GPU copies of meshes, textures and render textures, made on first use and again when the
/// asset's revision changes. Entries of assets that were collected or destroyed are released when
/// <see cref="Sweep"/> runs.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private sealed class MeshEntry
    {
        public Raylib_cs.Mesh Gpu;
        /// <summary>
        /// Starts at -1, so an asset whose revision is 0 or more counts as changed on its first
        /// request.
        /// </summary>
        public int Revision = -1;
    }

    private sealed class TextureEntry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Revision = -1;
        /// <summary>
        /// Size of the texture on the GPU, kept to tell whether new pixels can overwrite it in
        /// place.
        /// </summary>
        public int Width, Height;
    }

    private sealed class RenderTextureEntry : IDisposable
    {
        public RenderTexture2D Gpu;

        /// <summary>
        /// Resets the handle after the release, so a second call does nothing and GetRenderTexture,
        /// seeing id 0, makes a new target.
        /// </summary>
        public void Dispose()
        {
            if (Gpu.Id != 0) Raylib.UnloadRenderTexture(Gpu);
            Gpu = default;
        }
    }

    private readonly ConditionalWeakTable<Mesh, MeshEntry> meshes = new();
    private readonly ConditionalWeakTable<Texture2D, TextureEntry> textures = new();
    /// <summary>
    /// The weak table drops a collected mesh, so this list is then the way to its GPU handles. The
    /// owner is a weak reference too, or the list would keep the mesh alive.
    /// </summary>
    private readonly List<(WeakReference<Mesh> Owner, MeshEntry Entry)> meshList = new();
    private readonly List<(WeakReference<Texture2D> Owner, TextureEntry Entry)> textureList = new();

    public Raylib_cs.Texture2D White { get; }

    public GpuResources()
    {
        // Wraps raylib's built-in default texture. It is in neither list, so Sweep and Dispose
        // leave it to raylib.
        White = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Returns false when the mesh has nothing to draw: Upload then gives a default struct, whose
    /// VaoId is 0. The revision is recorded even so, and no new upload is tried until it changes.
    /// </summary>
    public bool TryGetMesh(Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (!meshes.TryGetValue(mesh, out var entry))
        {
            entry = new MeshEntry();
            meshes.Add(mesh, entry);
            meshList.Add((new WeakReference<Mesh>(mesh), entry));
        }
        if (entry.Revision != mesh.Revision)
        {
            if (entry.Gpu.VaoId != 0) Raylib.UnloadMesh(entry.Gpu);
            entry.Gpu = Upload(mesh);
            entry.Revision = mesh.Revision;
        }
        gpu = entry.Gpu;
        return gpu.VaoId != 0;
    }

    public Raylib_cs.Texture2D GetTexture(Texture2D? texture)
    {
        // White stands in for no texture, so a caller can bind the result without a check and
        // still get the plain tint.
        if (texture is null || texture.IsDestroyed) return White;
        if (!textures.TryGetValue(texture, out var entry))
        {
            entry = new TextureEntry();
            textures.Add(texture, entry);
            textureList.Add((new WeakReference<Texture2D>(texture), entry));
        }
        if (entry.Revision != texture.Revision)
        {
            // Pins the pixel array, since raylib reads it through a raw pointer.
            fixed (Color32* p = texture.RawPixels)
            {
                // At the same size the pixels are overwritten and the texture id stays. Another
                // size needs a new texture, and the old one is released first.
                if (entry.Gpu.Id != 0 && entry.Width == texture.Width && entry.Height == texture.Height)
                    Raylib.UpdateTexture(entry.Gpu, p);
                else
                {
                    if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
                    // Rows are stored bottom first, which is how OpenGL takes them: v = 0 is the bottom.
                    var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    entry.Gpu = Raylib.LoadTextureFromImage(image);
                    entry.Width = texture.Width;
                    entry.Height = texture.Height;
                }
            }
            // Filter and wrap are set only in this branch, so a changed mode reaches the GPU along
            // with a new revision.
            Raylib.SetTextureFilter(entry.Gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(entry.Gpu, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            entry.Revision = texture.Revision;
        }
        return entry.Gpu.Id != 0 ? entry.Gpu : White;
    }

    public RenderTexture2D GetRenderTexture(RenderTexture texture)
    {
        if (texture.BackendHandle is RenderTextureEntry e && e.Gpu.Id != 0) return e.Gpu;
        var entry = new RenderTextureEntry { Gpu = Raylib.LoadRenderTexture(texture.Width, texture.Height) };
        Raylib.SetTextureFilter(entry.Gpu.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        texture.BackendHandle = entry;
        return entry.Gpu;
    }

    /// <summary>Releases the GPU copies of assets that are gone.</summary>
    public void Sweep()
    {
        // Runs backwards, so RemoveAt shifts only entries already visited.
        for (int i = meshList.Count - 1; i >= 0; i--)
        {
            var (owner, entry) = meshList[i];
            if (owner.TryGetTarget(out var m) && !m.IsDestroyed) continue;
            if (entry.Gpu.VaoId != 0) Raylib.UnloadMesh(entry.Gpu);
            entry.Gpu = default;
            // A collected mesh (m is null) has already left the weak table; a destroyed one that
            // is still referenced has to be taken out by hand.
            if (m is not null) meshes.Remove(m);
            meshList.RemoveAt(i);
        }
        for (int i = textureList.Count - 1; i >= 0; i--)
        {
            var (owner, entry) = textureList[i];
            if (owner.TryGetTarget(out var t) && !t.IsDestroyed) continue;
            if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
            entry.Gpu = default;
            if (t is not null) textures.Remove(t);
            textureList.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in meshList)
            if (e.Gpu.VaoId != 0) Raylib.UnloadMesh(e.Gpu);
        foreach (var (_, e) in textureList)
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        meshList.Clear();
        textureList.Clear();
    }

    /// <summary>
    /// Copies a mesh into raylib's layout. The triangles are turned round: the engine's front faces
    /// wind clockwise in its left-handed frame, which OpenGL sees as counter-clockwise once the view
    /// mirrors z. Meshes of more vertices than 16-bit indices reach are drawn unindexed.
    /// </summary>
    private static Raylib_cs.Mesh Upload(Mesh mesh)
    {
        var src = mesh.Vertices;
        var tris = mesh.Triangles;
        if (src.Length == 0 || tris.Length < 3) return default;
        // 65,535 vertices need indices up to 65,534, which fit. Above that each triangle corner
        // gets a vertex of its own: 100,000 triangles become 300,000 vertices.
        bool indexed = src.Length <= ushort.MaxValue;
        int triangleCount = tris.Length / 3;
        int count = indexed ? src.Length : triangleCount * 3;
        // An array whose length differs from the vertex count is ignored: normals then point up,
        // uv is zero, and colours and the second uv are left out.
        var normals = mesh.Normals.Length == src.Length ? mesh.Normals : null;
        var uv = mesh.Uv.Length == src.Length ? mesh.Uv : null;
        var colors = mesh.Colors.Length == src.Length ? mesh.Colors : null;
        var uv2 = mesh.Uv2.Length == src.Length ? mesh.Uv2 : null;

        var gpu = new Raylib_cs.Mesh { VertexCount = count, TriangleCount = triangleCount };
        // These arrays come from raylib's allocator because UnloadMesh frees them with it.
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        if (colors is not null) gpu.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        if (uv2 is not null) gpu.TexCoords2 = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));

        for (int i = 0; i < count; i++)
        {
            int s;
            if (indexed) s = i;
            else
            {
                // Unindexed: vertex i is corner (i % 3) of triangle (i / 3), corners 1 and 2 swapped.
                int corner = i % 3;
                // For triangle 1, i = 3, 4, 5 read tris[3], tris[5], tris[4].
                s = tris[i - corner + (corner == 0 ? 0 : 3 - corner)];
                // The unsigned cast turns a negative index into a huge one, so one comparison
                // catches both ends.
                if ((uint)s >= (uint)src.Length) s = 0;
            }
            var p = src[s];
            gpu.Vertices[i * 3] = p.X;
            gpu.Vertices[i * 3 + 1] = p.Y;
            gpu.Vertices[i * 3 + 2] = p.Z;
            var n = normals is null ? System.Numerics.Vector3.UnitY : normals[s];
            gpu.Normals[i * 3] = n.X;
            gpu.Normals[i * 3 + 1] = n.Y;
            gpu.Normals[i * 3 + 2] = n.Z;
            var t = uv is null ? System.Numerics.Vector2.Zero : uv[s];
            gpu.TexCoords[i * 2] = t.X;
            gpu.TexCoords[i * 2 + 1] = t.Y;
            if (uv2 is not null)
            {
                gpu.TexCoords2[i * 2] = uv2[s].X;
                gpu.TexCoords2[i * 2 + 1] = uv2[s].Y;
            }
            if (colors is not null)
            {
                var c = colors[s];
                gpu.Colors[i * 4] = c.R;
                gpu.Colors[i * 4 + 1] = c.G;
                gpu.Colors[i * 4 + 2] = c.B;
                gpu.Colors[i * 4 + 3] = c.A;
            }
        }
        if (indexed)
        {
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort)));
            for (int i = 0; i < triangleCount; i++)
            {
                int a = tris[i * 3], b = tris[i * 3 + 1], c = tris[i * 3 + 2];
                // One bad index collapses the whole triangle onto vertex 0, which leaves it no
                // area to draw.
                if ((uint)a >= (uint)src.Length || (uint)b >= (uint)src.Length || (uint)c >= (uint)src.Length) a = b = c = 0;
                gpu.Indices[i * 3] = (ushort)a;
                gpu.Indices[i * 3 + 1] = (ushort)c;
                gpu.Indices[i * 3 + 2] = (ushort)b;
            }
        }
        // Writes the vertex array and buffer ids into the struct. The arrays stay attached:
        // InstanceBatcher.Draw tests Indices for null to choose between an indexed and a plain
        // draw.
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }
}
