namespace Engine.Rendering;

/// <summary>The GPU programs a renderer knows; each named shader is drawn with one of them.</summary>
public enum ShaderProgram
{
    /// <summary>Lambert lighting from the sun with shadows and ambient light; main texture times colour.</summary>
    Diffuse,
    /// <summary>As <see cref="Diffuse"/>, blended by alpha, without depth writes, drawn back to front.</summary>
    DiffuseAlpha,
    /// <summary>As <see cref="Diffuse"/>, with round holes cut out of the ground plane (see <see cref="Shader.CutoutsProperty"/>).</summary>
    DiffuseCutout,
    /// <summary>A filled disc in the texture square (radius 0.5 around its centre), blended by alpha.</summary>
    Circle,
    /// <summary>Main texture times colour, no lighting.</summary>
    Unlit,
    /// <summary>As <see cref="Unlit"/>, blended by alpha.</summary>
    UnlitAlpha,
    /// <summary>Writes depth only (shadow and depth cameras).</summary>
    DepthOnly,
    /// <summary>Writes the window depth (0 near … 1 far) packed into the colour's red, green and blue, for
    /// light-space shadow textures without a depth format (see <see cref="LightSpaceShadow"/>).</summary>
    PackedDepth,
}
