/*
 * Holds the contract of the ISDK implementations. For PlatformSDK a RecordingJavaBridge takes the
 * place of Java, and each operation is checked for the class, method and arguments it sends, the
 * line it logs and the answer it hands back. TestSDK and IOSSDK have no bridge and are checked for
 * their fixed answers and log lines. The operation tables are static theory data, while the bridge
 * belongs to the test instance.
 */
using Engine.Platform;
using Engine.Runtime;

namespace Game.Tests.App;

[Collection(HostCollection.Name)]
public sealed class HostSdkTests : GameHostTest
{
    /// <summary>
    /// The Java class that takes the calls not sent to the activity; the bridge's records name it
    /// as their target.
    /// </summary>
    private const string Api = PlatformSDK.HostApiClass;

    [Fact]
    public void The_interface_holds_its_44_operations_in_slot_order()
    {
        // The position in this list is the slot number used by the Android table: GetGameInfo is 0
        // and canShowAdsForPreload is 43. Adding an operation in the middle shifts all slots after
        // it.
        var expected = new[]
        {
            "GetGameInfo", "EndGame", "GetExtStoDir", "SendNetMsg", "GetNetMsg", "ShowUserInfo", "CloseWaitingWindow", "OpenExitWindow",
            "GetNetSpeed", "SendEmojiData", "Vibrate", "ShowTip", "IsHasBangs", "ChangeMicroState", "GetSelfTalkState", "GetOtherTalkState",
            "InitNetState", "getStatusBarHeight", "StartMultiAudioTalk", "MuteMultiAudioTalk", "MuteSelfMultiAudioTalk", "UploadSingleInfo",
            "ShowAds", "HideAds", "CanShowAds", "GetAdsConfig", "ShareQqByCipher", "ShareWechatByCipher", "OpenSingleRank", "ShareSingleGame",
            "GetStageInfo", "GetFriendData", "OpenFriendView", "InviteGame", "GetFollowState", "SetFollowState", "LeaveRoom", "StopMultiAudio",
            "SaveHighScore", "ReflashRoomState", "GetSingleGameData", "initAdData", "showAdsWithSceneForPreload", "canShowAdsForPreload",
        };
        // Reflection promises no order for GetMethods. Sorting by metadata token gives the order
        // of declaration, which is what the slots follow.
        Assert.Equal(expected, typeof(ISDK).GetMethods().OrderBy(m => m.MetadataToken).Select(m => m.Name));
    }

    // ---- Android: the call table against a recording bridge ----------------------------------

    private readonly RecordingJavaBridge bridge = new();

    /// <summary>
    /// Construction makes bridge calls of its own. They are cleared here so that a test sees only
    /// the calls of the operation it runs.
    /// </summary>
    private PlatformSDK MakePlatform()
    {
        var sdk = new PlatformSDK(bridge);
        bridge.Calls.Clear();
        return sdk;
    }

    [Fact]
    public void Construction_finds_the_activity_and_the_host_class_and_hands_over_the_listener()
    {
        // Uses the constructor directly, since MakePlatform would clear the very calls under test.
        _ = new PlatformSDK(bridge);
        // The order is fixed by need: the player class is found first, the current activity is
        // read from it, then the host class is found, and last the activity receives the listener.
        Assert.Equal(("bridge", "FindClass", JavaPlayer.ClassName), (bridge.Calls[0].Target, bridge.Calls[0].Method, bridge.Calls[0].Args[0]));
        Assert.Equal((JavaPlayer.ClassName, "get:" + JavaPlayer.CurrentActivityField), (bridge.Calls[1].Target, bridge.Calls[1].Method));
        Assert.Equal(Api, bridge.Calls[2].Args[0]);
        var (target, method, args) = bridge.Calls[3];
        Assert.Equal(("A", "InitCallback"), (target, method));
        // The Java side knows the listener by its full interface name, so a change to the package
        // constant or the suffix would break the match.
        Assert.Equal(HostPackages.Activity + ".SDKCallbackListener", Assert.IsType<SDKCallbackListener>(Assert.Single(args)).JavaInterface);
    }

