/*
 * Calls the handler as game code would, steps the headless host, and compares what comes back
 * through the callback slots. Start loads the game scene with a DesktopSDK built from a session
 * JSON and points the slots at the shared list heard, so its entries stand in order of delivery.
 * Answers that a call returns are asserted at once; notifications are checked after a step. Some
 * tests skip the scene and use the session parser, the rank table or the SDK directly.
 */
using Engine.Assets;
using Engine.Devices;

namespace Game.Tests.App;

/// <summary>The desktop host answering the game's service calls with the host's notifications, through the real bridge.</summary>
[Collection(HostCollection.Name)]
public sealed class DesktopHostTests : GameHostTest
{
    private readonly List<string> heard = new();
    /// <summary>
    /// Start makes this the host's persistent data path. xUnit builds a new instance for each test,
    /// so the folder is not shared between tests.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("hole-desktop-host").FullName;

    /// <summary>
    /// The player is "me". The "desktop" part holds the host's answers: GetAdsConfig gives 3 and an
    /// advertisement runs 2 seconds. The tests' expected strings repeat these values, so change
    /// both together.
    /// </summary>
    private const string SessionFile = """
        {
          "uid": "me", "gameId": "10", "gameVoice": true,
          "userDate": [{ "uid": "f1", "name": "Lily" }, { "uid": "me", "name": "Ann", "headImg": "" }],
          "desktop": {
            "adsConfig": 3, "adSeconds": 2,
            "friends": [{ "uid": "f1", "name": "Lily", "headImg": "" }],
            "follows": { "f1": true },
            "stages": { "me": 3, "f1": 5 }
          }
        }
        """;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>Starts the game with the desktop host of <paramref name="session"/> and listens on every slot.</summary>
    private (SDKHandler Handler, DesktopSDK Sdk) Start(string? session = SessionFile, bool noAds = false)
    {
        Host.Settings.PersistentDataPath = data;
        GameScenes.Register(Host.Scenes);
        var sdk = new DesktopSDK(session, false, "Ann") { NoAds = noAds };
        // Set before the load, since the handler that comes up with the scene takes its SDK from
        // here. The lambda returns the object the test keeps, so its state can be inspected
        // directly.
        SDKHandler.SdkFactory = () => sdk;
        Host.Scenes.LoadNow(GameScenes.Game);
        SDKHandler.NetStateCallback = b => heard.Add("net " + b);
        SDKHandler.SelfTalkStateCallback = b => heard.Add("self " + b);
        SDKHandler.OtherTalkStateCallback = b => heard.Add("other " + b);
        SDKHandler.MultiTalkActiveCallback = s => heard.Add("active " + s);
        SDKHandler.AdsPlaySucCallback = s => heard.Add("ads suc " + s);
        SDKHandler.AdsPlayFailCallback = s => heard.Add("ads fail " + s);
        SDKHandler.AdsIsReadyCallback = (s, b) => heard.Add("ready " + s + " " + b);
        SDKHandler.AdsCanShowCallback = s => heard.Add("can show " + s);
        SDKHandler.GetStageCallback = s => heard.Add("stage " + s);
        SDKHandler.GetFriendCallback = s => heard.Add("friends " + s);
        SDKHandler.GetFollowCallback = s => heard.Add("follows " + s);
        SDKHandler.SetFollowCallback = b => heard.Add("followed " + b);
        return (SDKHandler.Instance!, sdk);
    }

    [Fact]
    public void An_advertisement_plays_its_countdown_and_succeeds_but_closed_early_it_fails()
    {
        var (handler, sdk) = Start();
        handler.ShowAds("start", "video");
        Assert.Equal("start", sdk.Ads.Current!.Scene);
        // The countdown is 2 s: nothing is heard after 1 s, and with 1.2 s more (2.2 s in total)
        // it has run out.
        Host.StepSeconds(1f);
        Assert.Empty(heard);
        Host.StepSeconds(1.2f);
        Assert.Null(sdk.Ads.Current);
        Assert.Equal(new[] { "ads suc start" }, heard);

        heard.Clear();
        handler.showAdsWithSceneForPreload("revive");
        Host.StepSeconds(0.5f);
        // Closed 0.5 s into the 2 s, so it counts as failed. The slot gets the scene name alone,
        // while the console line also carries "preload".
        sdk.Ads.Close();
        Host.Step();
        Assert.Equal(new[] { "ads fail revive" }, heard);
        Assert.Contains("ads fail revive,preload", Texts);
    }

