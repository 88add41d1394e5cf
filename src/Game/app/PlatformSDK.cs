/*
 * Forwards the game's requests to the Android host by Java method name. The constructor looks up
 * the activity and the HostApi class once and registers the listener for host pushes; the other
 * methods reuse those references and hold no further state. Typed calls hand the Java result
 * straight back, while the rest return nothing. Java method names are strings and arguments are
 * passed by position, so the compiler checks neither: a renamed method or a changed order shows up
 * only at run time.
 */
using System.Globalization;
using Engine.Platform;
using Engine.Runtime;

/// <summary>
/// The host interface on Android: each operation is one call through the engine's Java bridge, an
/// instance call on the host's current activity or a static call on the host's class <c>HostApi</c>.
/// Exceptions from the Java side reach the caller unchanged.
/// </summary>
public class PlatformSDK : ISDK
{
    /// <summary>
    /// Built from HostPackages, here "host.app.api.HostApi", so a change of the host's package is
    /// made there and not in this class.
    /// </summary>
    public const string HostApiClass = HostPackages.Api + ".HostApi";

    /// <summary>
    /// Needed only while constructing, to read the current activity from its static field.
    /// </summary>
    private readonly IJavaClass sJavaClass;
    /// <summary>
    /// The activity as it was at construction; it is not read again, so a later activity would need
    /// a new PlatformSDK.
    /// </summary>
    private readonly IJavaObject sJavaObject;
    private readonly IJavaClass sApiClass;

    /// <summary>
    /// The steps depend on each other: the activity is a static field of the player class, and
    /// InitCallback is called on that activity. InitCallback comes last, when the fields are set.
    /// An exception from the bridge leaves the constructor, so no half-built instance reaches the
    /// caller.
    /// </summary>
    public PlatformSDK(IJavaBridge bridge)
    {
        sJavaClass = bridge.FindClass(JavaPlayer.ClassName);
        sJavaObject = sJavaClass.GetStatic<IJavaObject>(JavaPlayer.CurrentActivityField);
        sApiClass = bridge.FindClass(HostApiClass);
        // From here on the host may push relayed packets, emoji and restart requests.
        sJavaObject.Call("InitCallback", new SDKCallbackListener());
    }

    /// <summary>
    /// Passes the host's text on unparsed, null included.
    /// </summary>
    public string? GetGameInfo() => sJavaObject.Call<string?>("GetGameData");

    /// <summary>
    /// With showResult false, arg and gameType are not sent at all; the host only receives
    /// CloseGameView(false).
    /// </summary>
    public void EndGame(string? arg, string? gameType, bool showResult)
    {
        Debug.Log("End Game");
        // Sent before CloseGameView, so the host has the result by the time it is asked to close
        // the view.
        if (showResult) sApiClass.CallStatic("sendDialogChatData", sJavaObject, arg, gameType);
        sJavaObject.Call("CloseGameView", showResult);
    }

    /// <summary>
    /// Path.Combine throws on null, so a missing host folder is replaced by empty text; the result
    /// is then just the relative subfolder.
    /// </summary>
    public string? GetExtStoDir() => Path.Combine(sJavaObject.Call<string?>("GetExternStorageDir") ?? string.Empty, "tavo_game/Android");

    public void SendNetMsg(byte[] msg) => sJavaObject.Call("sendNetData", msg);

    /// <summary>
    /// Null from the host is passed on, so the caller must test before reading.
    /// </summary>
    public byte[]? GetNetMsg() => sJavaObject.Call<byte[]?>("getNetData");

    public void ShowUserInfo(string? id) => sApiClass.CallStatic("sendDialogInfoData", sJavaObject, id);

    public void CloseWaitingWindow() => sJavaObject.Call("CloseLuanchWindow");

    /// <summary>
    /// Each call hands over a new OnExitCallback. The host invokes it on its own thread, and it
    /// posts the chosen action to the main thread through SDKHandler.
    /// </summary>
    public void OpenExitWindow(string? context) => sApiClass.CallStatic("showGameExitDialog", sJavaObject, new OnExitCallback(), context);

    public int GetNetSpeed() => sJavaObject.Call<int>("GetNetSpeed");

    public void SendEmojiData(string? emoji, string? targetId) => sApiClass.CallStatic("sendEmojiData", sJavaObject, emoji, targetId);

    /// <summary>
    /// Goes to the engine, not to the host, as in IOSSDK.
    /// </summary>
    public void Vibrate() => Handheld.Vibrate();

    /// <summary>
    /// Takes no activity argument, unlike many of the other HostApi calls.
    /// </summary>
    public void ShowTip(string? msg) => sApiClass.CallStatic("showToast", msg);

    public bool IsHasBangs() => sJavaObject.Call<bool>("HasBangs");

    public void ChangeMicroState(string? targetId) => sJavaObject.Call("startLianMaiVoice", targetId);

    public bool GetSelfTalkState() => sJavaObject.Call<bool>("GetSelfTalkState");

    public bool GetOtherTalkState() => sJavaObject.Call<bool>("GetOtherTalkState");

    public bool InitNetState() => sJavaObject.Call<bool>("GetNetState");

    public int getStatusBarHeight() => sJavaObject.Call<int>("getStatusBarHeight");

    public void StartMultiAudioTalk(string? roomId) => sJavaObject.Call("startMultiLianMai", roomId);

    public void MuteMultiAudioTalk(bool state) => sJavaObject.Call("muteAllRemoteAudioStreams", state);

