using Engine.Rendering;

/// <summary>
/// The game's own shaders, registered by name with the engine's shader registry at start-up: the ground
/// of the city, which cuts a round hole where each hole stands ("_Holes": x, y, z of a hole's centre and
/// its radius in w; "_HoleCount" of them used), the circle drawn under a hole, and the depth shader of the
/// city's light camera. The lit city shaders read that camera's shadow ("_OrvaShadowMatrix",
/// "_OrvaShadowTexture") while it runs, see <see cref="DepthTextureCamera"/>.
/// </summary>
public static class GameShaders
{
    public const string GroundShaderName = "Custom/GroundShader";
    public const string CircleShaderName = "Custom/CircleShader";
    public const string HolesProperty = "_Holes";
    public const string HoleCountProperty = "_HoleCount";
    /// <summary>The depth-writing replacement shader of the city's light camera (<see cref="DepthTextureCamera"/>).</summary>
    public const string DepthShaderName = "Custom/GetDepth";
    /// <summary>The render type of the ground shader.</summary>
    public const string GroundRenderType = "Ground";

    /// <summary>Registers the game's shaders; registering again replaces them with equal ones.</summary>
    public static void Register()
    {
        ShaderRegistry.Register(new Shader(GroundShaderName, ShaderProgram.DiffuseCutout, Shader.OpaqueQueue)
        {
            // Its own render type: the flat ground only receives the city's shadow, so the light camera's
            // depth pass (which replaces "Opaque") leaves it out and does not fill the whole map with it.
            Tags = Shader.RenderType(GroundRenderType),
            CutoutsProperty = HolesProperty,
            CutoutCountProperty = HoleCountProperty,
        });
        ShaderRegistry.Register(new Shader(CircleShaderName, ShaderProgram.Circle, Shader.TransparentQueue) { Tags = Shader.RenderType("Transparent") });
        // Opaque surfaces cast the city's shadow; see-through ones (the holes' discs, buildings in the
        // camera's way) do not.
        ShaderRegistry.Register(new Shader(DepthShaderName, ShaderProgram.PackedDepth, Shader.OpaqueQueue) { Tags = Shader.RenderType("Opaque") });
    }
}