    [Fact]
    public void Without_advertisements_each_one_fails_at_once_and_none_is_ready()
    {
        var (handler, sdk) = Start(noAds: true);
        Assert.False(handler.CanShowAds("a"));
        handler.ShowAds("a", "");
        // The list is split at the comma and the space dropped, giving one "ready" per name. The
        // notifications arrive in the order of the calls, within one step.
        handler.initAdData("a, b");
        handler.canShowAdsForPreload("a");
        Host.Step();
        Assert.Null(sdk.Ads.Current);
        Assert.Equal(new[] { "ads fail a", "ready a False", "ready b False", "can show {\"senceName\":\"a\",\"canShow\":false}" }, heard);
    }

    [Fact]
    public void The_advertisement_answers_come_from_the_session_file()
    {
        var (handler, _) = Start();
        Assert.Equal(3, handler.GetAdsConfig());
        Assert.True(handler.CanShowAds("a"));
        handler.initAdData("a");
        Host.Step();
        Assert.Equal(new[] { "ready a True" }, heard);
    }

    [Fact]
    public void Voice_talk_states_are_kept_and_sent_back()
    {
        var (handler, sdk) = Start();
        Assert.False(handler.GetSelfTalkState());
        handler.ChangeMicroState("f1");
        Host.Step();
        Assert.True(handler.GetSelfTalkState() && handler.GetOtherTalkState() && sdk.TalkOn);
        Assert.Equal(new[] { "self True", "other True" }, heard);

        heard.Clear();
        // The same call that turned both sides on now turns them off. Then the start gives "self
        // True" and "active me", muting "self False", unmuting "self True" and "active me", and
        // the stop "self False".
        handler.ChangeMicroState("f1");
        handler.StartMultiAudioTalk("room9");
        handler.MuteSelfMultiAudioTalk(true);
        handler.MuteSelfMultiAudioTalk(false);
        handler.StopMultiAudio();
        Host.Step();
        Assert.Equal(new[] { "self False", "other False", "self True", "active me", "self False", "self True", "active me", "self False" }, heard);
        Assert.False(sdk.TalkOn);
    }

    [Fact]
    public void Friends_follows_and_stages_are_answered_from_the_session_file()
    {
        var (handler, _) = Start();
        handler.GetFriendInfo();
        // Uids are comma-separated here but a JSON array for the stages. "x" is not in the
        // session's follows, so it comes back false, even though it is followed before the step
        // that delivers this answer.
        handler.GetFollowState("f1,x");
        handler.GetStageInfo("[\"me\",\"f1\"]");
        handler.SetFollowState("x", true);
        Host.Step();
        handler.GetFollowState("x");
        Host.Step();
        Assert.Equal(new[]
        {
            "friends [{\"uid\":\"f1\",\"name\":\"Lily\",\"headImg\":\"\"}]",
            "follows {\"f1\":true,\"x\":false}",
            "stage {\"me\":3,\"f1\":5}",
            "followed True",
            "follows {\"x\":true}",
        }, heard);
    }

    [Fact]
    public void Sharing_puts_a_text_on_the_clipboard_and_the_best_scores_are_kept_across_runs()
    {
        var (handler, sdk) = Start();
        Clipboard.Text = "";
        handler.ShareToWechat("r1");
        Assert.Contains("Ann", Clipboard.Text);
        Assert.Contains("room r1", Clipboard.Text);
        Assert.Contains(DesktopHostOverlay.Get()!.Toasts, t => t.Text.Contains("clipboard", StringComparison.Ordinal));

        // Four saves leave two entries: the repeated 900 is stored once, "lots" is not a number
        // and is dropped, and the highest score comes first whatever the order of saving.
        handler.SaveHighScore("300");
        handler.SaveHighScore("900");
        handler.SaveHighScore("900");
        handler.SaveHighScore("lots");
        Assert.Equal(new long[] { 900, 300 }, sdk.Rank.Entries.Select(e => e.Score));
        handler.ShowSingleRank();
        Assert.True(sdk.RankShown);

        // Looks the table up by the session's "gameId" instead of through the SDK, so the scores
        // must be found under that id.
        var again = DesktopRankTable.For("10");
        Assert.Equal(new long[] { 900, 300 }, again.Entries.Select(e => e.Score));
        Assert.Equal("Ann", again.Entries[0].Name);
        handler.ShareSingleGame();
        Assert.Contains("900", Clipboard.Text);
    }

