/*
 * Runs one flat, synchronous list of resets, from logging and networking through assets to UI, Lua
 * and update state. It holds no state of its own; most steps hand the work to the class that owns
 * the statics, while a few change a static member directly.
 */
using Com.VarekGame.Hole;
using VarekEngine;

/// <summary>
/// Puts the game's process-wide static state back to how a fresh process starts. Tests call it
/// between hosts; each static holder of the game adds its reset here.
/// </summary>
public static class ProcessStatics
{
    /// <summary>
    /// Nothing is caught here, so an exception from one step leaves every later holder with its old
    /// state.
    /// </summary>
    public static void Reset()
    {
        Log.ResetSwitches();
        SingletonRegistry.Reset();
        VarekEngine.Net.SPacket.ResetIds();
        VarekEngine.Net.SNetMgr.ResetStatics();
        VarekEngine.Net.SUdpNetMgr.ResetStatics();
        VarekEngine.Net.HttpMgr.ResetStatics();
        EventControl.Reset();
        TimerManager.helper.Clear();
        ProjectSettings.Reset();
        SDKHandler.ResetStatics();
        LaunchOptions.Reset();
        SettingTools.Reset();
        CommonData.Reset();
        ConfigMgr.Reset();
        PlayerPool.Reset();
        ScenePool.Reset();
        SceneMgr.ResetStatics();
        Joystick.ResetStatics();
        GroundHoles.Reset();
        AtlasTool.Reset();
        Engine.Rendering.SpriteAtlasManager.Reset();
        SAssetBundleManifestLoader.Reset();
        SAssetBundleManager.ResetStatics();
        // Assigned in place rather than through a reset call, so another static added to this
        // class would need its own line.
        SPathTools.PlatformFolderName = "";
        Engine.Assets.AssetBundle.UnloadAllAssetBundles(false);
        Engine.Assets.Resources.Close();
        VarekEngine.UI.UiManager.ResetStatics();
        VarekEngine.UI.PanelRoot.ResetLayers();
        VarekEngine.UI.UiPanel.ResetStatics();
        // Only drops the static reference; this assignment does not itself destroy the object it
        // pointed to.
        UiRoot.uiRoot = null;
        STabButtonGroup.Reset();
        VarekEngine.Lua.LuaManager.ResetStatics();
        VarekEngine.Lua.LuaTool.Reset();
        SUpdate.ResetStatics();
        UpdatePanel.ResetUpdateStatics();
    }
}