    /// <summary>
    /// Each row holds the slot, the C# call, the expected target, the Java method and the
    /// arguments. "A" is the target name recorded for calls on the activity. Slots 1, 2, 7 and 10
    /// have tests of their own, because they make several calls, compute a path, pass a listener or
    /// use no bridge.
    /// </summary>
    public static TheoryData<string, Action<ISDK>, string, string, object?[]> AndroidCalls
    {
        get
        {
            // The table is static and cannot reach the bridge of a test instance, so this marker
            // holds the activity's place until the row is compared.
            var act = new object();
            // Java names and arguments often differ from the C# ones. Slot 22 drops its second
            // argument, and slot 30 turns ("g", "u1,u2") into ("u1,u2", "g"). Some host class
            // methods take the activity first and others do not, as with slots 5 and 11.
            // Misspelled names such as "CloseLuanchWindow" must stay, since Java methods are found
            // by name.
            var d = new TheoryData<string, Action<ISDK>, string, string, object?[]>
            {
                { "0", s => s.GetGameInfo(), "A", "GetGameData", new object?[0] },
                { "3", s => s.SendNetMsg(new byte[] { 1, 2 }), "A", "sendNetData", new object?[] { new byte[] { 1, 2 } } },
                { "4", s => s.GetNetMsg(), "A", "getNetData", new object?[0] },
                { "5", s => s.ShowUserInfo("u"), Api, "sendDialogInfoData", new object?[] { act, "u" } },
                { "6", s => s.CloseWaitingWindow(), "A", "CloseLuanchWindow", new object?[0] },
                { "8", s => s.GetNetSpeed(), "A", "GetNetSpeed", new object?[0] },
                { "9", s => s.SendEmojiData("e", "t"), Api, "sendEmojiData", new object?[] { act, "e", "t" } },
                { "11", s => s.ShowTip("m"), Api, "showToast", new object?[] { "m" } },
                { "12", s => s.IsHasBangs(), "A", "HasBangs", new object?[0] },
                { "13", s => s.ChangeMicroState("t"), "A", "startLianMaiVoice", new object?[] { "t" } },
                { "14", s => s.GetSelfTalkState(), "A", "GetSelfTalkState", new object?[0] },
                { "15", s => s.GetOtherTalkState(), "A", "GetOtherTalkState", new object?[0] },
                { "16", s => s.InitNetState(), "A", "GetNetState", new object?[0] },
                { "17", s => s.getStatusBarHeight(), "A", "getStatusBarHeight", new object?[0] },
                { "18", s => s.StartMultiAudioTalk("r"), "A", "startMultiLianMai", new object?[] { "r" } },
                { "19", s => s.MuteMultiAudioTalk(true), "A", "muteAllRemoteAudioStreams", new object?[] { true } },
                { "20", s => s.MuteSelfMultiAudioTalk(false), "A", "muteSelfAudioStreams", new object?[] { false } },
                { "21", s => s.UploadSingleInfo("g", "{}"), Api, "setGameJsonData", new object?[] { "g", "{}" } },
                { "22", s => s.ShowAds("n", "dropped"), "A", "showAdsWithScene", new object?[] { "n" } },
                { "23", s => s.HideAds("n"), "A", "hideWithScene", new object?[] { "n" } },
                { "24", s => s.CanShowAds("n"), "A", "canShowAds", new object?[] { "n" } },
                { "25", s => s.GetAdsConfig(), "A", "getAdsConfig", new object?[0] },
                { "26", s => s.ShareQqByCipher("u", "g", "r"), Api, "shareQqByCipher", new object?[] { act, "u", "g", "r" } },
                { "27", s => s.ShareWechatByCipher("u", "g", "r"), Api, "shareWechatByCipher", new object?[] { act, "u", "g", "r" } },
                { "28", s => s.OpenSingleRank("g"), "A", "getGameRank", new object?[] { "g" } },
                { "29", s => s.ShareSingleGame("g"), Api, "shareAloneGame", new object?[] { act, "g" } },
                { "30", s => s.GetStageInfo("g", "u1,u2"), Api, "getStageInfo", new object?[] { "u1,u2", "g" } },
                { "31", s => s.GetFriendData(), Api, "getFriendsData", new object?[0] },
                { "32", s => s.OpenFriendView("g", "r"), Api, "shareFriendsInvite", new object?[] { act, "g", "r" } },
                { "33", s => s.InviteGame("u", "n", "h", "g", "r"), Api, "inviteGame", new object?[] { act, "u", "n", "h", "g", "r" } },
                { "34", s => s.GetFollowState("g", "u"), Api, "getFollowState", new object?[] { "g", "u" } },
                { "35", s => s.SetFollowState("u", true), Api, "setFollowState", new object?[] { "u", true } },
                { "36", s => s.LeaveRoom("r"), Api, "sendleaveRoom", new object?[] { act, "r" } },
                { "37", s => s.StopMultiAudio(), Api, "backToLastPage", new object?[0] },
                { "38", s => s.SaveHighScore("99", "g"), Api, "saveHightScore", new object?[] { act, "99", "g" } },
                { "39", s => s.ReflashRoomState(), Api, "initGameSpeakerAndMicUi", new object?[] { act } },
                { "40", s => s.GetSingleGameData("g"), Api, "getSingleGameData", new object?[] { "g" } },
                { "41", s => s.initAdData("a"), "A", "initAdData", new object?[] { "a" } },
                { "42", s => s.showAdsWithSceneForPreload("n"), "A", "showAdsWithSceneForPreload", new object?[] { "n" } },
                { "43", s => s.canShowAdsForPreload("n"), "A", "canShowAdsForPreload", new object?[] { "n" } },
            };
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(AndroidCalls))]
    public void Each_android_operation_is_one_bridge_call(string slot, Action<ISDK> call, string target, string method, object?[] args)
    {
        // The SDK is made before the call and its construction calls are dropped, so the single
        // record below belongs to the operation.
        var sdk = MakePlatform();
        call(sdk);
        var (t, m, a) = Assert.Single(bridge.Calls);
        // The slot is used only in this message, to name the failing row in the interface's own
        // numbering.
        Assert.True((target, method) == (t, m), $"slot {slot} called {t}.{m}");
        Assert.Equal(args.Length, a.Length);
        // Compared one by one because the activity needs a check by reference. The others are
        // compared by value, and the byte array of slot 3 by its contents.
        for (int i = 0; i < args.Length; i++)
        {
            // A plain object in the expected row stands for the activity.
            if (args[i]?.GetType() == typeof(object)) Assert.Same(bridge.Activity, a[i]);
            else Assert.Equal(args[i], a[i]);
        }
    }

