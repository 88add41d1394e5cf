/*
 * Checks what the start-up makes of a session record, when the scripts may start, what the host is
 * told at the end, and what a restart replaces. Most tests boot with a record through the
 * inherited Boot, pass host answers straight to SDKHandler, and read GameStart, ScriptStarts and
 * the recorded host calls. The scripts start once the answers the record calls for are in: the
 * single-game data, the advertisement, or both in either order. Tests that load the game scene
 * directly, without Boot, run on TestSDK instead of the recorder.
 */
using Com.VarekGame.Hole;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Game.Tests.App;

/// <summary>
/// xUnit does not run the tests of one collection in parallel. That matters here because
/// SDKHandler.Instance, its callback slots, CommonData and the singleton registry are static and
/// shared by the tests.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class GameStartTests : StartupTest
{
    [Fact]
    public void With_the_test_host_the_game_starts_at_once_in_portrait_and_muted()
    {
        // Set to something other than the expected result, so that Portrait below can only come
        // from the start-up.
        Host.Settings.Orientation = ScreenOrientation.LandscapeLeft;
        // A mode left over from a match, which the start-up puts back to 1.
        CommonData.GameMode = 2;
        Host.Scenes.LoadNow(GameScenes.Game);
        var handler = SDKHandler.Instance!;

        Assert.IsType<TestSDK>(handler.Sdk);
        // Only the first two texts are compared: awake has to come before gameinit, and whatever
        // is logged later does not matter here.
        Assert.Equal(new[] { "gamestart awake", "gamestart gameinit" }, Texts.Take(2));
        Assert.Contains(Texts, t => t.StartsWith("uid: test10001,gameId: 10,gameName: ,", StringComparison.Ordinal));
        Assert.True(handler.GameStart);
        Assert.Equal(1, handler.ScriptStarts);
        Assert.Null(handler.GetSingleInfo());
        Assert.Equal("", handler.GetExtStoDir());
        Assert.True(handler.GetNetState());
        Assert.Equal(ScreenOrientation.Portrait, Host.Settings.Orientation);
        Assert.Equal(0f, Host.Settings.AudioVolume);

        Assert.Equal(60, Host.Settings.TargetFrameRate);
        Assert.True(Host.Settings.RunInBackground);
        Assert.Equal(Screen.NeverSleep, Host.Settings.SleepTimeout);
        Assert.Equal(150f, Host.Settings.ShadowDistance);
        Assert.Equal(0, Host.Settings.VSyncCount);
        Assert.Equal(1, CommonData.GameMode);
        Assert.True(Host.Console.Enabled);
        Assert.False(handler.IsAndroid() || handler.IsIos() || handler.IsPlatform());
    }

    [Fact]
    public void The_entry_object_carries_both_components_and_survives_scene_loads()
    {
        var handler = Boot(Record());
        var entry = handler.SceneObject;
        Assert.Equal(GameScenes.EntryObjectName, entry.Name);
        Assert.NotNull(entry.GetComponent<GameStart>());
        Host.Scenes.LoadScene(GameScenes.Empty);
        Host.Step();
        // The object found by name after the scene change has to be the one from before it, not a
        // new one made under the same name.
        Assert.True(entry == SceneObject.Find(GameScenes.EntryObjectName));
        Assert.Same(Host.Scenes.PersistentScene, entry.Scene);
    }

    [Fact]
    public void The_host_launch_screen_closes_at_the_end_of_the_second_frame()
    {
        Boot(Record());
        Host.Step();
        // The call is due in the second frame: none may be recorded after one step, one after two,
        // and the five further steps below would expose a repetition.
        Assert.Empty(Recorder.CallsOf(nameof(ISDK.CloseWaitingWindow)));
        Host.Step();
        Assert.Single(Recorder.CallsOf(nameof(ISDK.CloseWaitingWindow)));
        Host.Step(5);
        Assert.Single(Recorder.CallsOf(nameof(ISDK.CloseWaitingWindow)));
    }

    /// <summary>
    /// Game type "1" or game id "81" makes the start ask for single-game data and wait for it, and
    /// an id of 81 does so with type "2" as well. Without either, the advertisement flag decides:
    /// empty or "0" starts at once, while other text, "yes" as much as "1", waits.
    /// </summary>
    [Theory]
    [InlineData("", "10", "", false, true)]
    [InlineData("1", "10", "", true, false)]
    [InlineData("", "81", "", true, false)]
    [InlineData("2", "81", "", true, false)]
    [InlineData("", "10", "0", false, true)]
    [InlineData("", "10", "1", false, false)]
    [InlineData("", "10", "yes", false, false)]
    public void The_start_decision_follows_the_record(string gameType, string gameId, string gameShowAd, bool asksForSingleData, bool startsAtOnce)
    {
        var handler = Boot(Record(gameType, gameId, gameShowAd));
        Assert.Equal(asksForSingleData, Recorder.CallsOf(nameof(ISDK.GetSingleGameData)).Any());
        if (asksForSingleData) Assert.Equal(gameId, Recorder.CallsOf(nameof(ISDK.GetSingleGameData)).Single()[0]);
        Assert.Equal(startsAtOnce, handler.GameStart);
        // No frame is stepped before this check, so an immediate start has to happen within Boot.
        Assert.Equal(startsAtOnce ? 1 : 0, handler.ScriptStarts);
    }

    [Fact]
    public void The_scripts_start_only_after_the_advertisement()
    {
        var handler = Boot(Record(gameShowAd: "1"));
        // Passing frames alone must not start the scripts. The answer below does it in the call
        // itself, and its null argument counts as done.
        Host.Step(3);
        Assert.Equal(0, handler.ScriptStarts);
        handler.AdsShowDone(null);
        Assert.True(handler.GameStart);
        Assert.Equal(1, handler.ScriptStarts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_single_data_and_an_advertisement_pending_the_second_answer_starts_the_scripts(bool dataFirst)
    {
        // Type "1" and the advertisement flag "1" together leave two answers outstanding. The
        // first must leave ScriptStarts at 0 whichever it is, and the second must raise it to
        // exactly 1.
        var handler = Boot(Record(gameType: "1", gameShowAd: "1"));
        if (dataFirst) handler.GetSingleGameDataDone("{\"gold\":5}");
        else handler.AdsShowDone("");
        Assert.Equal(0, handler.ScriptStarts);
        if (dataFirst) handler.AdsShowDone("");
        else handler.GetSingleGameDataDone("{\"gold\":5}");
        Assert.Equal(1, handler.ScriptStarts);
        Assert.Equal(5, handler.GetSingleInfo()!.gold);
        Assert.Contains("get single game data {\"gold\":5}", Texts);
    }

    /// <summary>
    /// Null, empty text, the word false and text that cannot be parsed are all treated as having no
    /// data; none of them may start the scripts or leave a single info behind.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("false")]
    [InlineData("{not json")]
    public void Missing_single_data_shows_the_tip_and_ends_the_game_with_the_pk_id(string? state)
    {
        var handler = Boot(Record(gameType: "1", pkId: "pk7"));
        handler.GetSingleGameDataDone(state);
        Assert.Equal("无法打开游戏，请重试！", Recorder.CallsOf(nameof(ISDK.ShowTip)).Single()[0]);
        // The arguments are the result, the game type and whether to show the result dialog. No
        // result exists yet, so the record's pkId takes its place.
        Assert.Equal(new object?[] { "pk7", "1", true }, Recorder.CallsOf(nameof(ISDK.EndGame)).Single());
        Assert.False(handler.GameStart);
        Assert.Equal(0, handler.ScriptStarts);
        Assert.Null(handler.GetSingleInfo());
    }

    /// <summary>
    /// The rows are no text, JSON that is cut off, and valid JSON that is an array instead of an
    /// object. All three leave the handler without a game info.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"uid\":")]
    [InlineData("[]")]
    public void Without_a_usable_record_nothing_starts_and_the_net_state_is_still_read(string json)
    {
        Host.Settings.Orientation = ScreenOrientation.LandscapeLeft;
        // Other starts report a net state of true, so passing false shows that the host is asked
        // even though the record is unusable.
        var handler = Boot(json, netState: false);
        Assert.Null(handler.GetGameInfo());
        Assert.False(handler.GameStart);
        Assert.False(handler.GetNetState());
        // Orientation and volume keep the values from before the start, because there is no record
        // to take them from.
        Assert.Equal(ScreenOrientation.LandscapeLeft, Host.Settings.Orientation);
        Assert.Equal(1f, Host.Settings.AudioVolume);
        Host.Step(3);
        Assert.Equal(0, handler.ScriptStarts);
        Assert.Empty(Recorder.CallsOf(nameof(ISDK.CloseWaitingWindow)));
    }

    [Fact]
    public void Without_a_record_late_host_answers_do_not_start_the_scripts()
    {
        var handler = Boot("");
        // Both answers are given, the same pair that starts the scripts when a record asks for
        // them; without a record they must have no effect.
        handler.GetSingleGameDataDone("{\"level\":1}");
        handler.AdsShowDone("");
        Host.Step(3);
        Assert.Equal(0, handler.ScriptStarts);
        Assert.Empty(Recorder.CallsOf(nameof(ISDK.CloseWaitingWindow)));
    }

    [Fact]
    public void A_landscape_record_with_sound_keeps_the_volume()
    {
        var record = Record();
        record.screen_orientation = "landscape";
        // With this flag the volume stays at 1; a start without sound sets it to 0.
        record.gameVoice = true;
        Boot(record);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Host.Settings.Orientation);
        Assert.Equal(1f, Host.Settings.AudioVolume);
    }

    /// <summary>
    /// An argument with text is handed on as it is, except "nil" and "0", which give an empty
    /// result. A null or empty argument falls back to the record's pkId, where "0" again gives an
    /// empty result.
    /// </summary>
    [Theory]
    [InlineData("nil", "pk", "")]
    [InlineData("0", "pk", "")]
    [InlineData("", "pk", "pk")]
    [InlineData(null, "pk", "pk")]
    [InlineData("", "0", "")]
    [InlineData("win:3", "pk", "win:3")]
    public void The_end_hands_the_chosen_result_to_the_host(string? arg, string pkId, string expected)
    {
        var handler = Boot(Record(gameType: "2", pkId: pkId));
        handler.EndGame(arg);
        Assert.Equal(new object?[] { expected, "2", true }, Recorder.CallsOf(nameof(ISDK.EndGame)).Single());
        Assert.False(handler.GameStart);
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("", true)]
    public void The_result_dialog_is_left_out_only_when_the_platform_says_0(string platformCal, bool showResult)
    {
        var record = Record();
        record.platform_cal = platformCal;
        Boot(record).EndGame("");
        // Index 2 is the flag for showing the result. An empty platform_cal still shows it, so
        // only the exact text 0 turns it off.
        Assert.Equal(showResult, Recorder.CallsOf(nameof(ISDK.EndGame)).Single()[2]);
    }

    [Fact]
    public void The_end_empties_every_callback_slot_but_the_can_show_answer()
    {
        var handler = Boot(Record());
        // Kept in a local so that the last assert can compare references and prove that the slot
        // was left alone, not emptied and filled again.
        Action<string> canShow = _ => { };
        SDKHandler.EmojiCallback = _ => { };
        SDKHandler.GamePauseCallback = () => { };
        SDKHandler.AdsCanShowCallback = canShow;
        SDKHandler.SetFollowCallback = _ => { };
        handler.EndGame("");
        Assert.Null(SDKHandler.EmojiCallback);
        Assert.Null(SDKHandler.GamePauseCallback);
        Assert.Null(SDKHandler.SetFollowCallback);
        Assert.Same(canShow, SDKHandler.AdsCanShowCallback);
    }

    [Fact]
    public void Ending_without_a_record_still_closes_the_game()
    {
        var handler = Boot("");
        // The word false takes the path that ends the game. With no record to read, the result is
        // empty and the game type null, and the missing record must not surface as a logged
        // exception.
        handler.GetSingleGameDataDone("false");
        Assert.Equal(new object?[] { "", null, true }, Recorder.CallsOf(nameof(ISDK.EndGame)).Single());
        Assert.DoesNotContain(Messages, m => m.Type == LogType.Exception);
    }

    [Fact]
    public void The_test_host_quits_when_the_game_ends()
    {
        Host.Scenes.LoadNow(GameScenes.Game);
        // The scene was loaded without Boot, so this reaches TestSDK, which answers the end of the
        // game by requesting a quit.
        SDKHandler.Instance!.EndGame("");
        Assert.True(Host.Settings.QuitRequested);
    }

    [Fact]
    public void The_host_can_ask_for_a_restart_by_the_entry_component()
    {
        Boot(Record());
        var entry = SceneObject.Find(GameScenes.EntryObjectName)!.GetComponent<GameStart>()!;
        // The old instances are kept because the static Instance properties refer to new objects
        // after the restart.
        var first = SDKHandler.Instance;
        var firstUi = VarekEngine.UI.UiManager.Instance;
        var firstScripts = VarekEngine.Lua.LuaManager.Instance;
        entry.ClearResource();
        // The restart is not finished when ClearResource returns; stepped time has to pass before
        // the new handler is there.
        Host.StepSeconds(0.2f);
        Assert.NotSame(first, SDKHandler.Instance);
        Assert.NotNull(SDKHandler.Instance);
        // The old singletons are gone; the restarted game made its own UI root and script manager.
        Assert.False(EngineObject.IsAlive(firstUi));
        Assert.True(firstScripts.IsDestroyed);
        // This session has no game scripts: the start's notice, loaded from the bundles, brings the bundle manager.
        Assert.Equal(["LuaManager", "SAssetBundleManager", "UiManager"], SingletonRegistry.SingleBuffer.Select(x => x.GetType().Name).Order());
        // Exactly one script manager may be registered, and it must be a new object: a second
        // entry would mean the old one was never removed.
        var single = Assert.Single(SingletonRegistry.SingleBuffer, s => s is VarekEngine.Lua.LuaManager);
        Assert.NotSame(firstScripts, single);
        Assert.Single(SingletonRegistry.SingleBuffer, s => s is VarekEngine.UI.UiManager);
    }
}
