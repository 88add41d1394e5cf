/*
 * Satisfies ISDK on iOS with fixed answers, so the game can make the same calls as on the other
 * platforms with no host responding. The methods are independent of each other and keep no state;
 * a call leaves at most a log line, and only Vibrate acts on the device, through the engine.
 * Methods that log values pass a format and its arguments to the private Log helper.
 */
using System.Globalization;
using Engine.Platform;
using Engine.Runtime;

/// <summary>The host interface on iOS: no host calls; queries answer empty, false or 0, and some operations write a log line.</summary>
public class IOSSDK : ISDK
{
    /// <summary>
    /// Empty text rather than null, so a caller that tests only for null would take this for a
    /// record.
    /// </summary>
    public string? GetGameInfo() => string.Empty;

    /// <summary>
    /// Closes nothing, whereas DesktopSDK quits or shows the result and PlatformSDK asks the host
    /// to close the view.
    /// </summary>
    public void EndGame(string? arg, string? gameType, bool showResult) { }

    public string? GetExtStoDir() => string.Empty;

    public void SendNetMsg(byte[] msg) { }

    public byte[]? GetNetMsg() => null;

    public void ShowUserInfo(string? id) { }

    public void CloseWaitingWindow() { }

    /// <summary>
    /// No dialog opens and no OnExitCallback is created, so neither of its answers follows from
    /// this call.
    /// </summary>
    public void OpenExitWindow(string? context) { }

    public int GetNetSpeed() => 0;

    public void SendEmojiData(string? emoji, string? targetId) { }

    public void Vibrate() => Handheld.Vibrate();

    public void ShowTip(string? msg) { }

    public bool IsHasBangs() => false;

    public void ChangeMicroState(string? targetId) { }

    public bool GetSelfTalkState() => false;

    public bool GetOtherTalkState() => false;

    public bool InitNetState() => false;

    public int getStatusBarHeight() => 0;

    public void StartMultiAudioTalk(string? roomId) { }

    public void MuteMultiAudioTalk(bool state) { }

    public void MuteSelfMultiAudioTalk(bool statue) { }

    public void UploadSingleInfo(string? gameId, string? jsonStr) => Log("gameid: {0}, json: {1}", gameId, jsonStr);

    public void ShowAds(string? name, string? type) => Log("show ads {0}, type: {1}", name, type);

    public void HideAds(string? name) => Log("hide ads {0}", name);

    /// <summary>
    /// The one bool query here that answers true; ShowAds still only writes a log line.
    /// </summary>
    public bool CanShowAds(string? name) => true;

    public int GetAdsConfig() => 0;

    public void ShareQqByCipher(string? uid, string? gameId, string? roomId) { }

    public void ShareWechatByCipher(string? uid, string? gameId, string? roomId) { }

    public void OpenSingleRank(string? gameId) { }

    public void ShareSingleGame(string? gameId) => Log("单机游戏分享，游戏id：{0}", gameId);

    public void GetStageInfo(string? gameid, string? uids) => Log("获取段位信息，游戏id：{0}， 用户ids：{1}", gameid, uids);

    public void GetFriendData() { }

    public void OpenFriendView(string? gameId, string? roomId) => Log("打开好友弹窗 {0}", gameId);

    public void InviteGame(string? userId, string? userName, string? userHead, string? gameId, string? roomId) =>
        Log("邀请好友{0}, {1}, {2}, {3}, {4}", userId, userName, userHead, gameId, roomId);

    public void GetFollowState(string? gameid, string? uids) => Log("获取关注数据 {0}， {1}", gameid, uids);

    public void SetFollowState(string? uid, bool state) => Log("设置关注数据 {0}， {1}", uid, state);

    public void LeaveRoom(string? roomId) { }

    public void StopMultiAudio() { }

    public void SaveHighScore(string? score, string? gameId) { }

    public void ReflashRoomState() { }

    public void GetSingleGameData(string? gameId) { }

    public void initAdData(string? ads) => Debug.Log("初始化广告");

    public void showAdsWithSceneForPreload(string? sceneName) => Log("播放广告{0}", sceneName);

    public void canShowAdsForPreload(string? sceneName) => Log("RUOK：   {0}", sceneName);

    /// <summary>
    /// The invariant culture keeps number formats the same under every device language. A null
    /// argument is written as empty text, so HideAds(null) logs "hide ads " and does not throw.
    /// Each placeholder index must stay below the number of arguments, or string.Format throws.
    /// </summary>
    private static void Log(string format, params object?[] args) => Debug.Log(string.Format(CultureInfo.InvariantCulture, format, args));
}
