/*
 * Takes project settings from JSON text to a running host, either through a content build into
 * resources or straight from a string given to Apply. Most tests apply a text and read the outcome
 * back through LayerMask, PhysicsSettings, Shader, the host clock or ProjectSettings, and two drop
 * a box to see the collision matrix act in the simulation. Layer names, tags and the resources
 * folder are reached through static members, so the test that redirects the folder puts it back,
 * and a host has to exist before a text is applied.
 */
using System.Numerics;
using BundleBuilder;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Game.Tests.App;

[Collection(HostCollection.Name)]
public sealed class ProjectSettingsTests : GameHostTest
{
    /// <summary>
    /// The repository's own settings text, so the expected layers and collisions below follow what
    /// that file says; a change to its matrix or layer names can fail these tests.
    /// </summary>
    private static readonly string ContentSettings = File.ReadAllText(RepoFile("content/ProjectSettings.json"));

    [Fact]
    public void The_content_settings_are_built_into_the_resources_and_applied_from_there()
    {
        // The GUID gives each run its own folder, so leftovers of an earlier run cannot satisfy
        // the assertions.
        var root = Path.Combine(Path.GetTempPath(), "hole-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "content"));
            File.Copy(RepoFile("content/ProjectSettings.json"), Path.Combine(root, "content", "ProjectSettings.json"));
            var result = ContentBuild.Run(new BuildOptions { ContentFolder = Path.Combine(root, "content"), ResourcesFolder = Path.Combine(root, "Resources") });
            Assert.True(result.Succeeded, string.Join("\n", result.Errors));
            // Apply without a text reads from the resources, so the folder must point at the fresh
            // build output before the call.
            Engine.Assets.Resources.Folder = Path.Combine(root, "Resources");

            Assert.True(ProjectSettings.Apply(Host));
            Assert.Equal(8, LayerMask.NameToLayer("Building"));
            Assert.Equal("Hole6", LayerMask.LayerToName(16));
            Assert.Equal("UI", LayerMask.LayerToName(5));
            Assert.Equal(["Building"], ProjectSettings.Tags);
            Assert.Equal(0.02f, Host.Clock.FixedDeltaTime);
            Assert.Equal(new Vector3(0f, -9.81f, 0f), PhysicsSettings.For(Host).Gravity);
            Assert.NotNull(Shader.Find(GameShaders.GroundShaderName));
            Assert.Equal(GameShaders.HolesProperty, Shader.Find(GameShaders.GroundShaderName)!.CutoutsProperty);
            Assert.Equal(ShaderProgram.Circle, Shader.Find(GameShaders.CircleShaderName)!.Program);
        }
        finally
        {
            // The folder is static and would otherwise keep pointing at the directory deleted on
            // the next line, which later tests would then read from.
            Engine.Assets.Resources.Folder = Path.Combine(AppContext.BaseDirectory, "Resources");
            // A file still held open must not turn a passed test into a failure, so an IOException
            // during cleanup is swallowed.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_malformed_settings_file_stops_the_build_naming_the_file_and_line()
    {
        var root = Path.Combine(Path.GetTempPath(), "hole-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            File.WriteAllText(Path.Combine(root, "ProjectSettings.json"), "{\n  \"layers\": {\n    \"8\": Building\n  }\n}");
            var result = ContentBuild.Run(new BuildOptions { ContentFolder = root, ResourcesFolder = Path.Combine(root, "out") });
            var error = Assert.Single(result.Errors);
            Assert.Equal("ProjectSettings.json", error.File);
            Assert.Equal(3, error.Line);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("Building", "Default", true)]
    [InlineData("Building", "Building", true)]
    [InlineData("Hole0", "Default", false)]
    [InlineData("Hole0", "Building", false)]
    [InlineData("Hole0", "Hole0", true)]
    [InlineData("Hole0", "Hole1", false)]
    [InlineData("Hole6", "Hole6", true)]
    [InlineData("HoleTrigger", "Building", true)]
    [InlineData("HoleTrigger", "Hole3", true)]
    [InlineData("HoleTrigger", "Default", false)]
    [InlineData("HoleTrigger", "HoleTrigger", false)]
    [InlineData("HoleTrigger", "UI", false)]
    // The last of each range: the last hole layer, the last layer of all (31, unnamed).
    [InlineData("HoleTrigger", "Hole6", true)]
    [InlineData("Hole6", "Default", false)]
    [InlineData("Hole6", "31", false)]
    [InlineData("HoleTrigger", "31", false)]
    [InlineData("31", "31", true)]
    [InlineData("Building", "31", true)]
    public void The_content_collision_matrix(string a, string b, bool collide)
    {
        Assert.True(ProjectSettings.Apply(Host, ContentSettings));
        var settings = PhysicsSettings.For(Host);
        // A number is taken as the layer index itself, because layer 31 has no name to look up:
        // "31" gives 31, while "Hole6" goes through NameToLayer and gives 16.
        int la = int.TryParse(a, out int na) ? na : LayerMask.NameToLayer(a);
        int lb = int.TryParse(b, out int nb) ? nb : LayerMask.NameToLayer(b);
        // The getter answers whether a pair is ignored, the opposite of the collide column, hence
        // the negation. Both orders are asked because the matrix must be symmetric even where the
        // file lists a pair from one side.
        Assert.Equal(collide, !settings.GetIgnoreLayerCollision(la, lb));
        Assert.Equal(collide, !settings.GetIgnoreLayerCollision(lb, la));
    }

    /// <summary>A box on the Building layer dropped onto a ground on the first hole layer.</summary>
    private float DropBuildingOntoHoleGround()
    {
        // The ground is 1 high and centred at -0.5, so its top lies at y = 0. The unit crate
        // centred at 0.5 starts exactly on it: it stays near 0.5 if the layers collide and falls
        // if they do not.
        var ground = new SceneObject("Ground") { Layer = LayerMask.NameToLayer("Hole0") };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        var box = new SceneObject("Crate") { Layer = LayerMask.NameToLayer("Building") };
        box.Transform.Position = new Vector3(0f, 0.5f, 0f);
        box.AddComponent<Rigidbody>();
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        // Free fall for one second at 9.81 covers about 4.9 units, which would leave the crate
        // near -4.4, far from its resting height.
        Host.StepSeconds(1f);
        return box.Transform.Position.Y;
    }

    [Fact]
    public void The_matrix_of_the_file_decides_what_collides()
    {
        // The settings come first, because NameToLayer gives -1 for "Hole0" and "Building" until
        // the layers are named.
        ApplyProjectSettings();
        Assert.True(DropBuildingOntoHoleGround() < -1f, "with the content's matrix a building falls through a hole layer");
    }

    [Fact]
    public void A_changed_matrix_in_the_file_changes_what_collides()
    {
        var changed = ContentSettings.Replace("\"Hole0\": [\"Hole0\", \"HoleTrigger\"]", "\"Hole0\": [\"Hole0\", \"HoleTrigger\", \"Building\"]");
        // Replace returns the text unchanged when the pattern is absent, so this catches a
        // reformatted content file before the drop gives a misleading result.
        Assert.NotEqual(ContentSettings, changed);
        Assert.True(ProjectSettings.Apply(Host, changed));
        // The crate should rest at 0.5; the range leaves 0.05 for sinking into the ground and 0.01
        // for standing above it.
        Assert.InRange(DropBuildingOntoHoleGround(), 0.45f, 0.51f);
    }

    [Theory]
    [InlineData("[]", "not an object")]
    [InlineData("{\"layers\": {\"5\": \"Mine\"}}", "layers.5")]
    [InlineData("{\"layers\": {\"8\": 3}}", "layers.8")]
    [InlineData("{\"collisionMatrix\": {\"Nowhere\": []}}", "collisionMatrix.Nowhere")]
    [InlineData("{\"layers\": {\"8\": \"A\"}, \"collisionMatrix\": {\"A\": [\"B\"]}}", "collisionMatrix.A")]
    [InlineData("{\"gravity\": [0, 1]}", "gravity")]
    [InlineData("{\"fixedTimestep\": 0}", "fixedTimestep")]
    [InlineData("{\"quality\": {\"vSyncCount\": 1.5}}", "quality.vSyncCount")]
    [InlineData("{\"tags\": [\"\"]}", "tags")]
    [InlineData("{\"scripts\": {\"instructionBudget\": 0}}", "scripts.instructionBudget")]
    [InlineData("{\"scripts\": {\"memoryLimitMB\": \"lots\"}}", "scripts.memoryLimitMB")]
    [InlineData("{\"updateUrl\": 8080}", "updateUrl")]
    [InlineData("{\"updateUrl\": \"ftp://host\"}", "updateUrl")]
    [InlineData("{\"updateUrl\": \"localhost:8080\"}", "updateUrl")]
    [InlineData("{ not json", "not JSON")]
    public void A_malformed_text_applies_nothing_and_logs_the_field(string json, string field)
    {
        // Known values go in first, so a bad text that was applied in part would show up as a
        // changed layer 8 or fixed step.
        Assert.True(ProjectSettings.Apply(Host, "{\"layers\": {\"8\": \"Kept\"}, \"fixedTimestep\": 0.05}"));
        Assert.False(ProjectSettings.Apply(Host, json));
        // The log line must name the field by its path, such as layers.8, so that whoever edits
        // the file can find the faulty entry.
        Assert.Contains(Texts, t => t.StartsWith("project settings", StringComparison.Ordinal) && t.Contains(field, StringComparison.Ordinal));
        Assert.Equal("Kept", LayerMask.LayerToName(8));
        Assert.Equal(0.05f, Host.Clock.FixedDeltaTime);
    }

    [Fact]
    public void Each_host_starts_with_the_engine_layers_alone()
    {
        Assert.True(ProjectSettings.Apply(Host, ContentSettings));
        // The first host goes before the second is made; the static layer table must then have
        // lost "Building" but kept the engine's own names.
        Host.Dispose();
        using var next = new HeadlessHost();
        Assert.Equal(-1, LayerMask.NameToLayer("Building"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        Assert.False(PhysicsSettings.For(next).GetIgnoreLayerCollision(10, 11));
    }

    [Fact]
    public void The_scripts_fence_of_the_settings_reaches_the_lua_environment()
    {
        Assert.True(ProjectSettings.Apply(Host, "{\"scripts\": {\"instructionBudget\": 123456, \"memoryLimitMB\": 64}}"));
        var env = new SceneObject("Lua").AddComponent<VarekEngine.Lua.LuaManager>().GetLuaEnv();
        // The memory limit is given in megabytes and arrives in bytes: 64 shifted left by 20 is
        // 67,108,864. The instruction budget passes through unchanged.
        Assert.Equal((123456L, 64L << 20), (env.InstructionBudget, env.MemoryLimit));
    }

    [Fact]
    public void The_update_server_address_is_read_without_its_trailing_slash_and_is_empty_in_the_content()
    {
        Assert.True(ProjectSettings.Apply(Host, "{\"updateUrl\": \"http://127.0.0.1:8080/\"}"));
        Assert.Equal("http://127.0.0.1:8080", ProjectSettings.UpdateUrl);
        // Applying the content after a text with an address also shows that the earlier address is
        // replaced and not carried over.
        Assert.True(ProjectSettings.Apply(Host, ContentSettings));
        Assert.Equal("", ProjectSettings.UpdateUrl);
        Assert.False(VarekEngine.UpdatePanel.IsConfigured);
    }
}
