/*
 * Checks when a booted session builds its UI. Starting the scripts creates the UiManager, its root
 * and the window panel and sets the reference size; a session held back by an advertisement does
 * this only once AdsShowDone arrives.
 */
using System.Numerics;
using Engine.Scenes;
using Game.Tests.App;
using VarekEngine;
using VarekEngine.UI;

namespace Game.Tests.Framework.Ui;

[Collection(HostCollection.Name)]
public sealed class StartupUiTests : StartupTest
{
    [Fact]
    public void Starting_the_scripts_builds_the_ui_root_at_the_reference_size_with_no_panel_size()
    {
        // This static value outlives a manager, so a leftover is planted to show that starting
        // clears it.
        UiManager.FixedSize = new Vector2(50, 60);
        var handler = Boot(Record());

        Assert.Equal(1, handler.ScriptStarts);
        var manager = SceneObject.FindObjectOfType<UiManager>()!;
        Assert.NotNull(manager.UiRoot);
        Assert.Equal(new Vector2(1280, 720), UiManager.Size);
        Assert.Equal(Vector2.Zero, UiManager.FixedSize);
        Assert.NotNull(PanelRoot.WinPanel);
        Assert.Contains(manager, SingletonRegistry.SingleBuffer);
    }

    [Fact]
    public void A_session_that_waits_builds_no_ui_until_it_starts()
    {
        // With "1" the boot stops before the scripts start.
        var handler = Boot(Record(gameShowAd: "1"));
        Assert.Null(SceneObject.FindObjectOfType<UiManager>());

        handler.AdsShowDone("");

        Assert.NotNull(SceneObject.FindObjectOfType<UiManager>());
        Assert.Equal(new Vector2(1280, 720), UiManager.Size);
    }
}
