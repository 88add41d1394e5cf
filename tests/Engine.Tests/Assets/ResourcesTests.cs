/*
 * Checks how built-in assets and scenes are found through the static Resources class. The
 * constructor writes source files of several kinds, builds them into bundles and points
 * Resources.Folder at the output; Dispose points it back at the application's own directory. The
 * tests then load by path, by folder or by scene name, and two of them break the setup on purpose
 * with an empty or missing folder and a damaged bundle. Where the number of reports matters, they
 * read the host console's history.
 */
using Engine.Assets;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Assets;

[Collection(HostCollection.Name)]
public sealed class ResourcesTests : HostTest
{
    private readonly ContentFolder content = new();

    public ResourcesTests()
    {
        content
            .Write("Config/skin.json", "{\"id\":1}")
            .Write("Config/ai.json", "{}")
            .Write("LuaFiles/GameStart.lua", "print('hi')")
            .Write("LuaFiles/Ui/Panel.lua", "return {}")
            .Write("Prefabs/Ui/Button.prefab", "components:\n  - type: Marker\n    Value: 4\n")
            .Write("Scenes/game.scene", "objects:\n  - name: Root\n    components: [Marker]\n")
            .BuildOrFail();
        Engine.Assets.Resources.Folder = content.ResourcesFolder;
    }

    public override void Dispose()
    {
        // Folder is static and outlives this instance, so leaving it alone would send later loads
        // to a folder this test is about to dispose.
        Engine.Assets.Resources.Folder = Path.Combine(AppContext.BaseDirectory, "Resources");
        base.Dispose();
        content.Dispose();
    }

    [Theory]
    [InlineData(true, "holds no bundles")]
    [InlineData(false, "does not exist")]
    public void Loads_from_an_empty_or_missing_folder_say_so_once_naming_the_folder(bool exists, string says)
    {
        // Gives the history room for more than one message, so a repeated warning would be kept
        // and fail the Assert.Single below.
        host.Console.HistoryCapacity = 100;
        var folder = Path.Combine(content.Root, "elsewhere");
        if (exists) Directory.CreateDirectory(folder);
        Engine.Assets.Resources.Folder = folder;
        Assert.Null(Engine.Assets.Resources.Load("Config/skin"));
        Assert.Null(Engine.Assets.Resources.Load("LuaFiles/GameStart"));
        Assert.Empty(Engine.Assets.Resources.LoadAll("Config"));

        var (text, _, type) = Assert.Single(host.Console.History);
        Assert.Equal(LogType.Warning, type);
        Assert.Contains(folder, text);
        Assert.Contains(says, text);

        // A filled folder finds what it has, and a miss there is an ordinary miss.
        Engine.Assets.Resources.Folder = content.ResourcesFolder;
        Assert.Null(Engine.Assets.Resources.Load("Nowhere/skin"));
        // The count is still one: neither switching folders nor missing an asset in a filled
        // folder adds a message.
        Assert.Single(host.Console.History);
    }

    [Fact]
    public void Assets_load_by_path_ignoring_case_and_stay_shared()
    {
        var skin = Engine.Assets.Resources.Load<TextAsset>("Config/skin")!;
        Assert.Equal("{\"id\":1}", skin.Text);
        // The untyped call with different casing must return the very same instance, not an equal
        // copy.
        Assert.Same(skin, Engine.Assets.Resources.Load("config/SKIN"));
        Assert.Null(Engine.Assets.Resources.Load("Config/none"));
        Assert.Null(Engine.Assets.Resources.Load("Nowhere/skin"));
        // A bare file name is a miss, because the path must include its folder.
        Assert.Null(Engine.Assets.Resources.Load("skin"));
        Assert.Equal(4, Engine.Assets.Resources.Load<SceneObject>("Prefabs/Ui/Button")!.GetComponent<Marker>()!.Value);
    }

    [Fact]
    public void Scripts_are_stored_as_base64_and_load_all_takes_subfolders()
    {
        var all = Engine.Assets.Resources.LoadAll<TextAsset>("LuaFiles");
        // Panel comes from the Ui subfolder, yet its name carries neither folder nor extension.
        Assert.Equal(["GameStart", "Panel"], all.Select(a => a.Name));
        // Script text has to be decoded before use, unlike the JSON asset, whose Text is the plain
        // file content.
        Assert.Equal("print('hi')", System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(all[0].Text)));
        Assert.Equal(2, Engine.Assets.Resources.LoadAll("Config/").Length);
        // An unknown folder gives an empty array rather than null, so callers can loop without a
        // check.
        Assert.Empty(Engine.Assets.Resources.LoadAll("Missing"));
    }

    [Fact]
    public void Built_in_scenes_load_by_name_or_path()
    {
        Assert.True(Engine.Assets.Resources.LoadScene("game", LoadSceneMode.Single));
        // The step lets the requested scene become active before it is inspected.
        host.Step(1);
        Assert.Equal("game", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Root")!.GetComponent<Marker>());
        Assert.True(host.Scenes.CanLoad("Scenes/game"));
        Assert.False(Engine.Assets.Resources.LoadScene("Scenes/none", LoadSceneMode.Single));
    }

    [Fact]
    public void A_scene_of_an_open_asset_bundle_wins_over_the_built_in_one()
    {
        using var update = new ContentFolder();
        // Uses the same scene path as the built-in one but a different root object, so the object
        // found tells which scene was loaded.
        update.Write("Scenes/game.scene", "objects:\n  - name: Updated\n").BuildOrFail();
        var bundle = AssetBundle.LoadFromFile(update.Bundle("scenes.u3d"))!;
        try
        {
            Engine.Assets.Resources.LoadScene("game", LoadSceneMode.Single);
            host.Step(1);
            Assert.NotNull(SceneObject.Find("Updated"));
            Assert.Null(SceneObject.Find("Root"));
        }
        finally
        {
            // Runs even when an assertion fails, because a bundle left open could go on overriding
            // the built-in scene. It also comes before the update folder is disposed.
            bundle.Unload(false);
        }
    }

    [Fact]
    public void A_damaged_built_in_bundle_is_reported_once_and_reads_as_absent()
    {
        host.Console.HistoryCapacity = 100;
        // Overwrites the bundle that serves both Config paths, so two failed loads must share one
        // error naming the file.
        File.WriteAllBytes(Path.Combine(content.ResourcesFolder, "config.ld"), [1, 2, 3]);
        Engine.Assets.Resources.Folder = content.ResourcesFolder;
        Assert.Null(Engine.Assets.Resources.Load("Config/skin"));
        Assert.Null(Engine.Assets.Resources.Load("Config/ai"));
        Assert.Single(host.Console.History, m => m.Type == LogType.Error && m.Text.Contains("config.ld"));
    }
}
