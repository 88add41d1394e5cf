/*
 * Checks both directions of the bridge between the game's scripts and the host. Going out, a row
 * of Forwarders calls one SDKHandler method and expects exactly one recorded host call, with the
 * session's ids where the host needs them. Coming in, text is sent by name to the entry object
 * with SendMessage, and ListenToEverySlot notes in heard what reaches the callback slots. Such
 * tests boot first, then fill the slots, then send. xUnit creates a new test object for each case,
 * so heard starts empty.
 */
using Engine.Assets;
using Engine.Runtime;
using Engine.Scenes;

namespace Game.Tests.App;

/// <summary>The script-facing host services of the bridge: each forwarder adds the session's ids, and the host's notifications by name.</summary>
[Collection(HostCollection.Name)]
public sealed class HostServicesTests : StartupTest
{
    /// <summary>
    /// The ids u1 and 10 are the ones the Forwarders rows expect. No advertisement or single-game
    /// type is set, so the session is already running when Boot returns, which the gated
    /// notifications depend on.
    /// </summary>
    private static GameInfo Session(bool fromGo = true) => new() { uid = "u1", gameId = "10", fromGo = fromGo };

    /// <summary>
    /// A row holds a label, the call, the host method and its expected arguments in order. The two
    /// method names can differ, as in ShareToQQ and ShareQqByCipher, and the game id has no fixed
    /// place: it comes first for GetStageInfo, last for SaveHighScore, and between picture address
    /// and room for InviteGame. UploadSingleInfo passes its object on as JSON text.
    /// </summary>
    public static TheoryData<string, Action<SDKHandler>, string, object?[]> Forwarders => new()
    {
        { "OpenExitWindow", h => h.OpenExitWindow("c"), nameof(ISDK.OpenExitWindow), ["c"] },
        { "GetNetSpeed", h => h.GetNetSpeed(), nameof(ISDK.GetNetSpeed), [] },
        { "ShowUserInfo", h => h.ShowUserInfo("p2"), nameof(ISDK.ShowUserInfo), ["p2"] },
        { "ShowTip", h => h.ShowTip("hi"), nameof(ISDK.ShowTip), ["hi"] },
        { "CloseWaitingWindow", h => h.CloseWaitingWindow(), nameof(ISDK.CloseWaitingWindow), [] },
        { "SendEmojiData", h => h.SendEmojiData("e1", "p2"), nameof(ISDK.SendEmojiData), ["e1", "p2"] },
        { "Vibrate", h => h.Vibrate(), nameof(ISDK.Vibrate), [] },
        { "ChangeMicroState", h => h.ChangeMicroState("p2"), nameof(ISDK.ChangeMicroState), ["p2"] },
        { "GetSelfTalkState", h => h.GetSelfTalkState(), nameof(ISDK.GetSelfTalkState), [] },
        { "GetOtherTalkState", h => h.GetOtherTalkState(), nameof(ISDK.GetOtherTalkState), [] },
        { "StartMultiAudioTalk", h => h.StartMultiAudioTalk("r1"), nameof(ISDK.StartMultiAudioTalk), ["r1"] },
        { "MuteMultiAudioTalk", h => h.MuteMultiAudioTalk(true), nameof(ISDK.MuteMultiAudioTalk), [true] },
        { "MuteSelfMultiAudioTalk", h => h.MuteSelfMultiAudioTalk(false), nameof(ISDK.MuteSelfMultiAudioTalk), [false] },
        { "IsHasBangs", h => h.IsHasBangs(), nameof(ISDK.IsHasBangs), [] },
        { "UploadSingleInfo", h => h.UploadSingleInfo(new SingleInfo { gold = 3 }), nameof(ISDK.UploadSingleInfo), ["10", JsonUtility.ToJson(new SingleInfo { gold = 3 })] },
        { "ShareToQQ", h => h.ShareToQQ("r1"), nameof(ISDK.ShareQqByCipher), ["u1", "10", "r1"] },
        { "ShareToWechat", h => h.ShareToWechat("r1"), nameof(ISDK.ShareWechatByCipher), ["u1", "10", "r1"] },
        { "ShareSingleGame", h => h.ShareSingleGame(), nameof(ISDK.ShareSingleGame), ["10"] },
        { "ShowSingleRank", h => h.ShowSingleRank(), nameof(ISDK.OpenSingleRank), ["10"] },
        { "GetStageInfo", h => h.GetStageInfo("a,b"), nameof(ISDK.GetStageInfo), ["10", "a,b"] },
        { "GetFriendInfo", h => h.GetFriendInfo(), nameof(ISDK.GetFriendData), [] },
        { "OpenFriendView", h => h.OpenFriendView("r1"), nameof(ISDK.OpenFriendView), ["10", "r1"] },
        { "InviteGame", h => h.InviteGame("p2", "Bo", "http://h/b.png", "r1"), nameof(ISDK.InviteGame), ["p2", "Bo", "http://h/b.png", "10", "r1"] },
        { "GetFollowState", h => h.GetFollowState("a,b"), nameof(ISDK.GetFollowState), ["10", "a,b"] },
        { "SetFollowState", h => h.SetFollowState("p2", true), nameof(ISDK.SetFollowState), ["p2", true] },
        { "LeaveRoom", h => h.LeaveRoom("r1"), nameof(ISDK.LeaveRoom), ["r1"] },
        { "StopMultiAudio", h => h.StopMultiAudio(), nameof(ISDK.StopMultiAudio), [] },
        { "SaveHighScore", h => h.SaveHighScore("900"), nameof(ISDK.SaveHighScore), ["900", "10"] },
        { "ReflashRoomState", h => h.ReflashRoomState(), nameof(ISDK.ReflashRoomState), [] },
        { "GetAdsConfig", h => h.GetAdsConfig(), nameof(ISDK.GetAdsConfig), [] },
        { "CanShowAds", h => h.CanShowAds("a1"), nameof(ISDK.CanShowAds), ["a1"] },
        { "HideAds", h => h.HideAds("a1"), nameof(ISDK.HideAds), ["a1"] },
        { "ShowAds", h => h.ShowAds("a1", "t"), nameof(ISDK.ShowAds), ["a1", "t"] },
        { "showAdsWithSceneForPreload", h => h.showAdsWithSceneForPreload("a1"), nameof(ISDK.showAdsWithSceneForPreload), ["a1"] },
        { "canShowAdsForPreload", h => h.canShowAdsForPreload("a1"), nameof(ISDK.canShowAdsForPreload), ["a1"] },
        { "initAdData", h => h.initAdData("a1,a2"), nameof(ISDK.initAdData), ["a1,a2"] },
    };

