/*
 * Boots the program with a record and checks two wirings: a filled gamePath becomes the bundle
 * folder and is logged once, while an empty one leaves the default folder and logs nothing.
 */
using Engine.Rendering;
using Game.Tests.App;
using VarekEngine;

namespace Game.Tests.Framework.Res;

[Collection(HostCollection.Name)]
public sealed class StartupWiringTests : StartupTest
{
    [Fact]
    public void The_host_bridge_points_bundles_at_the_game_path_and_answers_atlas_requests()
    {
        using var set = new BundleSet();
        var record = Record();
        record.gamePath = set.BundlesFolder;
        Boot(record);
        Assert.Equal(set.BundlesFolder, SAssetBundleManager.AssetBundlePath);
        Assert.Equal(1, CountContaining("AssetBundle Path: " + set.BundlesFolder));

        var atlas = AtlasTool.LoadAtlas("Atlas/common");
        Assert.NotNull(atlas);
        // The request carries the bare name "common", not the path given to LoadAtlas, so a
        // binding shows that start-up connected the manager's requests to an atlas loader.
        SpriteAtlasManager.Request("common");
        Assert.True(SpriteAtlasManager.IsBound("common"));
    }

    [Fact]
    public void An_empty_game_path_keeps_the_default_bundle_folder()
    {
        Boot(Record());
        Assert.Equal(SPathTools.GetAppFilePath(), SAssetBundleManager.AssetBundlePath);
        Assert.Equal(0, CountContaining("AssetBundle Path: "));
    }
}
