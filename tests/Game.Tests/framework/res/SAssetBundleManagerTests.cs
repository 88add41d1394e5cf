/*
 * Runs SAssetBundleManager against real bundle files that BundleSet builds in a temporary folder,
 * and covers loading, caching, asynchronous reports, damaged files, search folders, scenes and
 * unloading. The constructor sets the host's folders and the bundle path before a test touches the
 * manager, because creating the manager reads the manifest. Tests then call the static methods and
 * compare three things: Manager.Registered, keyed by bundle file name; Manager.Cached, the loaded
 * assets per bundle; and the host's log texts, from which Opened derives the order of files.
 * Asynchronous loads report partly inside the call and partly while Host.Step runs.
 */
using Engine.Assets;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Game.Tests.Framework.Res;

[Collection(HostCollection.Name)]
public sealed class SAssetBundleManagerTests : GameHostTest
{
    /// <summary>
    /// As a field initializer this runs before the base constructor, so the bundles are on disk
    /// before the host exists. xUnit creates the class anew for each test case, so a test may
    /// damage, move or delete these files freely.
    /// </summary>
    private readonly BundleSet set = new();

    public SAssetBundleManagerTests()
    {
        // Both folders lie inside the set's own root, so a search that falls past the bundle
        // folder cannot pick up files from the real machine.
        Host.Settings.PersistentDataPath = Path.Combine(set.Root, "persistent");
        Host.Settings.StreamingAssetsPath = Path.Combine(set.Root, "streaming");
        SAssetBundleManager.SetAssetBundlePath(set.BundlesFolder);
    }