    [Fact]
    public void Opening_the_exit_dialog_hands_a_new_listener_to_the_host()
    {
        var sdk = MakePlatform();
        // Slot 7 is kept out of the table because its second argument is a listener object made
        // inside the call, which no static row could hold for comparison.
        sdk.OpenExitWindow("ctx");
        var (t, m, a) = Assert.Single(bridge.Calls);
        Assert.Equal((Api, "showGameExitDialog"), (t, m));
        Assert.Same(bridge.Activity, a[0]);
        // The host reports the player's choice through this interface, so both the type and its
        // full Java name are held.
        Assert.Equal(HostPackages.Api + ".OnExitCallback", Assert.IsType<OnExitCallback>(a[1]).JavaInterface);
        Assert.Equal("ctx", a[2]);
    }

    [Theory]
    [InlineData(true, new[] { "sendDialogChatData", "CloseGameView" })]
    [InlineData(false, new[] { "CloseGameView" })]
    public void Ending_always_closes_the_game_and_shows_the_result_only_when_asked(bool showResult, string[] methods)
    {
        var sdk = MakePlatform();
        sdk.EndGame("r", "2", showResult);
        // The order counts: the result goes out before the game view is closed, and closing
        // happens in both cases.
        Assert.Equal(methods, bridge.Calls.Select(c => c.Method));
        // The last call is the closing one in both rows, and it is told whether a result was
        // shown.
        Assert.Equal(new object?[] { showResult }, bridge.Calls[^1].Args);
        if (showResult) Assert.Equal(new object?[] { bridge.Activity, "r", "2" }, bridge.Calls[0].Args);
        Assert.Contains("End Game", Texts);
    }

    [Fact]
    public void Answers_of_the_host_come_back_unchanged()
    {
        var sdk = MakePlatform();
        // Answers are keyed by the Java method name and not by the C# one: GetGameInfo reads
        // "GetGameData", and GetExtStoDir reads "GetExternStorageDir".
        bridge.Answers["GetGameData"] = "{\"uid\":\"9\"}";
        bridge.Answers["GetNetSpeed"] = 77;
        bridge.Answers["canShowAds"] = true;
        bridge.Answers["GetExternStorageDir"] = "/sdcard";
        Assert.Equal("{\"uid\":\"9\"}", sdk.GetGameInfo());
        Assert.Equal(77, sdk.GetNetSpeed());
        Assert.True(sdk.CanShowAds("x"));
        // The only answer here that is extended: the game's own subfolder is joined to the storage
        // root that Java returns.
        Assert.Equal(Path.Combine("/sdcard", "tavo_game/Android"), sdk.GetExtStoDir());
    }

