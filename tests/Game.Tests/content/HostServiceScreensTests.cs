/*
 * Runs the real menu, result and advertisement screens against a DesktopSDK and checks what the
 * player sees and what the host keeps. Menu builds a session, hands the game the SDK held in the
 * sdk field and loads the game scene; Result goes on from there and opens a result panel straight
 * from Lua with fixed figures. Each test therefore calls one of the two first, since sdk is null
 * until Menu has run. The tests then click buttons, step the host and read panel texts, the
 * clipboard and the ranking.
 */
using Engine.Assets;
using Engine.Devices;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Game;
using VarekEngine.Lua;
using VarekEngine.UI;

namespace Game.Tests.Content;

/// <summary>What a player notices of the host's services on the real screens: the head image on the menu, Share and Ranking on the result.</summary>
[Collection(HostCollection.Name)]
public sealed class HostServiceScreensTests : GameHostTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own folder and meets nothing
    /// another stored.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("hole-host-screens").FullName;
    private DesktopSDK sdk = null!;

    public override void Dispose()
    {
        // The folder is the host's persistent data path during the test, so the base class tears
        // down before it is deleted.
        base.Dispose();
        Directory.Delete(data, recursive: true);
    }

    private UiPanel Menu(string headImg)
    {
        // Paths, language and SDK factory are all set before LoadNow, so that the scene starts up
        // with them.
        ApplyProjectSettings();
        Host.Settings.PersistentDataPath = data;
        GameScenes.Register(Host.Scenes);
        LuaManager.EditorScriptsFolder = RepoFile("content/LuaFiles");
        LaunchOptions.Language = "en";
        var session = new GameInfo { uid = "u7", gameId = "10", gameVoice = true, gamePath = MatchContent.BundlesFolder };
        // The uid equals the session's own, which makes this entry the local player.
        session.userDate.Add(new PlayerInfo { uid = "u7", name = "Ann", headImg = headImg });
        sdk = new DesktopSDK(JsonUtility.ToJson(session), false, "unused");
        // The factory returns the very instance the field holds, so what a test reads from sdk is
        // what the game has been using.
        SDKHandler.SdkFactory = () => sdk;
        Host.Scenes.LoadNow(GameScenes.Game);
        Host.StepSeconds(1.5f);
        return Screens.Get("MenuPanel");
    }

    private static Texture2D? Head(UiPanel menu) => ((RawImage)menu.UIComponents["RawImg_Head"]).Texture;

    private void StepUntil(Func<bool> done)
    {
        // The limit is real time, ten seconds, with a short sleep per frame to give loading
        // outside the frame a chance. Running out is not reported here; the caller's next
        // assertion fails instead.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void The_menu_shows_the_hosts_head_image_beside_the_name()
    {
        var file = Path.Combine(data, "head.png");
        var picture = new Texture2D(4, 4);
        picture.SetPixel(0, 0, new Color32(200, 10, 10, 255));
        File.WriteAllBytes(file, ImageConversion.EncodeToPng(picture));
        var menu = Menu(new Uri(file).AbsoluteUri);
        // The test picture is 4 pixels wide, which tells it from the menu's own drawn image.
        StepUntil(() => Head(menu)?.Width == 4);
        Assert.Equal(new Color32(200, 10, 10, 255), Head(menu)!.GetPixel(0, 0));
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///no/such/head.png")]
    public void Without_a_head_image_or_when_it_fails_the_menu_keeps_a_drawn_one(string headImg)
    {
        var menu = Menu(headImg);
        // No change is expected, so there is nothing to wait for: twenty frames with pauses give a
        // failing load about 100 ms to come back.
        for (int i = 0; i < 20; i++)
        {
            Host.Step();
            Thread.Sleep(5);
        }
        Assert.Equal(DefaultHeadImage.Size, Head(menu)!.Width);
        // An empty address logs nothing, while a missing file is reported exactly once.
        Assert.Equal(headImg.Length == 0 ? 0 : 1, CountContaining("GetHeadImg "));
    }

    private UiPanel Result(int mode)
    {
        Menu("");
        // With two dollar signs only doubled braces are filled in, so Lua's single braces stay as
        // written and mode 1 becomes "mode = 1".
        LuaManager.Instance.GetLuaEnv().DoString($$"""
            require("Ui").Open("ResultPanel", {
              lastResult = { mode = {{mode}}, rank = 2, score = 640, kills = 1, level = 7, share = 12 },
              PlayAgain = function() end, Exit = function() end })
            """);
        Host.Step();
        return Screens.Get("ResultPanel");
    }

    [Fact]
    public void A_solo_result_keeps_its_score_in_the_hosts_ranking_and_shares_the_best()
    {
        var result = Result(mode: 1);
        Assert.Equal("Ranking", Screens.Text(result, "Lab_RankList"));
        // Opening the panel is enough to enter the score; no button has been clicked yet.
        Assert.Equal(new long[] { 640 }, sdk.Rank.Entries.Select(e => e.Score));
        // Emptied first, so that a 640 found afterwards can only come from the share.
        Clipboard.Text = "";
        Screens.Click(result, "Btn_Share");
        Assert.Contains("640", Clipboard.Text);
        Screens.Click(result, "Btn_RankList");
        Host.Step();
        var table = Screens.Get("RankPanel");
        Assert.Contains("640", Screens.Text(table, "Lab_RankRows"));
        Screens.Click(table, "Btn_RankClose");
        Host.Step();
        Assert.Null(Screens.Open("RankPanel"));
        Assert.False(sdk.RankShown);
    }

    [Fact]
    public void An_advertisement_is_a_card_over_the_game_with_a_countdown_and_closed_early_it_fails()
    {
        Menu("");
        var outcomes = new List<string>();
        SDKHandler.AdsPlaySucCallback = s => outcomes.Add("watched " + s);
        SDKHandler.AdsPlayFailCallback = s => outcomes.Add("failed " + s);
        SDKHandler.Instance!.ShowAds("revive", "video");
        Host.Step();
        var card = Screens.Get("AdCardPanel");
        Assert.Equal("Closes in 5", Screens.Text(card, "Lab_AdCountdown"));
        Host.StepSeconds(2f);
        Assert.Equal("Closes in 3", Screens.Text(card, "Lab_AdCountdown"));
        Screens.Click(card, "Btn_AdClose");
        Host.Step(2);
        Assert.Null(Screens.Open("AdCardPanel"));
        // The fail callback gets the first argument of ShowAds, and the watched one has not run.
        Assert.Equal(new[] { "failed revive" }, outcomes);

        SDKHandler.Instance!.ShowAds("bonus", "video");
        // 5.2 seconds outlast the countdown from 5, so the card closes by itself and counts as
        // watched.
        Host.StepSeconds(5.2f);
        Assert.Null(Screens.Open("AdCardPanel"));
        Assert.Equal(new[] { "failed revive", "watched bonus" }, outcomes);
    }

    [Fact]
    public void A_badge_shows_while_voice_talk_is_on()
    {
        Menu("");
        var handler = SDKHandler.Instance!;
        handler.ChangeMicroState("f1");
        Host.Step();
        Assert.Equal("Talk on", Screens.Text(Screens.Get("TalkIndicator"), "Lab_Talk"));
        // The same call with the same argument switches talk off again.
        handler.ChangeMicroState("f1");
        Host.Step();
        Assert.Null(Screens.Open("TalkIndicator"));
    }

    [Fact]
    public void A_battle_result_shares_the_room_and_has_no_ranking()
    {
        var result = Result(mode: 2);
        Assert.False(Screens.Element(result, "Btn_RankList").ActiveInHierarchy);
        // Unlike solo, opening a battle result enters no score.
        Assert.Empty(sdk.Rank.Entries);
        Clipboard.Text = "";
        Screens.Click(result, "Btn_Share");
        Assert.Contains("Ann", Clipboard.Text);
    }
}
