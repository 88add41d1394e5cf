using System.Globalization;
using Engine.Assets;
using Engine.Runtime;

/// <summary>
/// The host interface of the desktop program: a session record from a file or a default one with sound on,
/// the host's tips as toasts, its exit dialog and its result screen drawn by <see cref="DesktopHostOverlay"/>,
/// and the program closed when the game ends, as a host closes the mini-game. Every call is logged.
/// </summary>
public class DesktopSDK : ISDK
{
    public const string DefaultUid = "desktop1";
    public const string DefaultGameId = "10";

    private readonly string sessionJson;

    /// <summary>A host with the session record <paramref name="sessionJson"/>; null or a text that is no record gives the default one.</summary>
    public DesktopSDK(string? sessionJson, bool landscape, string playerName)
    {
        var parsed = string.IsNullOrWhiteSpace(sessionJson) ? null : JsonUtility.FromJson<GameInfo>(sessionJson);
        if (sessionJson is not null && parsed is null)
            Debug.LogError("desktop host: the session record is not a JSON object of the session's fields; the default session is used");
        this.sessionJson = parsed is not null ? sessionJson! : DefaultSession(landscape, playerName);
    }

    /// <summary>The session record of a desktop run: sound on, the player alone in the room, the window's orientation.</summary>
    public static string DefaultSession(bool landscape, string playerName)
    {
        var info = new GameInfo
        {
            uid = DefaultUid,
            gameId = DefaultGameId,
            gameName = "Hole",
            screen_orientation = landscape ? "landscape" : "portrait",
            gameVoice = true,
            platform_cal = "1",
        };
        info.userDate.Add(new PlayerInfo { uid = DefaultUid, name = playerName });
        return JsonUtility.ToJson(info);
    }

    /// <summary>What the game handed to <see cref="EndGame"/>, or null while it runs.</summary>
    public string? Result { get; private set; }

    /// <summary>Seconds the result stays on screen before the program closes.</summary>
    public float ResultSeconds { get; set; } = 3f;

    public string? GetGameInfo()
    {
        Call("GetGameInfo");
        return sessionJson;
    }

    public void EndGame(string? arg, string? gameType, bool showResult)
    {
        Call("EndGame", arg, gameType, showResult);
        Result = arg ?? string.Empty;
        if (showResult) DesktopHostOverlay.Get()?.ShowResult(Result, ResultSeconds);
        else Application.Quit();
    }

    public string? GetExtStoDir()
    {
        Call("GetExtStoDir");
        return Path.Combine(Application.StreamingAssetsPath, VarekEngine.SPathTools.PlatformFolderName ?? string.Empty);
    }

    /// <summary>The room this program is a member of (<c>--room</c>), which relays packets and emoji to the others; null plays alone.</summary>
    public DesktopRoom? Room { get; set; }

    /// <summary>
    /// Joins the room <paramref name="name"/> as <paramref name="memberName"/>. What the others send arrives as a
    /// phone host pushes it, through the listener's path: queued on the bridge, delivered one per frame.
    /// </summary>
    public DesktopRoom JoinRoom(string name, int? port, string memberName)
    {
        Room = new DesktopRoom(name, port, memberName, DesktopRoom.RendezvousFolder(),
            onPacket: bytes =>
            {
                Debug.Log("OnReceiveNetMsg: " + PlatformNet.Now());
                PlatformNet.Relayed(bytes);
            },
            onEmoji: id =>
            {
                Debug.Log("OnReveiveEmoji : " + id);
                PlatformNet.RelayedEmoji(id);
            },
            onNotice: text =>
            {
                var handler = SDKHandler.Instance;
                if (handler is not null) handler.PostFromHost(() => DesktopHostOverlay.Get()?.Toast(text));
            });
        return Room;
    }

    public void SendNetMsg(byte[] msg)
    {
        Call("SendNetMsg", msg.Length + " bytes");
        Room?.SendPacket(msg);
    }

    public byte[]? GetNetMsg()
    {
        Call("GetNetMsg");
        return null;
    }

    public void ShowUserInfo(string? id) => Call("ShowUserInfo", id);

    public void CloseWaitingWindow() => Call("CloseWaitingWindow");