    [Fact]
    public void An_unreadable_rank_table_starts_empty_and_is_kept_aside()
    {
        var table = DesktopRankTable.For("10");
        Directory.CreateDirectory(Path.GetDirectoryName(table.Path)!);
        File.WriteAllText(table.Path, "{ not json");
        // Broken text gives an empty table instead of an exception. Add then writes to the same
        // path, so the old text must have been put aside for the check on ".unreadable" to hold.
        var read = new DesktopRankTable(table.Path);
        Assert.Empty(read.Entries);
        read.Add("Ann", "5", DateTime.Now);
        Assert.Equal("{ not json", File.ReadAllText(table.Path + ".unreadable"));
        Assert.Single(new DesktopRankTable(table.Path).Entries);
    }

    [Fact]
    public void F9_takes_the_network_down_and_up_and_the_game_hears_it()
    {
        var input = ScriptedInput.Attach(Host);
        var (handler, _) = Start();
        // The key is seen only when frames run; after two of them both the getter and the slot
        // show the change.
        input.TapKey(Key.F9);
        Host.Step(2);
        Assert.False(handler.GetNetState());
        input.TapKey(Key.F9);
        Host.Step(2);
        Assert.True(handler.GetNetState());
        Assert.Equal(new[] { "net False", "net True" }, heard);
    }

    [Fact]
    public void A_session_file_can_start_with_the_network_down()
    {
        // Replace needs the exact spacing used in SessionFile. If that text were reformatted,
        // nothing would be inserted and the network would start up.
        var (handler, _) = Start(SessionFile.Replace("\"adsConfig\": 3", "\"network\": false, \"adsConfig\": 3", StringComparison.Ordinal));
        Assert.False(handler.GetNetState());
        Assert.Equal(0, handler.GetNetSpeed());
    }

    [Fact]
    public void The_report_address_replaces_the_sessions_ip()
    {
        var sdk = new DesktopSDK(SessionFile, false, "Ann") { ReportUrl = "http://127.0.0.1:5380" };
        var info = JsonUtility.FromJson<GameInfo>(sdk.GetGameInfo())!;
        Assert.Equal("http://127.0.0.1:5380", info.ip);
        Assert.Equal("me", info.uid);
        Assert.Equal("Ann", sdk.OwnPlayer!.name);
    }

    [Fact]
    public void A_desktop_part_that_is_not_understood_gives_the_defaults_with_an_error()
    {
        // A number stands where the friends array belongs. Parsing does not throw: the friends
        // become an empty JSON array and the console gets the error.
        var session = DesktopSession.Parse("{\"uid\":\"me\",\"desktop\":{\"friends\":3}}");
        Assert.Equal("[]", session.FriendsJson);
        Assert.Contains(Messages, m => m.Type == Engine.Runtime.LogType.Error && m.Text.Contains("\"desktop\" part", StringComparison.Ordinal));
    }

    // A single-game session waits for the host's single-game data, which the desktop host never has: the handler
    // keeps waiting, and after a few seconds the window says why nothing starts.
    [Fact]
    public void A_start_waiting_for_an_answer_the_desktop_host_never_gives_says_so_in_the_window()
    {
        // The program's own bundles, where the tip card is (the session names no game path).
        VarekEngine.SAssetBundleManager.SetAssetBundlePath(Game.MatchContent.BundlesFolder);
        var (handler, _) = Start(session: """{"uid": "u1", "gameId": "10", "gameType": "1"}""");
        // Half the limit passes in silence; the next step brings the total to one and a half times
        // the limit. The count of 1 then shows that the notice is not repeated meanwhile.
        Host.StepSeconds(DesktopHostAgent.UnansweredSeconds / 2);
        Assert.DoesNotContain(Texts, t => t.Contains("does not answer", StringComparison.Ordinal));
        Host.StepSeconds(DesktopHostAgent.UnansweredSeconds);
        Assert.False(handler.GameStart);
        Assert.Equal(1, CountContaining("the desktop host does not answer GetSingleGameData"));
        // Looks for the text on active toast panels, as the console line alone would not show that
        // it reached the window. The query runs when the assertion enumerates it.
        var shown = Engine.Scenes.SceneObject.EnumerateLive(includeInactive: false)
            .Where(o => o.ActiveInHierarchy && o.GetComponent<DesktopToastPanel>() is not null)
            .SelectMany(o => o.GetComponentsInChildren<Engine.UI.Text>().Select(t => t.Content));
        Assert.Contains(shown, t => t.Contains("does not answer GetSingleGameData"));
        // The answer may still come, late: then the game starts as ever.
        handler.GetSingleGameDataDone("{}");
        Assert.True(handler.GameStart);
    }
}