    public void MuteSelfMultiAudioTalk(bool statue) => sJavaObject.Call("muteSelfAudioStreams", statue);

    public void UploadSingleInfo(string? gameId, string? jsonStr)
    {
        // Logged first, so the line is there even when the Java call throws; the methods below
        // that log keep the same order.
        Log("gameid: {0}, json: {1}", gameId, jsonStr);
        sApiClass.CallStatic("setGameJsonData", gameId, jsonStr);
    }

    // The host's call takes the scene name only.
    public void ShowAds(string? name, string? type) => sJavaObject.Call("showAdsWithScene", name);

    public void HideAds(string? name) => sJavaObject.Call("hideWithScene", name);

    /// <summary>
    /// Answers at once through the return value, whereas canShowAdsForPreload returns nothing.
    /// </summary>
    public bool CanShowAds(string? name) => sJavaObject.Call<bool>("canShowAds", name);

    public int GetAdsConfig() => sJavaObject.Call<int>("getAdsConfig");

    public void ShareQqByCipher(string? uid, string? gameId, string? roomId)
    {
        Log("用户：{0} 分享到qq", uid);
        sApiClass.CallStatic("shareQqByCipher", sJavaObject, uid, gameId, roomId);
    }

    public void ShareWechatByCipher(string? uid, string? gameId, string? roomId)
    {
        Log("用户：{0} 分享到微信", uid);
        sApiClass.CallStatic("shareWechatByCipher", sJavaObject, uid, gameId, roomId);
    }

    public void OpenSingleRank(string? gameId)
    {
        Log("打开游戏排行榜{0}", gameId);
        // An instance call on the activity, while the sharing calls around it are static calls on
        // HostApi.
        sJavaObject.Call("getGameRank", gameId);
    }

    public void ShareSingleGame(string? gameId)
    {
        Log("单机游戏分享，游戏id：{0}", gameId);
        sApiClass.CallStatic("shareAloneGame", sJavaObject, gameId);
    }

    public void GetStageInfo(string? gameid, string? uids)
    {
        // The log follows this method's own parameter order, not that of the Java call.
        Log("获取段位信息，游戏id：{0}， 用户ids：{1}", gameid, uids);
        // The host takes the user ids first.
        sApiClass.CallStatic("getStageInfo", uids, gameid);
    }

    public void GetFriendData() => sApiClass.CallStatic("getFriendsData");

    public void OpenFriendView(string? gameId, string? roomId)
    {
        Log("打开好友弹窗 {0}", gameId);
        sApiClass.CallStatic("shareFriendsInvite", sJavaObject, gameId, roomId);
    }

    public void InviteGame(string? userId, string? userName, string? userHead, string? gameId, string? roomId)
    {
        Log("邀请好友{0}, {1}, {2}, {3}, {4}", userId, userName, userHead, gameId, roomId);
        sApiClass.CallStatic("inviteGame", sJavaObject, userId, userName, userHead, gameId, roomId);
    }

    public void GetFollowState(string? gameid, string? uids)
    {
        Log("获取关注数据 {0}， {1}", gameid, uids);
        // Game id first here, the reverse of getStageInfo; both are strings, so a mix-up would
        // compile.
        sApiClass.CallStatic("getFollowState", gameid, uids);
    }

    public void SetFollowState(string? uid, bool state)
    {
        Log("设置关注数据 {0}， {1}", uid, state);
        sApiClass.CallStatic("setFollowState", uid, state);
    }

    public void LeaveRoom(string? roomId)
    {
        Log("离开语言房 {0}", roomId);
        sApiClass.CallStatic("sendleaveRoom", sJavaObject, roomId);
    }

    public void StopMultiAudio()
    {
        Debug.Log("退出多人连麦");
        // The host method behind this is backToLastPage, so expect more than audio to be affected
        // when changing when it is called.
        sApiClass.CallStatic("backToLastPage");
    }

    public void SaveHighScore(string? score, string? gameId)
    {
        Log("保存最高分：{0}， 游戏id： {1}", score, gameId);
        // The Java name is looked up exactly as spelled here, so correcting its spelling on this
        // side alone would break the call.
        sApiClass.CallStatic("saveHightScore", sJavaObject, score, gameId);
    }

    public void ReflashRoomState()
    {
        Debug.Log("刷新语音房的连麦状态");
        sApiClass.CallStatic("initGameSpeakerAndMicUi", sJavaObject);
    }

    public void GetSingleGameData(string? gameId)
    {
        Log("获取单机游戏信息：{0}", gameId);
        sApiClass.CallStatic("getSingleGameData", gameId);
    }

    public void initAdData(string? ads)
    {
        Debug.Log("初始化广告");
        sJavaObject.Call("initAdData", ads);
    }

    public void showAdsWithSceneForPreload(string? sceneName)
    {
        Log("播放广告{0}", sceneName);
        sJavaObject.Call("showAdsWithSceneForPreload", sceneName);
    }

    /// <summary>
    /// Any answer has to come back by another route, as the call has no return value.
    /// </summary>
    public void canShowAdsForPreload(string? sceneName) => sJavaObject.Call("canShowAdsForPreload", sceneName);

    /// <summary>
    /// Formats with the invariant culture and writes null as empty text, so LeaveRoom(null) still
    /// logs and goes on to the host. A placeholder without a matching argument would throw here,
    /// before the Java call that follows is made.
    /// </summary>
    private static void Log(string format, params object?[] args) => Debug.Log(string.Format(CultureInfo.InvariantCulture, format, args));
}