    [Theory]
    [MemberData(nameof(Forwarders))]
    public void Each_forwarder_is_one_host_call_with_the_sessions_ids(string row, Action<SDKHandler> call, string method, object?[] args)
    {
        var handler = Boot(Session());
        // Booting makes host calls of its own; they are dropped so that the check below counts
        // only those of the forwarder.
        Recorder.Calls.Clear();
        call(handler);
        var (m, a) = Assert.Single(Recorder.Calls);
        // Written as a condition with a message so that a failure names the row and the method
        // that was called instead.
        Assert.True(m == method, row + " called " + m);
        Assert.Equal(args, a);
    }

    [Fact]
    public void The_room_state_is_refreshed_only_for_sessions_from_the_room_and_the_talk_states_are_logged()
    {
        var handler = Boot(Session(fromGo: false));
        // Only the self state gets an answer; the other one relies on the recorder's default of
        // false, so mixing up the two calls would show.
        Recorder.Answers[nameof(ISDK.GetSelfTalkState)] = true;
        handler.ReflashRoomState();
        Assert.Empty(Recorder.CallsOf(nameof(ISDK.ReflashRoomState)));
        Assert.True(handler.GetSelfTalkState());
        Assert.False(handler.GetOtherTalkState());
        Assert.Contains("GetSelfTalkState True", Texts);
        Assert.Contains("GetOtherTalkState False", Texts);
        handler.UploadSingleInfo(new SingleInfo());
        Assert.Contains(JsonUtility.ToJson(new SingleInfo()), Texts);
    }

    [Fact]
    public void Without_a_session_record_the_rows_that_need_its_ids_fail_clearly()
    {
        var handler = Boot((GameInfo?)null);
        Assert.Throws<InvalidOperationException>(() => handler.ShareSingleGame());
        // The exception has to come before the host call, so no share request goes out without a
        // game id.
        Assert.Empty(Recorder.CallsOf(nameof(ISDK.ShareSingleGame)));
    }

