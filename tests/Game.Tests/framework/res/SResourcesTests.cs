/*
 * Checks the path-based layer above the bundle manager: SResources, which sends a load to the
 * bundles or to the built-in resources, AtlasTool, which keeps loaded atlases, and SPathTools,
 * which builds the platform folders. The constructor points the host settings, the bundle path and
 * the static resources folder at the files BundleSet has built. Tests pass paths such as "X/b"
 * with a LoadType, then look at the result, the log texts and the state of SAssetBundleManager.
 * Several look the manager up with FindObjectOfType, because reading Instance would create it.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Game.Tests.Framework.Res;

[Collection(HostCollection.Name)]
public sealed class SResourcesTests : GameHostTest
{
    private readonly BundleSet set = new();

    public SResourcesTests()
    {
        Host.Settings.PersistentDataPath = Path.Combine(set.Root, "persistent");
        Host.Settings.StreamingAssetsPath = Path.Combine(set.Root, "streaming");
        SAssetBundleManager.SetAssetBundlePath(set.BundlesFolder);
        Engine.Assets.Resources.Folder = set.ResourcesFolder;
    }

    /// <summary>
    /// The resources folder is static and outlives the test, so it is set back to the folder beside
    /// the program before the temporary one is deleted.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Engine.Assets.Resources.Folder = Path.Combine(AppContext.BaseDirectory, "Resources");
        set.Dispose();
    }

    /// <summary>
    /// The last slash divides the path. What stands before it becomes the bundle name, in lower
    /// case with dots for slashes, and the rest is the asset name in lower case: "UI/Panels/Login"
    /// gives "ui.panels" and "login". A leading slash alone gives an empty bundle name and is not
    /// an error.
    /// </summary>
    [Theory]
    [InlineData("UI/Panels/Login", "ui.panels", "login")]
    [InlineData("a/b/c/d", "a.b.c", "d")]
    [InlineData("Config/playerNeme", "config", "playerneme")]
    [InlineData("Shaders/GroundShader", "shaders", "groundshader")]
    [InlineData("Scenes/city2", "scenes", "city2")]
    [InlineData("/common", "", "common")]
    public void A_path_splits_into_bundle_and_asset(string path, string bundle, string asset)
    {
        SResources.GetBundleNameAndResNameByResPath(path, out var b, out var r);
        Assert.Equal((bundle, asset), (b, r));
        Assert.Equal(0, CountContaining("Is Error"));
    }

    /// <summary>
    /// A path fails when it has no slash or, like "/", nothing on either side of it. Both results
    /// are then empty text, not null.
    /// </summary>
    [Theory]
    [InlineData("login")]
    [InlineData("")]
    [InlineData("/")]
    public void A_path_without_a_bundle_is_logged_and_loads_nothing(string path)
    {
        SResources.GetBundleNameAndResNameByResPath(path, out var b, out var r);
        Assert.Equal(("", ""), (b, r));
        Assert.Equal(1, CountContaining("GetBundleNameAndResNameByResPath " + path + " Is Error..."));
        Assert.Null(SResources.Load(path, LoadType.AssetBundle));
        // The load gives up on such a path before it reaches the bundles, so no manager has been
        // created.
        Assert.Null(SceneObject.FindObjectOfType<SAssetBundleManager>());
    }

    /// <summary>
    /// Null is accepted by both sources: a single load gives null, a load of a folder gives an
    /// empty array.
    /// </summary>
    [Fact]
    public void A_nil_path_from_a_script_loads_nothing_from_either_source()
    {
        foreach (var type in new[] { LoadType.Resources, LoadType.AssetBundle })
        {
            Assert.Null(SResources.Load(null!, type));
            Assert.Empty(SResources.LoadAll(null!, type));
        }
    }

    [Fact]
    public void Loads_go_to_the_bundles_or_the_built_in_resources()
    {
        var login = SResources.Load("UI/Panels/Login", LoadType.AssetBundle) as SceneObject;
        Assert.Equal("Login", login!.Tag);
        Assert.True(SAssetBundleManager.Instance.Registered.ContainsKey("ui.panels.ld"));
        // The asset exists but is a SceneObject, so the typed load gives null.
        Assert.Null(SResources.Load<TextAsset>("UI/Panels/Login", LoadType.AssetBundle));
        Assert.Equal("{}", SResources.Load<TextAsset>("Config/skin", LoadType.Resources)!.Text);
        Assert.Null(SResources.Load("config/none", LoadType.Resources));

        // For bundles a folder path ends in "/", whose removal leaves the bundle name x. Ordinal
        // order puts "Taxi" before the lower-case names.
        Assert.Equal(["Taxi", "a", "b"], SResources.LoadAll("X/", LoadType.AssetBundle).Select(o => o.Name).Order(StringComparer.Ordinal));
        Assert.Single(SResources.LoadAll("Config", LoadType.Resources));
        // A folder path without its "/" loses its last real character: "Config" names the bundle confi.
        Assert.Empty(SResources.LoadAll("Config", LoadType.AssetBundle));
        Assert.Equal(1, CountContaining("bundle file is not exist == confi.ld"));
        Assert.Empty(SResources.LoadAll("", LoadType.AssetBundle));
    }

    /// <summary>
    /// A typed request whose asset has another type still completes: c1 is text, so the SceneObject
    /// callback gets null with progress 1. For built-in resources the asynchronous calls do not
    /// call back, so a caller must not wait for them.
    /// </summary>
    [Fact]
    public void Asynchronous_loads_convert_to_the_asked_type_and_built_in_ones_never_answer()
    {
        var typed = new List<(TextAsset? Asset, float Progress)>();
        SResources.LoadAsync<TextAsset>("X/b", LoadType.AssetBundle, (a, p) => typed.Add((a, p)));
        var wrong = new List<(SceneObject? Asset, float Progress)>();
        SResources.LoadAsync<SceneObject>("C/c1", LoadType.AssetBundle, (a, p) => wrong.Add((a, p)));
        var builtIn = 0;
        SResources.LoadAsync("Config/skin", LoadType.Resources, (_, _) => builtIn++);
        SResources.LoadAllAsync("Config/", LoadType.Resources, (_, _) => builtIn++);
        var all = new List<float>();
        SResources.LoadAllAsync("X/", LoadType.AssetBundle, (_, p) => all.Add(p));
        Host.Step(2);
        Assert.Equal("bee", typed[^1].Asset!.Text);
        Assert.Equal([0f, 1f], typed.Select(t => t.Progress));
        Assert.Equal([(null, 0f), (null, 1f)], wrong);
        Assert.Equal(0, builtIn);
        Assert.Equal([0f, 1f], all);
    }

    /// <summary>
    /// The last argument selects the mode. After a load with 0 and one with 1 there are two scenes,
    /// so 1 adds to what is loaded.
    /// </summary>
    [Fact]
    public void Scenes_load_from_bundles_or_built_in_resources()
    {
        SResources.LoadScene("Scenes/city2", LoadType.AssetBundle, 0);
        Host.Step(1);
        Assert.Equal("city2", SceneManager.ActiveScene.Name);
        SResources.LoadScene("Scenes/city2", LoadType.Resources, 1);
        Host.Step(1);
        Assert.Equal(2, SceneManager.SceneCount);
    }

    /// <summary>
    /// The flag says whether the asset came from bundles. With false the calls return before
    /// touching the manager, which is why none exists after the first four.
    /// </summary>
    [Fact]
    public void Unloading_does_nothing_unless_the_asset_came_from_bundles()
    {
        SResources.UnLoadAssetBundle("X/a", false);
        SResources.UnLoadAssetBundleRes("X/a", false);
        SResources.UnLoadAssetBundleAllRes("X/a", false);
        SResources.UnLoadAllAssetBundle(false);
        Assert.Null(SceneObject.FindObjectOfType<SAssetBundleManager>());

        var b = SResources.Load("X/b", LoadType.AssetBundle);
        SResources.UnLoadAssetBundleRes("X/b", true);
        Assert.True(b == null);
        SResources.Load("X/Taxi", LoadType.AssetBundle);
        // The asset part of the path plays no role here: the cache of the whole bundle x is
        // emptied, and its entry stays.
        SResources.UnLoadAssetBundleAllRes("X/Taxi", true);
        Assert.Empty(SAssetBundleManager.Instance.Cached["x.ld"].GetAllResObjs());
        SResources.UnLoadAssetBundle("X/Taxi", true);
        Assert.False(SAssetBundleManager.Instance.Registered.ContainsKey("x.ld"));
        SResources.Load("Y/y1", LoadType.AssetBundle);
        SResources.UnLoadAllAssetBundle(true);
        Assert.Empty(SAssetBundleManager.Instance.Registered);
    }

    /// <summary>
    /// A null element is logged as well and not skipped, so two elements give two lines.
    /// </summary>
    [Fact]
    public void Debugger_logs_each_object()
    {
        SResources.Debugger([SResources.Load("X/b", LoadType.AssetBundle), null]);
        Assert.Equal(1, CountContaining("obj: b (TextAsset)"));
        Assert.Equal(2, CountContaining("[Debug] obj: "));
    }

    /// <summary>
    /// The name is what follows the last slash, if that slash is not the first character: "/common"
    /// stays whole, while "a/b/" gives empty text. Null is passed through.
    /// </summary>
    [Theory]
    [InlineData("atlas/common", "common")]
    [InlineData("common", "common")]
    [InlineData("/common", "/common")]
    [InlineData("a/b/", "")]
    [InlineData(null, null)]
    public void An_atlas_is_named_after_the_last_segment_of_its_path(string? path, string? name) =>
        Assert.Equal(name, AtlasTool.GetFullName(path));

    [Fact]
    public void Atlases_load_once_and_answer_the_engines_requests()
    {
        AtlasTool.Init();
        // A failed load is not remembered: the second call searches again and logs again.
        Assert.Null(AtlasTool.LoadAtlas("Atlas/none"));
        Assert.Null(AtlasTool.LoadAtlas("Atlas/none"));
        Assert.Equal(2, CountContaining("res not contain"));

        var atlas = AtlasTool.LoadAtlas("Atlas/common")!;
        // The atlas is held by AtlasTool itself, so closing its bundle does not lose it. The next
        // call returns the same object and leaves atlas.ld closed.
        SResources.UnLoadAssetBundle("Atlas/common", true);
        Assert.Same(atlas, AtlasTool.LoadAtlas("Atlas/common"));
        Assert.False(SAssetBundleManager.Instance.Registered.ContainsKey("atlas.ld"));

        // The Icon of flag names sprite a in the atlas common. While the prefab loads, the engine
        // asks for that atlas and AtlasTool answers with the one it holds, so both sprites are the
        // same object.
        var flag = (SceneObject)SResources.Load("Flags/flag", LoadType.AssetBundle)!;
        Assert.Same(atlas.GetSprite("a"), flag.GetComponent<Holder>()!.Icon);
    }

    [Fact]
    public void Init_again_listens_once_and_a_destroyed_atlas_is_loaded_afresh()
    {
        AtlasTool.Init();
        AtlasTool.Init();
        // An event's listeners cannot be read from outside its class, so reflection fetches the
        // private static field behind it, which has the event's name.
        var listeners = (Delegate?)typeof(SpriteAtlasManager)
            .GetField(nameof(SpriteAtlasManager.AtlasRequested), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .GetValue(null);
        // Counting by declaring type leaves other listeners of the event out of the check.
        Assert.Single(listeners!.GetInvocationList(), d => d.Method.DeclaringType == typeof(AtlasTool));

        var first = AtlasTool.LoadAtlas("Atlas/common")!;
        SResources.UnLoadAssetBundle("Atlas/common", true);
        // The held reference is not null in the plain sense, but the engine treats the destroyed
        // atlas as null. AtlasTool must notice this and load again, reopening the closed bundle.
        EngineObject.DestroyImmediate(first);
        var again = AtlasTool.LoadAtlas("Atlas/common");
        Assert.True(again != null);
        Assert.NotSame(first, again);
        Assert.NotNull(again!.GetSprite("a"));
    }

    /// <summary>
    /// Init makes AtlasTool listen, but it answers only from atlases already loaded. Here common
    /// was not loaded first, so the icon stays null.
    /// </summary>
    [Fact]
    public void An_atlas_request_that_nobody_holds_stays_unanswered()
    {
        AtlasTool.Init();
        var flag = (SceneObject)SResources.Load("Flags/flag", LoadType.AssetBundle)!;
        Assert.Null(flag.GetComponent<Holder>()!.Icon);
    }

    [Fact]
    public void Paths_use_the_platform_folder_under_the_data_and_streaming_folders()
    {
        Assert.Equal("Windows", SPathTools.GetPlatformFolderName(RuntimePlatform.Desktop));
        Assert.Equal("Android", SPathTools.GetPlatformFolderName(RuntimePlatform.Android));
        Assert.Equal("IOS", SPathTools.GetPlatformFolderName(RuntimePlatform.IPhone));
        Assert.Equal(Path.Combine(set.Root, "persistent").Replace('\\', '/') + "/Windows", SPathTools.GetPlatformPersistentDataPath());
        Assert.Equal(SPathTools.GetPlatformPersistentDataPath(), SPathTools.GetAppFilePath());
        Assert.Equal(Path.Combine(set.Root, "streaming").Replace('\\', '/') + "/Windows", SPathTools.GetPlatformStreamingAssetsPathDataPath());
        // Once set, this name replaces the one derived from the platform, even for Android.
        SPathTools.PlatformFolderName = "Other";
        Assert.Equal("Other", SPathTools.GetPlatformFolderName(RuntimePlatform.Android));

        // Empty settings fall back to defaults: a "hole" folder for persistent data and
        // StreamingAssets beside the program. The platform folder, now "Other", is still appended.
        Host.Settings.PersistentDataPath = "";
        Host.Settings.StreamingAssetsPath = "";
        Assert.EndsWith("/hole/Other", SPathTools.GetPlatformPersistentDataPath());
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets").Replace('\\', '/') + "/Other", SPathTools.GetPlatformStreamingAssetsPathDataPath());
    }
}
