using Com.VarekGame.Hole;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scenes;
using Game.Tests.Game;
using VarekEngine.Lua;

namespace Game.Tests.Content;

/// <summary>
/// The real game scripts and content on the headless host, played by the autopilot through the desktop host:
/// the loading screen, the menu, the match, the result and the hand-over of the result to the host.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class WholeGameTests : GameHostTest
{
    private const int SessionFrames = 2 * 60 * 60 * 4;

    private DesktopSDK Boot(int matches, string? scripts = null)
    {
        ApplyProjectSettings();
        // The stored preferences of a test stay in its own folder.
        Host.Settings.PersistentDataPath = Directory.CreateTempSubdirectory("hole-prefs").FullName;
        GameScenes.Register(Host.Scenes);
        LuaManager.EditorScriptsFolder = scripts ?? RepoFile("content/LuaFiles");
        LaunchOptions.Autoplay = true;
        LaunchOptions.Matches = matches;
        LaunchOptions.Language = "en";
        var session = new GameInfo { uid = "u7", gameId = "10", gameVoice = true, gamePath = MatchContent.BundlesFolder };
        session.userDate.Add(new PlayerInfo { uid = "u7", name = "Tester" });
        var sdk = new DesktopSDK(JsonUtility.ToJson(session), landscape: false, "unused") { ResultSeconds = 0.5f };
        SDKHandler.SdkFactory = () => sdk;
        Autopilot.Install(Host);
        Host.Scenes.LoadNow(GameScenes.Game);
        return sdk;
    }

    private static (int Mode, int Rank, int Score, int Kills, int Level) Parse(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var r = doc.RootElement;
        return (r.GetProperty("mode").GetInt32(), r.GetProperty("rank").GetInt32(), r.GetProperty("score").GetInt32(),
            r.GetProperty("kills").GetInt32(), r.GetProperty("level").GetInt32());
    }

    [SkippableFact]
    public void An_autoplayed_session_plays_a_battle_hands_its_result_to_the_host_and_leaves_nothing_of_the_match()
    {
        // The autopilot's finger steers through the joystick; without it the hole cannot move.
        Skip.If(typeof(PlayerPool).Assembly.GetType("Com.VarekGame.Hole.Joystick") is null, "the joystick is not in the program yet");
        var sdk = Boot(matches: 1);
        bool sawHud = false, sawMenu = false;
        Host.StepUntil(() =>
        {
            sawMenu |= Screens.Open("MenuPanel") is not null;
            sawHud |= Screens.Open("HudPanel") is not null;
            return sdk.Result is not null;
        }, SessionFrames);
        Assert.True(sawMenu && sawHud, "the menu and the match screen came up");
        Assert.NotNull(sdk.Result);
        var (mode, rank, score, kills, level) = Parse(sdk.Result!);
        Assert.Equal(2, mode);
        Assert.InRange(rank, 1, 7);
        Assert.True(score > 0, "score " + score);
        Assert.True(level >= 2, "level " + level);
        Assert.True(kills >= 0);

        // The host shows the result and closes; by then nothing of the match is left in the scene.
        Host.StepUntil(() => Host.Settings.QuitRequested, 120);
        Assert.True(Host.Settings.QuitRequested);
        Assert.Empty(PlayerPool.PlayerBuffer);
        foreach (var obj in SceneObject.EnumerateLive(includeInactive: true))
            Assert.DoesNotContain(obj.Name, new[] { "Player", "HudPanel", "ResultPanel", "Joystick" });
        Assert.DoesNotContain(Messages, m => m.Type == LogType.Exception);
    }

    // Damaged content must not play on and hand a rank and score of a match that never ran to the host: the player
    // is told, and the host gets the empty result.
    [Theory]
    [InlineData("skins")]
    [InlineData("holes")]
    [InlineData("model")]
    [InlineData("settings")]
    public void A_match_that_cannot_be_played_tells_the_player_and_hands_the_host_no_result(string damage)
    {
        var sdk = Boot(matches: 1, scripts: damage == "holes" ? ScriptsWithCity("nowhere") : null);
        // Settings that do not apply (a damaged file) leave the layers and the collision matrix unset.
        if (damage == "settings") Assert.False(ProjectSettings.Apply(Host, "{ \"layers\": 7 }"));
        Assert.True(Host.StepUntil(() => ConfigMgr.SkinConfig.Count > 0, 600), "the tables were loaded");
        if (damage == "skins") ConfigMgr.SkinConfig.Clear();
        // Every skin names a hole model that the bundles lack.
        if (damage == "model") foreach (var row in ConfigMgr.SkinConfig.Values) row[6] = "Hole_None";
        Host.StepUntil(() => sdk.Result is not null, 60 * 30);
        // The scripts end with EndGame("nil"): the host gets the empty result.
        Assert.Equal("", sdk.Result);
        Assert.Contains(Texts, t => t.Contains("desktop host: ShowTip(The match could not start", StringComparison.Ordinal));
        Assert.Contains(Messages, m => m.Type == LogType.Error && m.Text.Contains("the match failed", StringComparison.Ordinal));
    }

    // The game's scripts, with the match played in another city.
    private string ScriptsWithCity(string city)
    {
        var folder = Directory.CreateTempSubdirectory("hole-scripts").FullName;
        foreach (var file in Directory.GetFiles(RepoFile("content/LuaFiles"), "*.lua"))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var flow = Path.Combine(folder, "Flow.lua");
        File.WriteAllText(flow, File.ReadAllText(flow).Replace("Flow.MatchCity = \"city1\"", "Flow.MatchCity = \"" + city + "\""));
        return folder;
    }

    [Fact]
    public void The_same_seed_plays_the_same_session()
    {
        string First()
        {
            var sdk = Boot(matches: 2);
            Host.StepUntil(() => sdk.Result is not null, SessionFrames * 2);
            return sdk.Result ?? "none";
        }
        var first = First();
        Dispose();
        var again = new WholeGameTests();
        try
        {
            var sdk = again.Boot(matches: 2);
            again.Host.StepUntil(() => sdk.Result is not null, SessionFrames * 2);
            Assert.Equal(first, sdk.Result);
            // "Play again" plays the same mode: the second match is a battle too.
            Assert.Equal(2, Parse(first).Mode);
        }
        finally
        {
            again.Dispose();
        }
    }
}