    // ---- notifications ----------------------------------------------------------------------

    private readonly List<string> heard = new();

    /// <summary>
    /// Gives each of these slots its own prefix, so a notification that lands in the wrong one is
    /// visible in heard. The slots are static and outlive a handler. EmojiCallback and
    /// GamePauseCallback are not filled here, so a notification reaching them would go unnoticed.
    /// </summary>
    private void ListenToEverySlot()
    {
        SDKHandler.NetStateCallback = b => heard.Add("net " + b);
        SDKHandler.ExitGameBtnCallback = () => heard.Add("exit");
        SDKHandler.SelfTalkStateCallback = b => heard.Add("self " + b);
        SDKHandler.OtherTalkStateCallback = b => heard.Add("other " + b);
        SDKHandler.MultiTalkActiveCallback = s => heard.Add("active " + s);
        SDKHandler.AdsPlaySucCallback = s => heard.Add("ads suc " + s);
        SDKHandler.AdsPlayFailCallback = s => heard.Add("ads fail " + s);
        SDKHandler.AdsIsReadyCallback = (s, b) => heard.Add("ads ready " + s + " " + b);
        SDKHandler.AdsCanShowCallback = s => heard.Add("can show " + s);
        SDKHandler.GetStageCallback = s => heard.Add("stage " + s);
        SDKHandler.GetFriendCallback = s => heard.Add("friends " + s);
        SDKHandler.GetFollowCallback = s => heard.Add("follows " + s);
        SDKHandler.SetFollowCallback = b => heard.Add("followed " + b);
    }

    /// <summary>
    /// Writes the record with the same JSON code and field names the game uses, so a row needs to
    /// give only the scene and the type.
    /// </summary>
    private static string Ads(string scene, string type) => JsonUtility.ToJson(new AdsBackInfo { senceName = scene, adsType = type });

    /// <summary>
    /// Flags are compared exactly and by case: "true" and "on" count as true, while "True", "TRUE"
    /// and "On" count as false. IOSAdsDone is split at the bar and succeeds only with two parts of
    /// which the second is 1, so "s1|1|more" fails but still reports s1. In AdsReadyCallback the
    /// type field carries the ready flag.
    /// </summary>
    public static TheoryData<string, string, string?, string?> Notifications => new()
    {
        // notification, argument, what the scripts hear (null: nothing), the log line (null: none asked)
        { "NetState", "true", "net True", null },
        { "NetState", "True", "net False", null },
        { "ExitBtnClick", "x", "exit", null },
        { "OnSelfTalk", "on", "self True", "OnSelfTalk on" },
        { "OnSelfTalk", "On", "self False", "OnSelfTalk On" },
        { "OnOtherTalk", "on", "other True", "OnOtherTalk on" },
        { "OnOtherTalk", "off", "other False", "OnOtherTalk off" },
        { "OnActiveTalk", "p7", "active p7", "OnActiveTalk p7" },
        { "UploadSingleDataSuc", "{\"a\":1}", null, "UploadSingleDataSuc {\"a\":1}" },
        { "UploadSingleDataFail", "no room", null, "UploadSingleDataFail no room" },
        { "AdsCallback", Ads("s1", "v"), "ads suc s1", "ads suc s1,v" },
        { "AdsFailCallback", Ads("s1", "v"), "ads fail s1", "ads fail s1,v" },
        { "AdsReadyCallback", Ads("s1", "true"), "ads ready s1 True", "ads ready s1,true" },
        { "AdsReadyCallback", Ads("s1", "True"), "ads ready s1 False", "ads ready s1,True" },
        { "IOSAdsDone", "s1|1", "ads suc s1", null },
        { "IOSAdsDone", "s1", "ads fail s1", null },
        { "IOSAdsDone", "s1|0", "ads fail s1", null },
        { "IOSAdsDone", "s1|1|more", "ads fail s1", null },
        { "canShowAdCallback", "{\"ok\":true}", "can show {\"ok\":true}", null },
        { "GetStageDone", "[3]", "stage [3]", "[3]" },
        { "GetFriendDone", "[f]", "friends [f]", "[f]" },
        { "GetFollowDone", "{}", "follows {}", "{}" },
        { "SetFollowDone", "true", "followed True", "true" },
        { "SetFollowDone", "TRUE", "followed False", "TRUE" },
    };

