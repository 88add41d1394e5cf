using Engine.Rendering;

/// <summary>
/// The game's own shaders, registered by name with the engine's shader registry at start-up: the ground
/// of the city, which cuts a round hole where each hole stands ("_Holes": x, y, z of a hole's centre and
/// its radius in w; "_HoleCount" of them used), and the circle drawn under a hole.
/// </summary>
public static class GameShaders
{
    public const string GroundShaderName = "Custom/GroundShader";
    public const string CircleShaderName = "Custom/CircleShader";
    public const string HolesProperty = "_Holes";
    public const string HoleCountProperty = "_HoleCount";

    /// <summary>Registers the game's shaders; registering again replaces them with equal ones.</summary>
    public static void Register()
    {
        ShaderRegistry.Register(new Shader(GroundShaderName, ShaderProgram.DiffuseCutout, Shader.OpaqueQueue)
        {
            CutoutsProperty = HolesProperty,
            CutoutCountProperty = HoleCountProperty,
        });
        ShaderRegistry.Register(new Shader(CircleShaderName, ShaderProgram.Circle, Shader.TransparentQueue));
    }
}
