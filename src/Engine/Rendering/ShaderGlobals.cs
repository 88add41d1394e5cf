/*
 * Stores one dictionary per kind of value, so the same name can hold a float and a vector at once
 * without either replacing the other. The static methods of Shader forward to the instance of the
 * running host. Setters overwrite by case-sensitive name and raise Revision, which a reader
 * compares with the number it last saw. There is no locking here, so callers must not write while
 * another thread reads.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Shader properties set for every material at once (by name), and the enabled keywords, of one host.</summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept apart from textures: setting a render texture leaves a Texture2D of the same name in
    /// place, and setting null stores a null entry.
    /// </summary>
    private readonly Dictionary<string, RenderTexture?> renderTextures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4[]> arrays = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change, so renderers can skip re-reading unchanged globals.</summary>
    public int Revision { get; private set; }

    public void SetFloat(string name, float value) { floats[name] = value; Revision++; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>
    /// Tells an unset name from a stored 0, which GetFloat returns alike.
    /// </summary>
    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);
    public void SetVector(string name, Vector4 value) { vectors[name] = value; Revision++; }
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetMatrix(string name, Matrix4x4 value) { matrices[name] = value; Revision++; }
    public Matrix4x4 GetMatrix(string name) => matrices.TryGetValue(name, out var v) ? v : Matrix4x4.Identity;
    public void SetTexture(string name, Texture2D? value) { textures[name] = value; Revision++; }
    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;
    public void SetRenderTexture(string name, RenderTexture? value) { renderTextures[name] = value; Revision++; }
    public RenderTexture? GetRenderTexture(string name) => renderTextures.TryGetValue(name, out var v) ? v : null;

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values)
    {
        // Reuse the stored array when the length holds, so a per-frame update allocates nothing.
        if (!arrays.TryGetValue(name, out var store) || store.Length != values.Length)
        {
            store = new Vector4[values.Length];
            arrays[name] = store;
        }
        // Overwrites in place at equal length, so an array handed out earlier by GetVectorArray
        // shows the new values; after a length change it keeps the old ones.
        values.CopyTo(store);
        Revision++;
    }

    /// <summary>The stored array itself (do not modify), or null.</summary>
    public Vector4[]? GetVectorArray(string name) => arrays.TryGetValue(name, out var v) ? v : null;

    public void SetKeyword(string keyword, bool enabled)
    {
        // Add and Remove return false when nothing changes, so enabling a keyword twice raises
        // Revision once.
        if (enabled ? keywords.Add(keyword) : keywords.Remove(keyword)) Revision++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
}
