using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader by name ("Mobile/Diffuse", "Unlit/Color" …), a main colour
/// and texture, and named float, colour, vector and texture properties that the shader reads.
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4[]> arrays = new(StringComparer.Ordinal);

    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    public Material(string shaderName, string name = "") : base(name) => ShaderName = shaderName;

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source) : base(source.Name)
    {
        ShaderName = source.ShaderName;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.arrays) arrays[kv.Key] = (Vector4[])kv.Value.Clone();
    }

    public string ShaderName { get; set; }

    private Shader? resolvedShader;
    private string? resolvedFor;
    private int resolvedAt;

    /// <summary>The shader the material is drawn with ("Mobile/Diffuse" when its name is unknown).</summary>
    public Shader Shader
    {
        get
        {
            // Looked up again after a registration, so a material made before its shader was registered finds it.
            if (resolvedShader is null || !ReferenceEquals(resolvedFor, ShaderName) || resolvedAt != ShaderRegistry.Version)
            {
                resolvedAt = ShaderRegistry.Version;
                resolvedShader = ShaderRegistry.Resolve(ShaderName);
                resolvedFor = ShaderName;
            }
            return resolvedShader;
        }
        set
        {
            ShaderName = value?.Name ?? Shader.DiffuseName;
            Revision++;
        }
    }

    /// <summary>The queue the material is drawn in: its own, or its shader's.</summary>
    public int EffectiveRenderQueue => RenderQueue >= 0 ? RenderQueue : Shader.RenderQueue;

    public bool IsTransparent => EffectiveRenderQueue >= 2500;

    /// <summary>Draw order class: below 2500 opaque, from 2500 on transparent (drawn back to front); -1 takes the shader's.</summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>Bumped on every property change; renderers batch by material and cache uniforms by revision.</summary>
    public int Revision { get; private set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Revision++;
    }

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public Color GetColor(string name) =>
        vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.White;

    public void SetColor(string name, Color c) => SetVector(name, new Vector4(c.R, c.G, c.B, c.A));

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetVector(string name, Vector4 value)
    {
        vectors[name] = value;
        Revision++;
    }

    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture2D? texture)
    {
        textures[name] = texture;
        Revision++;
    }

    /// <summary>Sets an array property (the values are copied; the stored array is reused when the length holds).</summary>
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values)
    {
        if (!arrays.TryGetValue(name, out var store) || store.Length != values.Length)
        {
            store = new Vector4[values.Length];
            arrays[name] = store;
        }
        values.CopyTo(store);
        Revision++;
    }

    /// <summary>The stored array itself (do not modify), or null.</summary>
    public Vector4[]? GetVectorArray(string name) => arrays.TryGetValue(name, out var v) ? v : null;

    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name) || arrays.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture2D?> Textures => textures;
}
