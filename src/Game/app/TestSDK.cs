/*
 * Stands in for the host when neither ANDROID nor IOS is defined, where SDKHandler creates it
 * unless a factory is set. Queries return constants, and most actions only log or do nothing. It
 * never calls back into SDKHandler, so a flow that waits for a host answer does not advance
 * through this class.
 */
using System.Globalization;
using Engine.Assets;
using Engine.Runtime;

/// <summary>The host interface for builds that run without a host: fixed test answers, log lines instead of host actions.</summary>
public class TestSDK : ISDK
{
    public const string TestUid = "test10001";
    /// <summary>
    /// SDKHandler.Init requests single-game data for id "81"; "10" avoids that branch, whose answer
    /// would not come here.
    /// </summary>
    public const string TestGameId = "10";

    /// <summary>
    /// Init parses this text back into a GameInfo, so it must stay valid JSON; fields not set here
    /// keep that class's defaults.
    /// </summary>
    public string? GetGameInfo() => JsonUtility.ToJson(new GameInfo { uid = TestUid, gameId = TestGameId });

    public void EndGame(string? arg, string? gameType, bool showResult) => Application.Quit();

    /// <summary>
    /// The fallback to empty text matters because Path.Combine throws on null; with an empty second
    /// part it returns the streaming path alone.
    /// </summary>
    public string? GetExtStoDir() => Path.Combine(Application.StreamingAssetsPath, VarekEngine.SPathTools.PlatformFolderName ?? string.Empty);

    public void SendNetMsg(byte[] msg) => Debug.Log("发送网络数据");

    public byte[]? GetNetMsg() => throw new NotImplementedException("The test host relays no network messages.");

    public void ShowUserInfo(string? id) => Debug.Log("显示用户信息");

    public void CloseWaitingWindow() { }

    /// <summary>
    /// No dialog opens, so neither ExitGameBtnCallback nor GoOnBtnCallback is triggered from here.
    /// </summary>
    public void OpenExitWindow(string? context) { }

    public int GetNetSpeed() => 100;

    public void SendEmojiData(string? emoji, string? targetId) => Debug.Log("发送表情" + emoji + "给" + targetId);

    public void Vibrate() => Debug.Log("振动");

    public void ShowTip(string? msg) => Debug.Log("提示：" + msg);

    public bool IsHasBangs() => false;

    public void ChangeMicroState(string? targetId) => throw new NotImplementedException("The test host has no voice talk.");

    public bool GetSelfTalkState() => true;

    public bool GetOtherTalkState() => true;

    /// <summary>
    /// Init stores this as the bridge's starting net state.
    /// </summary>
    public bool InitNetState() => true;

    public int getStatusBarHeight() => 0;

    public void StartMultiAudioTalk(string? roomId) { }

    public void MuteMultiAudioTalk(bool state) { }

    public void MuteSelfMultiAudioTalk(bool statue) { }

    /// <summary>
    /// The JSON is passed as an argument, not as part of the format, so its braces are not read as
    /// placeholders.
    /// </summary>
    public void UploadSingleInfo(string? gameId, string? jsonStr) => Log("gameid: {0}, json: {1}", gameId, jsonStr);

    public void ShowAds(string? name, string? type) => Log("show ads {0}, type: {1}", name, type);

    public void HideAds(string? name) => Log("hide ads {0}", name);

    public bool CanShowAds(string? name) => true;

    public int GetAdsConfig() => 1;

    public void ShareQqByCipher(string? uid, string? gameId, string? roomId) => Log("用户：{0} 分享到qq", uid);

    public void ShareWechatByCipher(string? uid, string? gameId, string? roomId) => Log("用户：{0} 分享到微信", uid);

    public void OpenSingleRank(string? gameId) => Log("打开游戏排行榜{0}", gameId);

    public void ShareSingleGame(string? gameId) => Log("单机游戏分享，游戏id：{0}", gameId);

    public void GetStageInfo(string? gameid, string? uids) => Log("获取段位信息，游戏id：{0}， 用户ids：{1}", gameid, uids);

    public void GetFriendData() => Debug.Log("获取好友数据");

    public void OpenFriendView(string? gameId, string? roomId) => Log("打开好友弹窗 {0}", gameId);

    public void InviteGame(string? userId, string? userName, string? userHead, string? gameId, string? roomId) =>
        Log("邀请好友{0}, {1}, {2}, {3}, {4}", userId, userName, userHead, gameId, roomId);

    public void GetFollowState(string? gameid, string? uids) => Log("获取关注数据 {0}， {1}", gameid, uids);

    public void SetFollowState(string? uid, bool state) => Log("设置关注数据 {0}， {1}", uid, state);

    public void LeaveRoom(string? roomId) { }

    public void StopMultiAudio() { }

    public void SaveHighScore(string? score, string? gameId) { }

    public void ReflashRoomState() { }

    /// <summary>
    /// GetSingleGameDataDone is not called in reply, so a session that needs this data keeps
    /// gameStart false and its scripts do not start.
    /// </summary>
    public void GetSingleGameData(string? gameId) { }

    public void initAdData(string? ads) => Debug.Log("初始化广告");

    public void showAdsWithSceneForPreload(string? sceneName) => Log("播放广告{0}", sceneName);

    public void canShowAdsForPreload(string? sceneName) => Log("RUOK：   {0}", sceneName);

    /// <summary>
    /// Null arguments print as empty text: ShowAds("a", null) logs "show ads a, type: ".
    /// </summary>
    private static void Log(string format, params object?[] args) => Debug.Log(string.Format(CultureInfo.InvariantCulture, format, args));
}
