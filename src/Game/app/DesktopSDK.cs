using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Devices;
using Engine.Runtime;

/// <summary>
/// The host interface of the desktop program, answering as a host application would: a session record from a file
/// or a default one with sound on; the host's tips as toasts, its exit dialog and its result screen drawn by
/// <see cref="DesktopHostOverlay"/>; advertisements played as a card with a countdown; voice talk states kept per
/// session; sharing onto the clipboard; a local best-scores table; friends, follows and rank stages from the session
/// file (<see cref="DesktopSession"/>); the network toggled with F9. Answers reach the game as the host's
/// notifications by operation name one frame later (<see cref="DesktopHostAgent"/>). Every call is logged.
/// </summary>
public class DesktopSDK : ISDK
{
    public const string DefaultUid = "desktop1";
    public const string DefaultGameId = "10";

    private readonly string sessionJson;
    private readonly GameInfo record;
    private DesktopRankTable? rank;

    /// <summary>A host with the session record <paramref name="sessionJson"/>; null or a text that is no record gives the default one.</summary>
    public DesktopSDK(string? sessionJson, bool landscape, string playerName)
    {
        var parsed = string.IsNullOrWhiteSpace(sessionJson) ? null : JsonUtility.FromJson<GameInfo>(sessionJson);
        if (sessionJson is not null && parsed is null)
            Debug.LogError("desktop host: the session record is not a JSON object of the session's fields; the default session is used");
        this.sessionJson = parsed is not null ? sessionJson! : DefaultSession(landscape, playerName);
        record = parsed ?? JsonUtility.FromJson<GameInfo>(this.sessionJson)!;
        Session = parsed is not null ? DesktopSession.Parse(sessionJson) : new DesktopSession();
        SelfTalk = Session.SelfTalk;
        OtherTalk = Session.OtherTalk;
        NetworkOn = Session.Network;
        Ads.Ended += OnAdEnded;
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

    /// <summary>What the session file says beyond the record.</summary>
    public DesktopSession Session { get; }

    /// <summary>The exception report service, in place of the record's <c>ip</c> (the program's --report-url); null keeps the record's.</summary>
    public string? ReportUrl { get; set; }

    /// <summary>No advertisement can be shown (the program's --no-ads): every one fails at once.</summary>
    public bool NoAds { get; set; }

    /// <summary>The advertisement on screen.</summary>
    public DesktopAdPlayer Ads { get; } = new();

    /// <summary>Whether the host's network is up; F9 toggles it.</summary>
    public bool NetworkOn { get; private set; } = true;

    public bool SelfTalk { get; private set; }
    public bool OtherTalk { get; private set; }

    /// <summary>The room of the multi-party talk in progress, or null.</summary>
    public string? MultiTalkRoom { get; private set; }

    public bool MultiTalkMutedSelf { get; private set; }

    /// <summary>Whether some voice talk is on (the indicator shows then).</summary>
    public bool TalkOn => SelfTalk || (MultiTalkRoom is not null && !MultiTalkMutedSelf);

    /// <summary>The local best scores of the session's game.</summary>
    public DesktopRankTable Rank => rank ??= DesktopRankTable.For(record.gameId);

    /// <summary>Whether the best-scores table is on screen (until closed).</summary>
    public bool RankShown { get; set; }

    /// <summary>What the game handed to <see cref="EndGame"/>, or null while it runs.</summary>
    public string? Result { get; private set; }

    /// <summary>Seconds the result stays on screen before the program closes.</summary>
    public float ResultSeconds { get; set; } = 3f;

    /// <summary>The player of the session: the room's entry with the session's uid, or null.</summary>
    public PlayerInfo? OwnPlayer => record.userDate.Find(p => p.uid == record.uid);

    /// <summary>Sends the host notification <paramref name="name"/> to the game, in the next frame.</summary>
    public void Notify(string name, string text)
    {
        Debug.Log("desktop host: tells the game " + name + "(" + text + ")");
        Agent()?.Post(name, text);
    }

    private DesktopHostAgent? Agent()
    {
        var agent = DesktopHostAgent.Get();
        if (agent is not null) agent.Sdk = this;
        return agent;
    }

    public string? GetGameInfo()
    {
        Call("GetGameInfo");
        // From the first call on the host is there for the game: F9, the advertisements, the answers.
        Agent();
        if (string.IsNullOrEmpty(ReportUrl)) return sessionJson;
        var info = JsonUtility.FromJson<GameInfo>(sessionJson)!;
        info.ip = ReportUrl;
        return JsonUtility.ToJson(info);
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
                if (!RelayUp("a packet from the room")) return;
                Debug.Log("OnReceiveNetMsg: " + PlatformNet.Now());
                PlatformNet.Relayed(bytes);
            },
            onEmoji: id =>
            {
                if (!RelayUp("an emoji from the room")) return;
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
        if (Room is not null && RelayUp("the packet")) Room.SendPacket(msg);
    }

    // A host whose network is down (F9) relays nothing, either way, as a phone without network.
    private bool RelayUp(string what)
    {
        if (NetworkOn) return true;
        Debug.Log("desktop host: the network is off; " + what + " is lost");
        return false;
    }

    public byte[]? GetNetMsg()
    {
        Call("GetNetMsg");
        return null;
    }

    public void ShowUserInfo(string? id)
    {
        Call("ShowUserInfo", id);
        var player = record.userDate.Find(p => p.uid == id);
        Toast(Pick("Player ", "玩家 ") + (player is null ? id : player.name + " (" + id + ")"));
    }

    public void CloseWaitingWindow() => Call("CloseWaitingWindow");

    public void OpenExitWindow(string? context)
    {
        Call("OpenExitWindow", context);
        DesktopHostOverlay.Get()?.ShowExitDialog();
    }

    public int GetNetSpeed()
    {
        Call("GetNetSpeed");
        return NetworkOn ? 100 : 0;
    }

    public void SendEmojiData(string? emoji, string? targetId)
    {
        Call("SendEmojiData", emoji, targetId);
        if (Room is not null && RelayUp("the emoji")) Room.SendEmoji(emoji, targetId);
    }

    public void Vibrate() => Call("Vibrate");

    public void ShowTip(string? msg)
    {
        Call("ShowTip", msg);
        if (!string.IsNullOrEmpty(msg)) Toast(msg);
    }

    private static void Toast(string text) => DesktopHostOverlay.Get()?.Toast(text);

    public bool IsHasBangs()
    {
        Call("IsHasBangs");
        return false;
    }

    // ---- network ------------------------------------------------------------------------

    public bool InitNetState()
    {
        Call("InitNetState");
        return NetworkOn;
    }

    /// <summary>The host's network goes down or back up (F9): the game hears NetState.</summary>
    public void ToggleNetwork()
    {
        NetworkOn = !NetworkOn;
        Toast(NetworkOn ? Pick("Network on", "网络已连接") : Pick("Network off", "网络已断开"));
        Notify("NetState", NetworkOn ? "true" : "false");
    }

    // ---- voice talk -------------------------------------------------------------------------

    /// <summary>The one-to-one voice link: the player's microphone goes on or off, and the other side follows.</summary>
    public void ChangeMicroState(string? targetId)
    {
        Call("ChangeMicroState", targetId);
        SelfTalk = !SelfTalk;
        OtherTalk = SelfTalk;
        Notify("OnSelfTalk", SelfTalk ? "on" : "off");
        Notify("OnOtherTalk", OtherTalk ? "on" : "off");
    }

    public bool GetSelfTalkState()
    {
        Call("GetSelfTalkState");
        return SelfTalk;
    }

    public bool GetOtherTalkState()
    {
        Call("GetOtherTalkState");
        return OtherTalk;
    }

    public int getStatusBarHeight()
    {
        Call("getStatusBarHeight");
        return 0;
    }

    public void StartMultiAudioTalk(string? roomId)
    {
        Call("StartMultiAudioTalk", roomId);
        MultiTalkRoom = roomId ?? string.Empty;
        MultiTalkMutedSelf = false;
        Notify("OnSelfTalk", "on");
        Notify("OnActiveTalk", record.uid);
    }

    public void MuteMultiAudioTalk(bool state)
    {
        Call("MuteMultiAudioTalk", state);
        if (MultiTalkRoom is null) return;
        OtherTalk = !state;
        Notify("OnOtherTalk", state ? "off" : "on");
    }

    public void MuteSelfMultiAudioTalk(bool statue)
    {
        Call("MuteSelfMultiAudioTalk", statue);
        if (MultiTalkRoom is null) return;
        MultiTalkMutedSelf = statue;
        Notify("OnSelfTalk", statue ? "off" : "on");
        if (!statue) Notify("OnActiveTalk", record.uid);
    }

    public void StopMultiAudio()
    {
        Call("StopMultiAudio");
        EndMultiTalk();
    }

    public void LeaveRoom(string? roomId)
    {
        Call("LeaveRoom", roomId);
        EndMultiTalk();
    }

    private void EndMultiTalk()
    {
        if (MultiTalkRoom is null) return;
        MultiTalkRoom = null;
        Notify("OnSelfTalk", SelfTalk ? "on" : "off");
    }

    public void ReflashRoomState()
    {
        Call("ReflashRoomState");
        Notify("OnSelfTalk", TalkOn ? "on" : "off");
        Notify("OnOtherTalk", OtherTalk ? "on" : "off");
    }

    // ---- single game, ads ---------------------------------------------------------------------

    public void UploadSingleInfo(string? gameId, string? jsonStr)
    {
        Call("UploadSingleInfo", gameId, jsonStr);
        Notify("UploadSingleDataSuc", jsonStr ?? string.Empty);
    }

    /// <summary>Plays the advertisement <paramref name="name"/> as a card with a countdown; the answer is AdsCallback or AdsFailCallback.</summary>
    public void ShowAds(string? name, string? type)
    {
        Call("ShowAds", name, type);
        PlayAd(name ?? string.Empty, type ?? string.Empty);
    }

    public void showAdsWithSceneForPreload(string? sceneName)
    {
        Call("showAdsWithSceneForPreload", sceneName);
        PlayAd(sceneName ?? string.Empty, "preload");
    }

    private void PlayAd(string scene, string type)
    {
        if (NoAds || !Session.CanShowAds)
        {
            Notify("AdsFailCallback", AdsAnswer(scene, type));
            return;
        }
        Agent();
        Ads.Play(scene, type, Session.AdSeconds);
    }

    private void OnAdEnded(DesktopAdPlayer.Ad ad, bool watched) => Notify(watched ? "AdsCallback" : "AdsFailCallback", AdsAnswer(ad.Scene, ad.Type));

    private static string AdsAnswer(string scene, string type) => JsonUtility.ToJson(new AdsBackInfo { senceName = scene, adsType = type });

    public void HideAds(string? name)
    {
        Call("HideAds", name);
        if (Ads.Current is { } ad && ad.Scene == name) Ads.Close();
    }

    public bool CanShowAds(string? name)
    {
        Call("CanShowAds", name);
        return !NoAds && Session.CanShowAds;
    }

    public int GetAdsConfig()
    {
        Call("GetAdsConfig");
        return Session.AdsConfig;
    }

    /// <summary>Each named advertisement scene (comma-separated) answers AdsReadyCallback.</summary>
    public void initAdData(string? ads)
    {
        Call("initAdData", ads);
        string ready = CanShowAds(null) ? "true" : "false";
        foreach (var scene in (ads ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Notify("AdsReadyCallback", JsonUtility.ToJson(new AdsBackInfo { senceName = scene, adsType = ready }));
    }

    public void canShowAdsForPreload(string? sceneName)
    {
        Call("canShowAdsForPreload", sceneName);
        Notify("canShowAdCallback", JsonSerializer.Serialize(new Dictionary<string, object> { ["senceName"] = sceneName ?? string.Empty, ["canShow"] = CanShowAds(sceneName) }));
    }

    // ---- sharing and ranking -------------------------------------------------------------------

    public void ShareQqByCipher(string? uid, string? gameId, string? roomId)
    {
        Call("ShareQqByCipher", uid, gameId, roomId);
        Share("QQ", ShareText(gameId, roomId));
    }

    public void ShareWechatByCipher(string? uid, string? gameId, string? roomId)
    {
        Call("ShareWechatByCipher", uid, gameId, roomId);
        Share(Pick("WeChat", "微信"), ShareText(gameId, roomId));
    }

    public void ShareSingleGame(string? gameId)
    {
        Call("ShareSingleGame", gameId);
        var best = Rank.Entries.Count > 0 ? Rank.Entries[0].Score : 0;
        Share(null, Pick("I'm playing Hole City! My best: " + best + " (game " + gameId + ")", "我在玩黑洞城市！最高分：" + best + "（游戏 " + gameId + "）"));
    }

    public void OpenFriendView(string? gameId, string? roomId)
    {
        Call("OpenFriendView", gameId, roomId);
        Share(null, ShareText(gameId, roomId));
    }

    public void InviteGame(string? userId, string? userName, string? userHead, string? gameId, string? roomId)
    {
        Call("InviteGame", userId, userName, userHead, gameId, roomId);
        Toast(Pick("Invited " + userName, "已邀请 " + userName));
    }

    private string ShareText(string? gameId, string? roomId) =>
        Pick("Come and play Hole City with " + (OwnPlayer?.name ?? record.uid) + "! game " + gameId + (string.IsNullOrEmpty(roomId) ? "" : ", room " + roomId),
            "来和 " + (OwnPlayer?.name ?? record.uid) + " 一起玩黑洞城市！游戏 " + gameId + (string.IsNullOrEmpty(roomId) ? "" : "，房间 " + roomId));

    /// <summary>Puts <paramref name="text"/> on the clipboard, as a share sheet would hand it on, and says so.</summary>
    private static void Share(string? channel, string text)
    {
        Clipboard.Text = text;
        Toast(channel is null ? Pick("Copied to the clipboard to share", "已复制，可粘贴分享")
            : Pick("Copied to the clipboard to share on " + channel, "已复制，可粘贴分享到" + channel));
    }

    public void OpenSingleRank(string? gameId)
    {
        Call("OpenSingleRank", gameId);
        RankShown = true;
    }

    public void SaveHighScore(string? score, string? gameId)
    {
        Call("SaveHighScore", score, gameId);
        Rank.Add(OwnPlayer?.name ?? record.uid, score, DateTime.Now);
    }

    // ---- friends, follows, stages ----------------------------------------------------------------

    public void GetStageInfo(string? gameid, string? uids)
    {
        Call("GetStageInfo", gameid, uids);
        var answer = new Dictionary<string, int>();
        foreach (var uid in Ids(uids)) answer[uid] = Session.Stages.GetValueOrDefault(uid);
        Notify("GetStageDone", JsonSerializer.Serialize(answer));
    }

    public void GetFriendData()
    {
        Call("GetFriendData");
        Notify("GetFriendDone", Session.FriendsJson);
    }

    public void GetFollowState(string? gameid, string? uids)
    {
        Call("GetFollowState", gameid, uids);
        var answer = new Dictionary<string, bool>();
        foreach (var uid in Ids(uids)) answer[uid] = Session.Follows.GetValueOrDefault(uid);
        Notify("GetFollowDone", JsonSerializer.Serialize(answer));
    }

    public void SetFollowState(string? uid, bool state)
    {
        Call("SetFollowState", uid, state);
        if (string.IsNullOrEmpty(uid))
        {
            Notify("SetFollowDone", "false");
            return;
        }
        Session.Follows[uid] = state;
        Notify("SetFollowDone", "true");
    }

    /// <summary>The user ids of a script's list: comma-separated, or a JSON array of texts.</summary>
    private static IEnumerable<string> Ids(string? uids)
    {
        if (string.IsNullOrWhiteSpace(uids)) return [];
        var text = uids.Trim();
        if (text.StartsWith('['))
        {
            try
            {
                return JsonSerializer.Deserialize<string[]>(text) ?? [];
            }
            catch (JsonException)
            {
                Debug.LogWarning("desktop host: the user ids " + uids + " are no list of texts");
                return [];
            }
        }
        return text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    // The desktop has no single-game data; the handler waits for it only in single-game sessions (and keeps
    // waiting: a real host may answer late). The agent says so in the window after a few seconds.
    public void GetSingleGameData(string? gameId)
    {
        Call("GetSingleGameData", gameId);
        UnansweredSince ??= Time.RealtimeSinceStartup;
        UnansweredRequest = "GetSingleGameData";
    }

    /// <summary>When the game first asked for something this host never answers (real time), or null.</summary>
    public float? UnansweredSince { get; private set; }

    /// <summary>What that was.</summary>
    public string? UnansweredRequest { get; private set; }

    private static string Pick(string en, string zh) => LaunchOptions.Language == "zh" ? zh : en;

    private static void Call(string name, params object?[] args)
    {
        var line = new StringBuilder("desktop host: ").Append(name).Append('(');
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) line.Append(", ");
            line.Append(Convert.ToString(args[i], CultureInfo.InvariantCulture));
        }
        Debug.Log(line.Append(')').ToString());
    }
}
