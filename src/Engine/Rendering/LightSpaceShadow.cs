using System.Numerics;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// A shadow that a scene draws for itself: a light camera renders packed depth
/// (<see cref="ShaderProgram.PackedDepth"/>) into a render texture and publishes that texture and its
/// world-to-clip matrix (row vectors, as <see cref="Camera.ViewProjectionMatrix"/>) as shader globals.
/// While <see cref="Use"/> names those globals for the running host and the texture is there, every lit
/// surface that receives shadows reads them, and the renderer draws no sun shadow map of its own, so a
/// frame has one shadow pass. Checked by the renderer once per frame.
/// </summary>
public static class LightSpaceShadow
{
    private sealed class Names
    {
        public string? Matrix;
        public string? Texture;
    }

    private static Names? N => GameHost.Current?.GetService(static _ => new Names());

    /// <summary>Lit shaders take their shadow from the globals <paramref name="matrixGlobal"/> and <paramref name="textureGlobal"/>.</summary>
    public static void Use(string matrixGlobal, string textureGlobal)
    {
        if (N is not { } n) return;
        n.Matrix = matrixGlobal;
        n.Texture = textureGlobal;
    }

    /// <summary>Back to the sun's shadow map.</summary>
    public static void Stop()
    {
        if (N is not { } n) return;
        n.Matrix = n.Texture = null;
    }

    /// <summary>The light-space shadow in force now: its texture and matrix; false when none is.</summary>
    public static bool TryGet(out RenderTexture texture, out Matrix4x4 worldToClip)
    {
        texture = null!;
        worldToClip = Matrix4x4.Identity;
        var n = N;
        var globals = Shader.Globals;
        if (n?.Texture is null || n.Matrix is null || globals is null) return false;
        if (globals.GetRenderTexture(n.Texture) is not { IsDestroyed: false } rt) return false;
        texture = rt;
        worldToClip = globals.GetMatrix(n.Matrix);
        return true;
    }

    /// <summary>Whether a light-space shadow is named for the running host (its texture may not be there yet).</summary>
    public static bool InUse => N?.Texture is not null;
}
