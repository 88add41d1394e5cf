using Engine.Assets;
using Engine.Devices;
using Engine.Scenes;
using Engine.UI;
using VarekEngine.UI;

namespace Game.Tests.App;

/// <summary>The desktop program's host: its session record, tips, exit dialog and the end of the game.</summary>
[Collection(HostCollection.Name)]
public sealed class DesktopSDKTests : GameHostTest
{
    [Theory]
    [InlineData(null, false, "portrait")]
    [InlineData(null, true, "landscape")]
    // Not a record: the default session, with a logged error.
    [InlineData("[1, 2", false, "portrait")]
    [InlineData("{\"uid\":\"h1\",\"gameId\":\"81\",\"screen_orientation\":\"landscape\"}", false, "landscape")]
    public void The_session_record_is_the_files_or_the_default_one_with_sound_on(string? json, bool landscape, string orientation)
    {
        // In the last row the flag says portrait but the record says landscape, and landscape is
        // expected: a parsed record wins over the flag.
        var sdk = new DesktopSDK(json, landscape, "Ann");
        var info = JsonUtility.FromJson<GameInfo>(sdk.GetGameInfo())!;
        Assert.Equal(orientation, info.screen_orientation);
        // The leading brace tells the rows apart: "[1, 2" is text but no record, so it takes the
        // same path as null.
        bool fromFile = json is not null && json.StartsWith('{');
        if (fromFile)
        {
            Assert.Equal("h1", info.uid);
            return;
        }
        Assert.True(info.gameVoice);
        Assert.Equal(DesktopSDK.DefaultUid, info.uid);
        Assert.Equal("Ann", Assert.Single(info.userDate, p => p.uid == info.uid).name);
        // No text at all gives the default session silently; only text that does not parse logs
        // the error.
        Assert.Equal(json is not null, Messages.Any(m => m.Type == Engine.Runtime.LogType.Error && m.Text.Contains("session record", StringComparison.Ordinal)));
    }

    [Fact]
    public void Tips_toast_the_exit_dialog_answers_through_the_slots_and_the_end_shows_the_result_then_closes()
    {
        var input = ScriptedInput.Attach(Host);
        // The host's panels are the game's tip template; the game's scripts have not started (no UI root yet).
        VarekEngine.SAssetBundleManager.SetAssetBundlePath(Game.MatchContent.BundlesFolder);
        var sdk = new DesktopSDK(null, false, "Ann") { ResultSeconds = 1f };
        sdk.ShowTip("hello");
        var overlay = DesktopHostOverlay.Get()!;
        Assert.Equal("hello", Assert.Single(overlay.Toasts).Text);
        var toast = overlay.ToastPanel!;
        Assert.Same(PanelRoot.TipsPanel, toast.ParentPanel);
        Assert.Equal("hello", ((Text)toast.UIComponents["Lab_Message"]).Content);
        Assert.False(((Image)toast.UIComponents["Img_Card"]).RaycastTarget);
        Host.StepSeconds(DesktopHostOverlay.ToastSeconds + 0.1f);
        Assert.Empty(overlay.Toasts);
        Assert.Null(overlay.ToastPanel);

        int goOn = 0, leave = 0;
        SDKHandler.GoOnBtnCallback = () => goOn++;
        SDKHandler.ExitGameBtnCallback = () => leave++;
        sdk.OpenExitWindow("menu");
        Assert.True(overlay.ExitDialogOpen);
        Host.Step();
        input.TapKey(Key.Escape);
        Host.Step();
        // The Esc that answered cannot open the dialog again in the same frame.
        sdk.OpenExitWindow("menu");
        Assert.False(overlay.ExitDialogOpen);
        Host.Step();
        sdk.OpenExitWindow("menu");
        Host.Step();
        input.TapKey(Key.Return);
        Host.Step();
        Assert.Equal((1, 1), (goOn, leave));
        Assert.False(overlay.ExitDialogOpen);
        Assert.Null(overlay.Dialog);

        // The dialog's own buttons answer as the keys do; the dialog closed a moment ago comes back.
        Host.Step();
        sdk.OpenExitWindow("menu");
        var dialog = overlay.Dialog!;
        Assert.Same(PanelRoot.PopPanel, dialog.ParentPanel);
        Assert.Equal("Leave", ((Text)dialog.UIComponents["Lab_OK"]).Content);
        Host.Step();
        ((Button)dialog.UIComponents["Btn_Cancel"]).OnClick.Invoke();
        Assert.Equal((2, 1), (goOn, leave));
        Host.Step();
        sdk.OpenExitWindow("menu");
        Assert.Same(dialog, overlay.Dialog);
        Host.Step();
        ((Button)dialog.UIComponents["Btn_OK"]).OnClick.Invoke();
        Assert.Equal((2, 2), (goOn, leave));

        sdk.EndGame("{\"rank\":2}", "", showResult: true);
        Assert.Equal("{\"rank\":2}", sdk.Result);
        Assert.Equal(sdk.Result, overlay.ShownResult);
        // The card sums the result up; the host keeps the text as handed (the summary's cases: ScreenLookTests).
        Assert.Contains("Rank #2", ((Text)overlay.Dialog!.UIComponents["Lab_Message"]).Content);
        Assert.False(((Button)overlay.Dialog.UIComponents["Btn_OK"]).SceneObject.ActiveSelf);
        Host.Step(30);
        Assert.False(Host.Settings.QuitRequested);
        Host.StepSeconds(1f);
        Assert.True(Host.Settings.QuitRequested);
        Assert.Contains(Texts, t => t == "desktop host: EndGame({\"rank\":2}, , True)");
        Assert.Single(SceneObject.EnumerateLive(includeInactive: true), o => o.Name == DesktopHostOverlay.ObjectName);
    }
}