    [Theory]
    [MemberData(nameof(Notifications))]
    public void The_host_calls_each_notification_by_name_on_the_entry_object(string name, string argument, string? expected, string? line)
    {
        var handler = Boot(Session());
        ListenToEverySlot();
        handler.SceneObject.SendMessage(name, argument);
        // The whole list is compared, so a second callback or one in a row that expects silence
        // fails as well.
        Assert.Equal(expected is null ? [] : new[] { expected }, heard);
        if (line is not null) Assert.Contains(line, Texts);
        // Matters above all for the upload rows, where nothing is heard: a warning from
        // SendMessage itself must not be the reason for the silence.
        Assert.DoesNotContain(Messages, m => m.Type == LogType.Warning && m.Text.StartsWith("SendMessage", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("NetState", "true")]
    [InlineData("ExitBtnClick", "")]
    [InlineData("OnSelfTalk", "on")]
    [InlineData("OnOtherTalk", "on")]
    [InlineData("OnActiveTalk", "p7")]
    public void Gated_notifications_are_dropped_before_the_session_runs(string name, string argument)
    {
        // The advertisement flag keeps the session waiting, and no answer for it is ever given
        // here, so the game does not count as running when the notification arrives.
        var handler = Boot(new GameInfo { uid = "u1", gameId = "10", gameShowAd = "1" });
        ListenToEverySlot();
        handler.SceneObject.SendMessage(name, argument);
        Assert.Empty(heard);
    }

    [Fact]
    public void The_net_state_changes_even_while_the_scripts_wait()
    {
        var handler = Boot(new GameInfo { uid = "u1", gameId = "10", gameShowAd = "1" });
        ListenToEverySlot();
        // The state begins as true, so the false read below can only come from the notification.
        // The handler stores it even though the callback is held back.
        Assert.True(handler.GetNetState());
        handler.SceneObject.SendMessage("NetState", "false");
        Assert.False(handler.GetNetState());
        Assert.Empty(heard);
    }

    [Theory]
    [InlineData("AdsCallback")]
    [InlineData("AdsFailCallback")]
    [InlineData("AdsReadyCallback")]
    public void An_advertisement_answer_that_is_no_record_is_a_logged_error_and_reaches_no_script(string name)
    {
        var handler = Boot(Session());
        ListenToEverySlot();
        handler.SceneObject.SendMessage(name, "{not json");
        Assert.Empty(heard);
        // The error begins with the notification's name and a colon, which tells the three apart
        // in the log. Since SendMessage returns normally, the parse failure does not reach the
        // host as an exception.
        Assert.Contains(Messages, m => m.Type == LogType.Error && m.Text.StartsWith(name + ":", StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_end_only_the_can_show_answer_is_heard_and_the_host_may_restart_by_name()
    {
        var handler = Boot(Session());
        ListenToEverySlot();
        handler.EndGame("");
        // Three of these slots were emptied by EndGame, so their notifications must pass without
        // effect; the fourth was left in place and is the only one heard.
        foreach (var (name, argument) in new[] { ("NetState", "true"), ("AdsCallback", Ads("s", "")), ("GetFriendDone", "[]"), ("canShowAdCallback", "{}") })
            handler.SceneObject.SendMessage(name, argument);
        Assert.Equal(new[] { "can show {}" }, heard);

        // The entry component answers by name too; its operation takes no text, which is then dropped.
        handler.SceneObject.SendMessage("ClearResource", "ignored");
        // The restart is spread over several frames, so the new handler is looked for only after
        // these steps.
        Host.Step(12);
        Assert.Contains("sdkhandler clear True", Texts);
        Assert.NotSame(handler, SDKHandler.Instance);
    }

    [Fact]
    public void The_entry_object_is_named_by_the_project_settings()
    {
        // Comes before Boot because the name has to be in place when the entry object is created
        // and looked up. Afterwards the handler's object, the stored EntryObject and a search by
        // name must all give the same one.
        ApplyProjectSettings();
        Assert.Equal("GameStart", GameScenes.EntryObjectName);
        var handler = Boot(Session());
        Assert.Same(handler.SceneObject, GameScenes.EntryObject);
        Assert.True(handler.SceneObject == SceneObject.Find(GameScenes.EntryObjectName));
    }
}
