using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What one camera (or the shadow pass) draws this frame: the renderers in its layers whose boxes meet
/// its view volume, opaque ones grouped into instanced batches by material and mesh (ordered by
/// render queue), see-through ones sorted back to front. Reused frame after frame; building allocates
/// nothing once the batches exist.
/// </summary>
public sealed class DrawList
{
    private readonly Dictionary<(Material, Mesh, bool), DrawBatch> batchIndex = new();
    private readonly List<DrawBatch> opaque = new();
    private readonly List<TransparentDraw> transparent = new();
    private readonly List<TransparentDraw> lightmapped = new();
    private readonly List<(Material, Mesh, bool)> stale = new();
    private int builds;

    private static readonly Comparison<DrawBatch> ByQueue = static (a, b) =>
    {
        int q = a.Material.EffectiveRenderQueue.CompareTo(b.Material.EffectiveRenderQueue);
        return q != 0 ? q : a.Material.InstanceId.CompareTo(b.Material.InstanceId);
    };

    private static readonly Comparison<TransparentDraw> BackToFront = static (a, b) =>
    {
        int q = a.Material.EffectiveRenderQueue.CompareTo(b.Material.EffectiveRenderQueue);
        if (q != 0) return q;
        int d = b.Distance.CompareTo(a.Distance);
        if (d != 0) return d;
        int s = a.SortingOrder.CompareTo(b.SortingOrder);
        if (s != 0) return s;
        int id = a.Id.CompareTo(b.Id);
        return id != 0 ? id : a.MaterialIndex.CompareTo(b.MaterialIndex);
    };

    /// <summary>Opaque batches with at least one instance, in draw order.</summary>
    public IReadOnlyList<DrawBatch> Opaque => opaque;

    /// <summary>See-through surfaces in draw order (farthest first).</summary>
    public IReadOnlyList<TransparentDraw> Transparent => transparent;

    /// <summary>
    /// Opaque surfaces lit by a baked lightmap: their renderer points into the scene's lightmaps
    /// (<see cref="Renderer.LightmapIndex"/>) and their mesh has second texture coordinates. Each is drawn
    /// alone, with its renderer's part of the lightmap; content without lightmaps has none.
    /// </summary>
    public IReadOnlyList<TransparentDraw> Lightmapped => lightmapped;

    public int CulledCount { get; private set; }

    /// <summary>Collects what a view sees.</summary>
    /// <param name="eye">Where distances for the back-to-front order are measured from.</param>
    /// <param name="forward">The view direction (distances are measured along it).</param>
    /// <param name="shadowCasters">True for the shadow pass: only renderers that cast shadows, all of them opaque.</param>
    /// <param name="frame">The frame number, marking renderers as visible.</param>
    /// <param name="replacement">Draws every surface with this shader (or its variant for the surface's tag) instead.</param>
    /// <param name="replacementTag">The tag the replacement is matched by (see <see cref="Shader.SelectReplacement"/>); empty: all.</param>
    public void Build(IReadOnlyList<Renderer> renderers, in Frustum frustum, int cullingMask, Vector3 eye, Vector3 forward,
        bool shadowCasters, int frame, Shader? replacement = null, string? replacementTag = null)
    {
        builds++;
        opaque.Clear();
        transparent.Clear();
        lightmapped.Clear();
        CulledCount = 0;
        foreach (var b in batchIndex.Values) b.Reset();

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((cullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            if (shadowCasters ? r.ShadowCastingMode == ShadowCastingMode.Off : r.ShadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0 || r.MaterialCount == 0) continue;
            var bounds = r.Bounds;
            if (!frustum.Intersects(bounds))
            {
                CulledCount++;
                continue;
            }
            if (!shadowCasters) r.LastVisibleFrame = frame;
            var world = r.Transform.LocalToWorldMatrix;
            for (int m = 0; m < r.MaterialCount; m++)
            {
                var material = r.MaterialAt(m);
                if (material is null || material.IsDestroyed) continue;
                if (replacement is not null)
                {
                    // Surfaces whose shader has no variant of the replacement for its tag are not drawn.
                    var chosen = Shader.SelectReplacement(material.Shader, replacement, replacementTag);
                    if (chosen is null) continue;
                    material = ReplacementMaterial(material, chosen);
                }
                if (!shadowCasters && material.IsTransparent)
                {
                    float distance = Vector3.Dot(bounds.Center - eye, forward);
                    transparent.Add(new TransparentDraw(material, mesh, world, distance, r.SortingOrder, r.InstanceId) { ReceiveShadows = r.ReceiveShadows, MaterialIndex = m });
                    continue;
                }
                if (shadowCasters && material.IsTransparent && material.Shader.Program == ShaderProgram.Circle) continue;
                if (!shadowCasters && replacement is null && r.LightmapIndex >= 0 && mesh.Uv2.Length == mesh.VertexCount &&
                    LightmapSettings.ColorAt(r.LightmapIndex) is { } lightmap)
                {
                    lightmapped.Add(new TransparentDraw(material, mesh, world, 0f, r.SortingOrder, r.InstanceId)
                    {
                        ReceiveShadows = r.ReceiveShadows,
                        MaterialIndex = m,
                        Lightmap = lightmap,
                        LightmapScaleOffset = r.LightmapScaleOffset,
                    });
                    continue;
                }
                var key = (material, mesh, r.ReceiveShadows);
                if (!batchIndex.TryGetValue(key, out var batch))
                {
                    batch = new DrawBatch(material, mesh, r.ReceiveShadows);
                    batchIndex[key] = batch;
                }
                if (batch.Count == 0) opaque.Add(batch);
                batch.LastUsedFrame = builds;
                batch.Add(world);
            }
        }
        opaque.Sort(ByQueue);
        transparent.Sort(BackToFront);
        if ((builds & 255) == 0) DropStaleBatches();
    }

    private readonly Dictionary<(Material, Shader), (Material Copy, int Revision)> replacements = new();

    private Material ReplacementMaterial(Material source, Shader shader)
    {
        // Copied again when the source changed, so the replacement draws its current colour and textures.
        if (!replacements.TryGetValue((source, shader), out var entry) || entry.Revision != source.Revision)
        {
            entry = (new Material(source) { Shader = shader, RenderQueue = -1 }, source.Revision);
            replacements[(source, shader)] = entry;
        }
        return entry.Copy;
    }

    /// <summary>Forgets batches of materials and meshes that nobody drew for a while, so destroyed assets can go.</summary>
    private void DropStaleBatches()
    {
        stale.Clear();
        foreach (var kv in batchIndex)
            if (builds - kv.Value.LastUsedFrame > 255 || kv.Key.Item1.IsDestroyed) stale.Add(kv.Key);
        foreach (var key in stale) batchIndex.Remove(key);
        if (replacements.Count > 1024) replacements.Clear();
    }
}
