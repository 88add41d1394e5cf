/*
 * Checks that materials look up their shader by name when it is asked for, and that the engine's
 * own shader names stay within a few general groups. The registry is static and keeps what tests
 * add to it, so test names carry a prefix that the second test skips.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class ShaderRegistryTests
{
    [Fact]
    public void A_material_made_before_its_shader_is_registered_finds_it_once_registered()
    {
        // A fresh name for each run, since the first assertion needs one that is not registered
        // yet.
        var name = "Test/Cut-" + Guid.NewGuid().ToString("N");
        var material = new Material(name);
        Assert.Same(Shader.Diffuse, material.Shader);

        var registered = ShaderRegistry.Register(new Shader(name, ShaderProgram.DiffuseCutout, Shader.OpaqueQueue) { CutoutsProperty = "_Pits" });
        // The material was not touched in between: the diffuse fallback is not stored in it.
        Assert.Same(registered, material.Shader);
        Assert.Equal("_Pits", material.Shader.CutoutsProperty);
        Assert.Equal("_CutoutCount", material.Shader.CutoutCountProperty);
    }

    [Fact]
    public void The_engine_registers_only_its_general_shaders()
    {
        Assert.All(ShaderRegistry.Names.Where(n => !n.StartsWith("Test/", StringComparison.Ordinal) && !n.StartsWith("Probe/", StringComparison.Ordinal)),
            n => Assert.True(n.Split('/')[0] is "Mobile" or "Unlit" or "Standard" or "Legacy Shaders" or "Hidden", n));
    }
}