    /// <summary>
    /// Pairs each operation with its exact log line. The full-width commas and colons are part of
    /// the text, and the bool prints in the .NET way as "False". initAdData logs a fixed line
    /// without its argument, while the neighbouring operation does include the name.
    /// </summary>
    public static TheoryData<Action<ISDK>, string> LoggedCalls => new()
    {
        { s => s.UploadSingleInfo("g", "{}"), "gameid: g, json: {}" },
        { s => s.ShareQqByCipher("u", "g", "r"), "用户：u 分享到qq" },
        { s => s.ShareWechatByCipher("u", "g", "r"), "用户：u 分享到微信" },
        { s => s.OpenSingleRank("g"), "打开游戏排行榜g" },
        { s => s.ShareSingleGame("g"), "单机游戏分享，游戏id：g" },
        { s => s.GetStageInfo("g", "u"), "获取段位信息，游戏id：g， 用户ids：u" },
        { s => s.OpenFriendView("g", "r"), "打开好友弹窗 g" },
        { s => s.InviteGame("a", "b", "c", "d", "e"), "邀请好友a, b, c, d, e" },
        { s => s.GetFollowState("g", "u"), "获取关注数据 g， u" },
        { s => s.SetFollowState("u", false), "设置关注数据 u， False" },
        { s => s.LeaveRoom("r"), "离开语言房 r" },
        { s => s.StopMultiAudio(), "退出多人连麦" },
        { s => s.SaveHighScore("5", "g"), "保存最高分：5， 游戏id： g" },
        { s => s.ReflashRoomState(), "刷新语音房的连麦状态" },
        { s => s.GetSingleGameData("g"), "获取单机游戏信息：g" },
        { s => s.initAdData("a"), "初始化广告" },
        { s => s.showAdsWithSceneForPreload("n"), "播放广告n" },
    };

    [Theory]
    [MemberData(nameof(LoggedCalls))]
    public void Android_operations_write_their_log_line_before_the_call(Action<ISDK> call, string line)
    {
        var sdk = MakePlatform();
        call(sdk);
        // Only the bridge calls are cleared after construction, not the messages, so this also
        // holds that the constructor logs nothing.
        Assert.Equal(line, Assert.Single(Texts));
    }

    [Fact]
    public void A_failing_java_call_reaches_the_caller()
    {
        // Construction must succeed for the test to get as far as ShowTip. That is why only calls
        // on the host class fail, and ShowTip is one of those.
        var sdk = new PlatformSDK(new ThrowingBridge(bridge));
        // The exception comes out unchanged: PlatformSDK neither swallows it nor wraps it in
        // another type.
        Assert.Throws<InvalidOperationException>(() => sdk.ShowTip("x"));
    }

    /// <summary>
    /// Fails for the host class alone. The player class and the activity still come from the
    /// recording bridge, which the constructor needs.
    /// </summary>
    private sealed class ThrowingBridge(RecordingJavaBridge inner) : IJavaBridge
    {
        public IJavaClass FindClass(string className) =>
            className == Api ? new Throwing(className) : inner.FindClass(className);

        /// <summary>
        /// Finding the class works and only its use throws, as when a Java class exists but lacks
        /// the method.
        /// </summary>
        private sealed class Throwing(string name) : IJavaClass
        {
            public string Name => name;
            public void CallStatic(string method, params object?[] args) => throw new InvalidOperationException("no such method " + method);
            public T CallStatic<T>(string method, params object?[] args) => throw new InvalidOperationException("no such method " + method);
            public T GetStatic<T>(string field) => throw new InvalidOperationException("no such field " + field);
        }
    }

    [Fact]
    public void Vibration_goes_through_the_engine_on_android_and_ios()
    {
        int vibrations = 0;
        // The engine raises this event for a vibration request, so counting it shows the request
        // without a device.
        Host.Settings.VibrationRequested += () => vibrations++;
        MakePlatform().Vibrate();
        new IOSSDK().Vibrate();
        Assert.Equal(2, vibrations);
        // Proves that the Android request went to the engine and not through Java, which is why
        // slot 10 is not in the call table.
        Assert.Empty(bridge.Calls);
    }

    // ---- the test host and iOS ---------------------------------------------------------

    [Fact]
    public void The_test_host_answers_with_fixed_values()
    {
        ISDK sdk = new TestSDK();
        var info = Engine.Assets.JsonUtility.FromJson<GameInfo>(sdk.GetGameInfo())!;
        // Game id 10 with an empty type is the combination that starts at once without
        // single-player data, and gameVoice false is what mutes the game.
        Assert.Equal(("test10001", "10", "", false), (info.uid, info.gameId, info.gameType, info.gameVoice));
        // Compared as one tuple, so the two lists must keep the same order: speed, bangs, own
        // talk, other talk, net, bar height, ads, ads config.
        Assert.Equal((100, false, true, true, true, 0, true, 1),
            (sdk.GetNetSpeed(), sdk.IsHasBangs(), sdk.GetSelfTalkState(), sdk.GetOtherTalkState(), sdk.InitNetState(),
             sdk.getStatusBarHeight(), sdk.CanShowAds("x"), sdk.GetAdsConfig()));
        // These operations throw instead of returning a neutral value, so a caller running on the
        // test host must not reach them.
        Assert.Throws<NotImplementedException>(() => sdk.GetNetMsg());
        Assert.Throws<NotImplementedException>(() => sdk.ChangeMicroState("x"));
    }