    /// <summary>
    /// The base is disposed before the files are deleted. BundleSet ignores an IOException on
    /// delete, so a file still in use leaves the folder behind instead of failing the test.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        set.Dispose();
    }

    /// <summary>
    /// Reading this creates the manager when there is none, so code that checks the state after its
    /// destruction must not go through it.
    /// </summary>
    private static SAssetBundleManager Manager => SAssetBundleManager.Instance;

    /// <summary>
    /// Lists the file names from the load messages in log order: a line ending in " :
    /// /tmp/Windows/c.ld&lt;/color&gt;" gives "c.ld". The closing tag has to go before GetFileName
    /// runs, because its slash would otherwise make the result "color&gt;". A file that was tried
    /// but could not be opened is listed too.
    /// </summary>
    private string[] Opened() => Texts.Where(t => t.Contains("AassetBundle File Load : ", StringComparison.Ordinal))
        .Select(t => Path.GetFileName(t[(t.IndexOf(" : ", StringComparison.Ordinal) + 3)..].Replace("</color>", "")))
        .ToArray();

    /// <summary>
    /// Prefab a refers to C/c1 and D/d1, so x needs c and d, while y needs c alone. That makes c
    /// the shared bundle whose users are counted here.
    /// </summary>
    [Fact]
    public void Loading_from_a_bundle_opens_its_dependencies_first_and_records_who_uses_them()
    {
        var a = SAssetBundleManager.LoadAsset("x", "a") as SceneObject;
        Assert.NotNull(a);
        Assert.Equal("sea", ((TextAsset)a!.GetComponent<Holder>()!.A!).Text);
        // The manifest comes first because it supplies the dependencies; c and d must then be open
        // before x so that the references in a can be resolved.
        Assert.Equal(["Windows", "c.ld", "d.ld", "x.ld"], Opened());
        Assert.Equal(["c.ld", "d.ld", "x.ld"], Manager.Registered.Keys.Order(StringComparer.Ordinal));
        // The link is kept in both directions: ReferBundleList names the users of a bundle,
        // DependenceBundles the bundles it needs.
        Assert.Equal(["x.ld"], Manager.Registered["c.ld"].ReferBundleList);
        Assert.Equal(["x.ld"], Manager.Registered["d.ld"].ReferBundleList);
        Assert.Equal(["c.ld", "d.ld"], Manager.Registered["x.ld"].DependenceBundles);

        Assert.NotNull(SAssetBundleManager.LoadAsset("y", "y1"));
        // The second user is appended to the existing entry, and c.ld is not opened again.
        Assert.Equal(["x.ld", "y.ld"], Manager.Registered["c.ld"].ReferBundleList);
        Assert.Equal(1, Opened().Count(f => f == "c.ld"));

        // Closing x takes it off both lists. The list of d is then empty, so d closes as well; the
        // list of c still holds y.ld, so c stays open.
        SAssetBundleManager.UnLoadAssetBundle("x");
        Assert.Equal(["c.ld", "y.ld"], Manager.Registered.Keys.Order(StringComparer.Ordinal));
        Assert.NotNull(Manager.Registered["c.ld"].ResLoader);
        Assert.Equal(1, CountContaining("AssetBundle UnLoad d.ld"));
        Assert.Equal(1, CountContaining("AssetBundle UnLoad x.ld"));
        Assert.Equal(0, CountContaining("AssetBundle UnLoad c.ld"));
        // What was loaded stays usable after its bundle closed.
        Assert.Equal("dee", ((TextAsset)a.GetComponent<Holder>()!.B!).Text);
    }

    /// <summary>
    /// The user list guards a bundle only when it would close as somebody's dependency. A direct
    /// unload of c goes through although y.ld is still on its list, and y stays registered.
    /// </summary>
    [Fact]
    public void A_bundle_that_others_depend_on_is_closed_anyway_when_unloaded()
    {
        SAssetBundleManager.LoadAsset("y", "y1");
        SAssetBundleManager.UnLoadAssetBundle("c");
        Assert.False(Manager.Registered.ContainsKey("c.ld"));
        Assert.Equal(1, CountContaining("AssetBundle UnLoad c.ld"));
        Assert.True(Manager.Registered.ContainsKey("y.ld"));
    }

    [Fact]
    public void Assets_are_cached_under_their_own_names()
    {
        // The lower-case request finds the asset, but the cache key is the asset's own name,
        // "Taxi". That is why the later request for "Taxi" gets the same object.
        var taxi = SAssetBundleManager.LoadAsset("x", "taxi");
        Assert.Equal("Taxi", taxi!.Name);
        // Bundle x holds three assets, yet one comes back: once a bundle has a cache,
        // LoadAllAssets answers from that cache and does not read the rest.
        Assert.Equal(["Taxi"], SAssetBundleManager.LoadAllAssets("x").Select(o => o.Name));
        Assert.Same(taxi, SAssetBundleManager.LoadAsset("x", "Taxi"));

        Assert.Null(SAssetBundleManager.LoadAsset("x", "nothing"));
        Assert.Equal(1, CountContaining("res not contain"));
        // Asking for the wrong type gives null and does not throw; Taxi is a SceneObject, not a
        // TextAsset.
        Assert.Null(SAssetBundleManager.LoadAsset<TextAsset>("x", "Taxi"));
    }

    /// <summary>
    /// Releasing an asset destroys it and empties its place in the cache, but the bundle's entry
    /// and its open loader remain.
    /// </summary>
    [Fact]
    public void Releasing_assets_keeps_the_bundle_open()
    {
        var b = SAssetBundleManager.LoadAsset("x", "b")!;
        SAssetBundleManager.UnLoadAssetBundleRes("x", "missing");
        Assert.Equal(1, CountContaining("release object name is not exit == missing"));
        SAssetBundleManager.UnLoadAssetBundleRes("x", "b");
        // The local still holds a reference; the comparison is true because the engine treats a
        // destroyed object as equal to null.
        Assert.True(b == null);
        // The cache of x still exists but is empty, so the answer is empty and b is not read
        // again.
        Assert.Empty(SAssetBundleManager.LoadAllAssets("x"));

        SAssetBundleManager.LoadAsset("x", "Taxi");
        SAssetBundleManager.UnLoadAssetBundleAllRes("x");
        Assert.Empty(SAssetBundleManager.LoadAllAssets("x"));
        Assert.NotNull(Manager.Registered["x.ld"].ResLoader);
        // Nothing was loaded from y before, so it has no cache and its single asset is read from
        // the bundle.
        Assert.Single(SAssetBundleManager.LoadAllAssets("y"));
    }

    [Fact]
    public void Asynchronous_loads_report_progress_and_end_with_one_completing_report()
    {
        // Without a callback the request is dropped before a bundle is opened, so nothing is
        // registered.
        SAssetBundleManager.LoadAssetAnync("x", "b", null);
        Assert.Empty(Manager.Registered);

        var reports = new List<(string? Name, float Progress)>();
        // A load that has to wait reports twice: no object and progress 0 inside the call, then
        // the object and progress 1 during the next step.
        SAssetBundleManager.LoadAssetAnync("x", "b", (o, p) => reports.Add((o?.Name, p)));
        Assert.Equal([(null, 0f)], reports);
        Host.Step(1);
        Assert.Equal([(null, 0f), ("b", 1f)], reports);

        reports.Clear();
        // Now b is cached, so the completing report comes inside the call, without a step and
        // without a 0 report.
        SAssetBundleManager.LoadAssetAnync("x", "b", (o, p) => reports.Add((o?.Name, p)));
        Assert.Equal([("b", 1f)], reports);

        // The engine still holds Taxi from the first load, so its request is complete when first looked at:
        // the caller gets the completing report at once and nothing else.
        SAssetBundleManager.LoadAsset("x", "taxi");
        reports.Clear();
        SAssetBundleManager.LoadAssetAnync("x", "taxi", (o, p) => reports.Add((o?.Name, p)));
        // The steps give a surplus report time to appear before the list is compared.
        Host.Step(2);
        Assert.Equal([("Taxi", 1f)], reports);

        var all = new List<(int? Count, float Progress)>();
        // The same pattern holds for whole bundles: the array is null in the first report and
        // holds the one asset of y in the last.
        SAssetBundleManager.LoadAllAssetsAsync("y", (o, p) => all.Add((o?.Length, p)));
        Host.Step(1);
        Assert.Equal([(null, 0f), (1, 1f)], all);
        all.Clear();
        SAssetBundleManager.LoadAllAssetsAsync("y", (o, p) => all.Add((o?.Length, p)));
        Assert.Equal([(1, 1f)], all);
    }

    /// <summary>
    /// Both bundles are closed between the first report and the step that would complete them. The
    /// callers still get their completing report, so code waiting for progress 1 does not hang: an
    /// empty array for the whole bundle, null for the single asset.
    /// </summary>
    [Fact]
    public void A_bundle_unloaded_while_it_loads_asynchronously_completes_empty_and_leaves_no_cache_behind()
    {
        var all = new List<(int? Count, float Progress)>();
        SAssetBundleManager.LoadAllAssetsAsync("y", (o, p) => all.Add((o?.Length, p)));
        var one = new List<(string? Name, float Progress)>();
        SAssetBundleManager.LoadAssetAnync("x", "b", (o, p) => one.Add((o?.Name, p)));
        SAssetBundleManager.UnLoadAssetBundle("y");
        SAssetBundleManager.UnLoadAssetBundle("x");
        Host.Step(2);
        Assert.Equal([(null, 0f), (0, 1f)], all);
        Assert.Equal([(null, 0f), (null, 1f)], one);
        Assert.Empty(Manager.Cached);

        // An empty cache left behind for y would make this return nothing, as LoadAllAssets trusts
        // an existing cache.
        Assert.Single(SAssetBundleManager.LoadAllAssets("y"));
    }

    [Fact]
    public void A_finished_asynchronous_load_is_cached_for_the_next_call()
    {
        // The callback does nothing but must be there, since a null callback cancels the load.
        SAssetBundleManager.LoadAssetAnync("x", "b", (_, _) => { });
        Host.Step(1);
        Assert.True(Manager.Cached["x.ld"].IsLoadRes("b"));

        SAssetBundleManager.LoadAllAssetsAsync("y", (_, _) => { });
        Host.Step(1);
        // Loading a whole bundle files its assets under their single names, so a later request for
        // y1 alone is served from the cache.
        Assert.True(Manager.Cached["y.ld"].IsLoadRes("y1"));
    }

    [Fact]
    public void A_refused_second_manager_leaves_the_live_one_its_manifest_and_bundles()
    {
        Assert.NotNull(SAssetBundleManager.LoadAsset("x", "a"));
        var live = Manager;
        // The step lets the duplicate component go through its life cycle, so damage to the shared
        // manifest or bundles would show in the checks below.
        new SceneObject("second").AddComponent<SAssetBundleManager>();
        Host.Step(1);

        Assert.Same(live, Manager);
        Assert.Equal(1, Opened().Count(f => f == "Windows"));
        Assert.Equal(["c.ld", "d.ld", "x.ld"], Manager.Registered.Keys.Order(StringComparer.Ordinal));
        // Loading y still registers it as a user of c, which needs the dependency table read by
        // the first manager.
        Assert.NotNull(SAssetBundleManager.LoadAsset("y", "y1"));
        Assert.Equal(["x.ld", "y.ld"], Manager.Registered["c.ld"].ReferBundleList);
    }

    /// <summary>
    /// The failed bundle stays registered with a null ResLoader. Later calls meet that entry, so
    /// the file is tried and logged once for three loads. The asynchronous callback is not called
    /// at all, unlike for a bundle closed during its load.
    /// </summary>
    [Fact]
    public void A_missing_bundle_is_logged_once_and_yields_nothing()
    {
        var reports = 0;
        Assert.Null(SAssetBundleManager.LoadAsset("z", "a"));
        SAssetBundleManager.LoadAssetAnync("z", "a", (_, _) => reports++);
        Host.Step(2);
        Assert.Empty(SAssetBundleManager.LoadAllAssets("z"));
        Assert.Equal(0, reports);
        Assert.Equal(1, CountContaining("bundle file is not exist == z.ld"));
        Assert.Equal(1, Opened().Count(f => f == "z.ld"));
        Assert.Null(Manager.Registered["z.ld"].ResLoader);
    }

    /// <summary>
    /// Each case breaks y.ld in one way: no file, three bytes cut from the end, the last byte
    /// altered at unchanged length, or the byte at offset 4 set to 2, which is reported as a wrong
    /// format version.
    /// </summary>
    [Theory]
    [InlineData("missing", "no such file")]
    [InlineData("truncated", "truncated")]
    [InlineData("checksum", "checksum mismatch")]
    [InlineData("other version", "format version")]
    public void A_bundle_that_fails_to_open_says_why_and_every_load_from_it_warns(string damage, string reason)
    {
        var path = set.Bundle("y.ld");
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "missing": File.Delete(path); break;
            case "truncated": File.WriteAllBytes(path, bytes[..(bytes.Length - 3)]); break;
            case "checksum": bytes[^1] ^= 0x5A; File.WriteAllBytes(path, bytes); break;
            default: bytes[4] = 2; File.WriteAllBytes(path, bytes); break;
        }
        // Two loads separate the two messages: the failure to open is logged once, the missing
        // asset once per load.
        Assert.Null(SAssetBundleManager.LoadAsset("y", "y1"));
        Assert.Null(SAssetBundleManager.LoadAsset("y", "y1"));

        var line = Assert.Single(Texts, t => t.Contains("bundle file is not exist == y.ld", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        // The place that was tried: the damaged file itself, or the last of the folders searched.
        Assert.Contains(damage == "missing" ? Path.Combine(set.Root, "streaming") : path, line);
        Assert.Equal(2, CountContaining("res not contain"));
    }

    /// <summary>
    /// A missing dependency does not stop the bundle that needs it: x opens, A resolves through c,
    /// and B stays null.
    /// </summary>
    [Fact]
    public void A_missing_dependency_is_logged_and_its_references_stay_empty()
    {
        File.Delete(set.Bundle("d.ld"));
        var a = (SceneObject)SAssetBundleManager.LoadAsset("x", "a")!;
        Assert.Equal(1, CountContaining("bundle file is not exist == d.ld"));
        Assert.Null(a.GetComponent<Holder>()!.B);
        Assert.NotNull(a.GetComponent<Holder>()!.A);
    }

    /// <summary>
    /// Without the manifest nothing says that x needs c and d. They are not opened although their
    /// files are present, so the reference A stays null. The manifest's own failure is logged but
    /// gets no entry in Registered.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("truncated")]
    [InlineData("other version")]
    public void Without_a_sound_manifest_bundles_load_without_dependencies(string damage)
    {
        var manifest = set.Bundle("Windows");
        var bytes = File.ReadAllBytes(manifest);
        switch (damage)
        {
            case "missing": File.Delete(manifest); break;
            case "truncated": File.WriteAllBytes(manifest, bytes[..(bytes.Length / 2)]); break;
            default: bytes[4] = 2; File.WriteAllBytes(manifest, bytes); break;
        }
        var a = (SceneObject)SAssetBundleManager.LoadAsset("x", "a")!;
        Assert.Equal(1, CountContaining("bundle file is not exist == Windows"));
        Assert.Equal(["x.ld"], Manager.Registered.Keys);
        Assert.Null(a.GetComponent<Holder>()!.A);
    }

    /// <summary>
    /// The copied bundle lies two levels above the bundle folder, exactly where these names lead,
    /// and is a valid file. A loader that followed the name would therefore open it, and the test
    /// would notice.
    /// </summary>
    [Theory]
    [InlineData("../../evil.ld")]
    [InlineData("/../../evil.ld")]
    [InlineData("..\\..\\evil.ld")]
    public void A_manifest_cannot_send_the_loader_outside_the_bundle_folders(string name)
    {
        var outside = Path.Combine(set.Root, "evil.ld");
        File.Copy(set.Bundle("c.ld"), outside);
        var writer = new BundleWriter("Windows", BundleKind.Manifest);
        writer.AddEntry(AssetBundleManifest.AssetName, AssetKind.Manifest,
            AssetEncoder.Manifest(new AssetBundleManifest([("x.ld", [name], [name])])));
        writer.WriteTo(set.Bundle("Windows"));

        // The rest goes on as for a missing file: x loads, the refused name is logged and
        // registered with a null ResLoader.
        Assert.NotNull(SAssetBundleManager.LoadAsset("x", "b"));
        Assert.Equal(1, CountContaining("bundle file is not exist == " + name));
        Assert.DoesNotContain(Texts, t => t.Contains("evil.ld") && t.Contains("AassetBundle File Load"));
        Assert.Null(Manager.Registered[name].ResLoader);
    }

    /// <summary>
    /// Here x.ld is its own dependency and so its own user. It must still open once and close once,
    /// take c.ld with it, and be loadable again afterwards.
    /// </summary>
    [Fact]
    public void A_manifest_naming_a_bundle_among_its_own_dependencies_does_not_break_unloading()
    {
        var writer = new BundleWriter("Windows", BundleKind.Manifest);
        writer.AddEntry(AssetBundleManifest.AssetName, AssetKind.Manifest,
            AssetEncoder.Manifest(new AssetBundleManifest([("x.ld", ["x.ld", "c.ld"], ["x.ld", "c.ld"])])));
        writer.WriteTo(set.Bundle("Windows"));

        Assert.NotNull(SAssetBundleManager.LoadAsset("x", "b"));
        Assert.Equal(1, Opened().Count(f => f == "x.ld"));
        SAssetBundleManager.UnLoadAssetBundle("x");
        Assert.Empty(Manager.Registered);
        Assert.Equal(1, CountContaining("AssetBundle UnLoad x.ld"));
        Assert.NotNull(SAssetBundleManager.LoadAsset("x", "b"));
    }

    [Fact]
    public void Files_are_looked_for_in_the_bundle_folder_then_persistent_data_then_streaming_assets()
    {
        var persistent = Path.Combine(set.Root, "persistent", "Windows");
        var streaming = Path.Combine(set.Root, "streaming", "Windows");
        Directory.CreateDirectory(persistent);
        Directory.CreateDirectory(streaming);
        // c lies only in persistent data, d only in streaming assets and x in both, while the
        // manifest stays in the bundle folder. The copy of x shows that persistent data wins over
        // streaming assets.
        File.Move(set.Bundle("c.ld"), Path.Combine(persistent, "c.ld"));
        File.Move(set.Bundle("d.ld"), Path.Combine(streaming, "d.ld"));
        File.Move(set.Bundle("x.ld"), Path.Combine(streaming, "x.ld"));
        File.Copy(Path.Combine(streaming, "x.ld"), Path.Combine(persistent, "x.ld"));

        Assert.NotNull(SAssetBundleManager.LoadAsset("x", "a"));
        var lines = Texts.Where(t => t.Contains("AassetBundle File Load : ", StringComparison.Ordinal)).ToArray();
        Assert.Contains(lines, l => l.Contains(set.Bundle("Windows")));
        // The paths of these two folders are logged with forward slashes, so the expected text is
        // converted for Windows.
        Assert.Contains(lines, l => l.Contains(persistent.Replace('\\', '/') + "/c.ld"));
        Assert.Contains(lines, l => l.Contains(streaming.Replace('\\', '/') + "/d.ld"));
        Assert.Contains(lines, l => l.Contains(persistent.Replace('\\', '/') + "/x.ld"));
    }

    [Fact]
    public void The_bundle_path_ignores_empty_text()
    {
        SAssetBundleManager.SetAssetBundlePath("");
        SAssetBundleManager.SetAssetBundlePath(null);
        Assert.Equal(set.BundlesFolder, SAssetBundleManager.AssetBundlePath);
        // The one message comes from the constructor's call; empty and null texts neither change
        // the path nor log.
        Assert.Equal(1, CountContaining("AssetBundle Path: " + set.BundlesFolder));
    }

    [Fact]
    public void The_manager_starts_by_reading_the_manifest_of_the_platform_folder()
    {
        // Reading the property is what creates the manager, and with it the manifest is loaded.
        _ = Manager;
        Assert.Equal(1, CountContaining("第一步:加载AssetBundleManifest: Windows"));
        Assert.Equal(["c.ld", "d.ld"], SAssetBundleManifestLoader.GetDependences("x.ld"));
        Assert.Equal("[SAssetBundleManager]", Manager.SceneObject.Name);
    }

    /// <summary>
    /// The scene places the prefab X/Taxi, so it needs x, and x needs c and d: four bundles with
    /// the scene's own, which ends in .u3d. They are registered inside the call, while the scene
    /// becomes active during the next step.
    /// </summary>
    [Fact]
    public void A_scene_loads_from_its_bundle_with_the_bundles_it_needs()
    {
        SAssetBundleManager.LoadSceneAsset("scenes", "city2", LoadSceneMode.Single);
        Assert.Equal(["c.ld", "d.ld", "scenes.u3d", "x.ld"], Manager.Registered.Keys.Order(StringComparer.Ordinal));
        Host.Step(1);
        Assert.Equal("city2", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("CityRoot"));
        Assert.NotNull(SceneObject.Find("Taxi/Roof"));
        // The manager survives the scene change.
        Assert.Equal(4, Manager.Registered.Count);
    }

    [Fact]
    public void Unloading_everything_closes_every_bundle_and_destruction_closes_the_manifest()
    {
        var b = SAssetBundleManager.LoadAsset("x", "a");
        SAssetBundleManager.LoadAsset("y", "y1");
        SAssetBundleManager.UnLoadAllAssetBundle();
        Assert.Empty(Manager.Registered);
        Assert.Empty(Manager.Cached);
        // The four are x, y, c and d; c closes once although both x and y use it. The manifest
        // stays open for later loads.
        Assert.Equal(4, CountContaining("AssetBundle UnLoad "));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), x => x.Name != "Windows");
        Assert.True(b != null);

        // Destroying the manager's object closes the manifest too, and the dependency lookup then
        // answers with an empty list.
        EngineObject.DestroyImmediate(Manager.SceneObject);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(SAssetBundleManifestLoader.GetDependences("x.ld"));
    }

    [Fact]
    public void A_restart_closes_every_open_bundle()
    {
        SAssetBundleManager.LoadAsset("x", "a");
        SAssetBundleManager.LoadAsset("y", "y1");
        Assert.Contains(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "x.ld");

        // Clearing the registry, followed by a step, ends the manager without an unload call. The
        // manifest closes as well but logs no unload message, so the count stays at four.
        SingletonRegistry.Clear();
        Host.Step();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(4, CountContaining("AssetBundle UnLoad "));
    }
}
