using System.Numerics;
using Engine.Mathematics;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// A named way of drawing a surface. Materials name their shader; <see cref="Find"/> looks the name up
/// in the registry, which knows the built-in shaders below and any a loader registers.
///
/// Built-in names: "Mobile/Diffuse", "Mobile/Diffuse Alpha" (see-through, drawn back to front),
/// "Unlit/Color", "Unlit/Texture", "Unlit/Transparent", "Standard" (drawn as "Mobile/Diffuse") and
/// "Hidden/Depth", "Hidden/PackedDepth". Each carries the tag "RenderType" ("Opaque" or "Transparent"),
/// which a camera's replacement shader matches (<see cref="SelectReplacement"/>). A project registers its own names with <see cref="ShaderRegistry.Register(Shader)"/>.
///
/// A shader on <see cref="ShaderProgram.DiffuseCutout"/> cuts round holes in the ground plane: it reads the
/// vector array named by <see cref="CutoutsProperty"/> (x, y, z of a cut-out's centre and its radius in w)
/// and the float named by <see cref="CutoutCountProperty"/>, from the material when set there, otherwise
/// from the global properties (<see cref="SetGlobalVectorArray"/>); at most <see cref="MaxCutouts"/> are
/// used. Every lit shader reads "_Color" and "_MainTex"; a disc shader draws "_Color" inside the circle.
/// </summary>
public sealed class Shader
{
    public const string DiffuseName = "Mobile/Diffuse";
    public const string DiffuseAlphaName = "Mobile/Diffuse Alpha";
    /// <summary>Draws depth packed into colour (<see cref="ShaderProgram.PackedDepth"/>), tagged "Opaque".</summary>
    public const string PackedDepthName = "Hidden/PackedDepth";
    public const int MaxCutouts = 32;
    public const int TransparentQueue = 3000;
    public const int OpaqueQueue = 2000;

    public Shader(string name, ShaderProgram program, int renderQueue)
    {
        Name = name;
        Program = program;
        RenderQueue = renderQueue;
    }

    public string Name { get; }
    public ShaderProgram Program { get; }

    /// <summary>The draw order class of materials that keep the shader's queue (from 2500 on: transparent).</summary>
    public int RenderQueue { get; }

    /// <summary>The vector array of round cut-outs a <see cref="ShaderProgram.DiffuseCutout"/> shader reads.</summary>
    public string CutoutsProperty { get; init; } = "_Cutouts";

    /// <summary>The float saying how many of <see cref="CutoutsProperty"/> are used.</summary>
    public string CutoutCountProperty { get; init; } = "_CutoutCount";

    public bool IsSupported => true;

    /// <summary>The shader's tags ("RenderType" = "Opaque" …), read by replacement drawing.</summary>
    public IReadOnlyDictionary<string, string> Tags { get; init; } = NoTags;

    /// <summary>
    /// Further variants a camera's replacement draw may pick from by tag (besides this shader itself), for
    /// a replacement shader that draws, say, opaque and cut-out surfaces each in its own way.
    /// </summary>
    public IReadOnlyList<Shader> Variants { get; init; } = [];

    private static readonly Dictionary<string, string> NoTags = new(StringComparer.Ordinal);

    /// <summary>The value of tag <paramref name="tag"/>, or "" when the shader has none.</summary>
    public string GetTag(string tag) => tag is not null && Tags.TryGetValue(tag, out var v) ? v : string.Empty;

    /// <summary>
    /// The shader a camera with <paramref name="replacement"/> draws a surface of <paramref name="original"/>
    /// with: with no tag, the replacement itself; otherwise the replacement or the first of its
    /// <see cref="Variants"/> whose value of <paramref name="tag"/> equals the original's. Null when none
    /// matches or the original lacks the tag: that surface is not drawn by that camera.
    /// </summary>
    public static Shader? SelectReplacement(Shader original, Shader replacement, string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return replacement;
        string wanted = original.GetTag(tag);
        if (wanted.Length == 0) return null;
        if (replacement.GetTag(tag) == wanted) return replacement;
        var variants = replacement.Variants;
        for (int i = 0; i < variants.Count; i++)
            if (variants[i].GetTag(tag) == wanted) return variants[i];
        return null;
    }

    /// <summary>Tags of one "RenderType" value, for registering shaders.</summary>
    public static IReadOnlyDictionary<string, string> RenderType(string value) =>
        new Dictionary<string, string>(StringComparer.Ordinal) { [RenderTypeTag] = value };

    public const string RenderTypeTag = "RenderType";

    public override string ToString() => Name;

    /// <summary>The shader registered under <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string name) => ShaderRegistry.Find(name);

    public static Shader Diffuse => ShaderRegistry.Find(DiffuseName)!;

    // ---- global properties of the running host -------------------------------------------

    private static ShaderGlobals? G => GameHost.Current?.GetService(static _ => new ShaderGlobals());

    public static void SetGlobalFloat(string name, float value) => G?.SetFloat(name, value);
    public static float GetGlobalFloat(string name) => G?.GetFloat(name) ?? 0f;
    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(name, value);
    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(name);
    public static void SetGlobalVector(string name, Vector4 value) => G?.SetVector(name, value);
    public static Vector4 GetGlobalVector(string name) => G?.GetVector(name) ?? Vector4.Zero;
    public static void SetGlobalColor(string name, Color c) => SetGlobalVector(name, new Vector4(c.R, c.G, c.B, c.A));
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => G?.SetMatrix(name, value);
    public static Matrix4x4 GetGlobalMatrix(string name) => G?.GetMatrix(name) ?? Matrix4x4.Identity;
    public static void SetGlobalTexture(string name, Texture2D? value) => G?.SetTexture(name, value);
    public static void SetGlobalTexture(string name, RenderTexture? value) => G?.SetRenderTexture(name, value);
    public static Texture2D? GetGlobalTexture(string name) => G?.GetTexture(name);

    /// <summary>Sets a global array (the values are copied).</summary>
    public static void SetGlobalVectorArray(string name, ReadOnlySpan<Vector4> values) => G?.SetVectorArray(name, values);
    public static Vector4[]? GetGlobalVectorArray(string name) => G?.GetVectorArray(name);

    public static void EnableKeyword(string keyword) => G?.SetKeyword(keyword, true);
    public static void DisableKeyword(string keyword) => G?.SetKeyword(keyword, false);
    public static bool IsKeywordEnabled(string keyword) => G?.IsKeywordEnabled(keyword) ?? false;

    /// <summary>The global properties of the running host (for renderers), or null when none runs.</summary>
    public static ShaderGlobals? Globals => G;
}