    [Fact]
    public void The_test_host_storage_folder_is_the_streaming_assets_folder_with_the_platform_folder_name()
    {
        // The first check needs the platform folder name not yet set: the path is then the bare
        // folder. Once it is set to "Windows", the same call adds it as a subfolder, so the name
        // is read at each call.
        Host.Settings.StreamingAssetsPath = "/opt/hole/StreamingAssets";
        Assert.Equal("/opt/hole/StreamingAssets", new TestSDK().GetExtStoDir());
        VarekEngine.SPathTools.PlatformFolderName = "Windows";
        Assert.Equal(Path.Combine("/opt/hole/StreamingAssets", "Windows"), new TestSDK().GetExtStoDir());
    }

    [Fact]
    public void The_test_host_quits_the_application_at_the_end_of_the_game()
    {
        // The quit is requested at once even with showResult true, whereas DesktopSDK first shows
        // the result for ResultSeconds.
        new TestSDK().EndGame("r", "1", true);
        Assert.True(Host.Settings.QuitRequested);
    }

    [Fact]
    public void Ios_answers_empty_false_or_zero()
    {
        ISDK sdk = new IOSSDK();
        // Two values need care. CanShowAds is the one answer that is true, and InitNetState is
        // false where the test host says true. GetNetMsg gives null and not an empty array.
        Assert.Equal(("", "", null, 0, false, false, false, false, 0, true, 0),
            (sdk.GetGameInfo(), sdk.GetExtStoDir(), sdk.GetNetMsg(), sdk.GetNetSpeed(), sdk.IsHasBangs(), sdk.GetSelfTalkState(),
             sdk.GetOtherTalkState(), sdk.InitNetState(), sdk.getStatusBarHeight(), sdk.CanShowAds("x"), sdk.GetAdsConfig()));
    }

    /// <summary>
    /// The first value picks the implementation, and a null line means that nothing may be logged.
    /// The two differ for the same operation: ShareQqByCipher writes a line on the test host and
    /// stays silent on iOS, and so does ShowTip.
    /// </summary>
    public static TheoryData<string, Action<ISDK>, string?> StubLogs => new()
    {
        { "test", s => s.SendNetMsg(new byte[1]), "发送网络数据" },
        { "test", s => s.ShowUserInfo("u"), "显示用户信息" },
        { "test", s => s.SendEmojiData("e", "t"), "发送表情e给t" },
        { "test", s => s.Vibrate(), "振动" },
        { "test", s => s.ShowTip("m"), "提示：m" },
        { "test", s => s.ShowAds("n", "t"), "show ads n, type: t" },
        { "test", s => s.HideAds("n"), "hide ads n" },
        { "test", s => s.ShareQqByCipher("u", "g", "r"), "用户：u 分享到qq" },
        { "test", s => s.GetFriendData(), "获取好友数据" },
        { "test", s => s.canShowAdsForPreload("n"), "RUOK：   n" },
        { "test", s => s.LeaveRoom("r"), null },
        { "test", s => s.GetSingleGameData("g"), null },
        { "ios", s => s.ShowAds("n", "t"), "show ads n, type: t" },
        { "ios", s => s.ShareQqByCipher("u", "g", "r"), null },
        { "ios", s => s.ShareSingleGame("g"), "单机游戏分享，游戏id：g" },
        { "ios", s => s.SetFollowState("u", true), "设置关注数据 u， True" },
        { "ios", s => s.ShowTip("m"), null },
        { "ios", s => s.canShowAdsForPreload("n"), "RUOK：   n" },
    };

    [Theory]
    [MemberData(nameof(StubLogs))]
    public void Hostless_implementations_write_log_lines_instead_of_host_actions(string which, Action<ISDK> call, string? line)
    {
        // Any key other than "ios" selects the test host, so a mistyped key in a row would run
        // TestSDK without a complaint.
        call(which == "ios" ? new IOSSDK() : new TestSDK());
        // Silence is checked over the messages of all types, so a warning or error would fail a
        // null row too.
        if (line is null) Assert.Empty(Messages);
        else Assert.Equal(line, Assert.Single(Texts));
        // The lines stand in for host actions and are plain log entries; none may arrive as a
        // warning, error or exception.
        Assert.DoesNotContain(Messages, m => m.Type != LogType.Log);
    }
}