    public void OpenExitWindow(string? context)
    {
        Call("OpenExitWindow", context);
        DesktopHostOverlay.Get()?.ShowExitDialog();
    }

    public int GetNetSpeed()
    {
        Call("GetNetSpeed");
        return 100;
    }

    public void SendEmojiData(string? emoji, string? targetId)
    {
        Call("SendEmojiData", emoji, targetId);
        Room?.SendEmoji(emoji, targetId);
    }

    public void Vibrate() => Call("Vibrate");

    public void ShowTip(string? msg)
    {
        Call("ShowTip", msg);
        if (!string.IsNullOrEmpty(msg)) DesktopHostOverlay.Get()?.Toast(msg);
    }

    public bool IsHasBangs()
    {
        Call("IsHasBangs");
        return false;
    }

    public void ChangeMicroState(string? targetId) => Call("ChangeMicroState", targetId);

    public bool GetSelfTalkState()
    {
        Call("GetSelfTalkState");
        return false;
    }

    public bool GetOtherTalkState()
    {
        Call("GetOtherTalkState");
        return false;
    }

    public bool InitNetState()
    {
        Call("InitNetState");
        return true;
    }

    public int getStatusBarHeight()
    {
        Call("getStatusBarHeight");
        return 0;
    }

    public void StartMultiAudioTalk(string? roomId) => Call("StartMultiAudioTalk", roomId);

    public void MuteMultiAudioTalk(bool state) => Call("MuteMultiAudioTalk", state);

    public void MuteSelfMultiAudioTalk(bool statue) => Call("MuteSelfMultiAudioTalk", statue);

    public void UploadSingleInfo(string? gameId, string? jsonStr) => Call("UploadSingleInfo", gameId, jsonStr);

    public void ShowAds(string? name, string? type) => Call("ShowAds", name, type);

    public void HideAds(string? name) => Call("HideAds", name);

    public bool CanShowAds(string? name)
    {
        Call("CanShowAds", name);
        return false;
    }

    public int GetAdsConfig()
    {
        Call("GetAdsConfig");
        return 0;
    }

    public void ShareQqByCipher(string? uid, string? gameId, string? roomId) => Call("ShareQqByCipher", uid, gameId, roomId);

    public void ShareWechatByCipher(string? uid, string? gameId, string? roomId) => Call("ShareWechatByCipher", uid, gameId, roomId);

    public void OpenSingleRank(string? gameId) => Call("OpenSingleRank", gameId);

    public void ShareSingleGame(string? gameId) => Call("ShareSingleGame", gameId);

    public void GetStageInfo(string? gameid, string? uids) => Call("GetStageInfo", gameid, uids);

    public void GetFriendData() => Call("GetFriendData");

    public void OpenFriendView(string? gameId, string? roomId) => Call("OpenFriendView", gameId, roomId);

    public void InviteGame(string? userId, string? userName, string? userHead, string? gameId, string? roomId) =>
        Call("InviteGame", userId, userName, userHead, gameId, roomId);

    public void GetFollowState(string? gameid, string? uids) => Call("GetFollowState", gameid, uids);

    public void SetFollowState(string? uid, bool state) => Call("SetFollowState", uid, state);

    public void LeaveRoom(string? roomId) => Call("LeaveRoom", roomId);

    public void StopMultiAudio() => Call("StopMultiAudio");

    public void SaveHighScore(string? score, string? gameId) => Call("SaveHighScore", score, gameId);

    public void ReflashRoomState() => Call("ReflashRoomState");

    // The desktop has no single-game data; the handler waits for it only in single-game sessions.
    public void GetSingleGameData(string? gameId) => Call("GetSingleGameData", gameId);

    public void initAdData(string? ads) => Call("initAdData", ads);

    public void showAdsWithSceneForPreload(string? sceneName) => Call("showAdsWithSceneForPreload", sceneName);

    public void canShowAdsForPreload(string? sceneName) => Call("canShowAdsForPreload", sceneName);

    private static void Call(string name, params object?[] args)
    {
        var line = new System.Text.StringBuilder("desktop host: ").Append(name).Append('(');
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) line.Append(", ");
            line.Append(Convert.ToString(args[i], CultureInfo.InvariantCulture));
        }
        Debug.Log(line.Append(')').ToString());
    }
}
