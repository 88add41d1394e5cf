/*
 * Plays whole matches on a headless host with the content's own Lua scripts, from the menu through
 * the match to the result and back. Menu prepares settings, folders, launch options and the SDK,
 * loads the game scene and returns the menu panel; the tests then click, type and step time, and
 * read texts and boxes from the panels. Preferences live in a temporary folder held by the test
 * instance, so a second host in the same test sees what the first one stored. The launch options
 * are static, and Menu overwrites the match length each time it runs.
 */
using Com.VarekGame.Hole;
using Engine.Assets;
using Engine.Devices;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Game;
using VarekEngine;
using VarekEngine.Lua;
using VarekEngine.UI;

namespace Game.Tests.Content;

/// <summary>
/// A new player's first matches through the real scripts: the name they typed, "Play again", and a roster with
/// no repeated name or skin.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class FirstMatchTests : GameHostTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the tests do not share preferences, while a
    /// restart within one test finds the same folder again.
    /// </summary>
    private string prefs = Directory.CreateTempSubdirectory("hole-prefs").FullName;

    /// <summary>The menu of a session: the desktop's own (no record), or a host record naming the player <paramref name="roomName"/>.</summary>
    private UiPanel Menu(string? roomName, HeadlessHost? host = null)
    {
        host ??= Host;
        if (!ProjectSettings.Apply(host, File.ReadAllText(RepoFile("content/ProjectSettings.json")))) throw new InvalidOperationException("no settings");
        host.Settings.PersistentDataPath = prefs;
        GameScenes.Register(host.Scenes);
        LuaManager.EditorScriptsFolder = RepoFile("content/LuaFiles");
        LaunchOptions.Language = "en";
        // Short matches: what counts here is what comes after them.
        LaunchOptions.MatchSeconds = 2f;
        string? session = null;
        if (roomName is not null)
        {
            // The session and the entry in userDate carry the same uid, u7, which makes the named
            // entry the local player's own.
            var info = new GameInfo { uid = "u7", gameId = "10", gameVoice = true, gamePath = MatchContent.BundlesFolder };
            info.userDate.Add(new PlayerInfo { uid = "u7", name = roomName });
            session = JsonUtility.ToJson(info);
        }
        var sdk = new DesktopSDK(session, false, "Player");
        SDKHandler.SdkFactory = () => sdk;
        // A host record brings the bundle folder in its gamePath; without a record it has to be
        // set directly.
        if (roomName is null) SAssetBundleManager.SetAssetBundlePath(MatchContent.BundlesFolder);
        // Loading the scene starts the game, so the settings, paths, language and SDK factory
        // above must all be in place by now.
        host.Scenes.LoadNow(GameScenes.Game);
        // Start-up runs over several frames, and the menu panel can be fetched only once it is
        // through.
        host.StepSeconds(1.5f);
        return Screens.Get("MenuPanel");
    }

    private static InputField NameField(UiPanel menu) => (InputField)menu.UIComponents["Input_Name"];

    private static void Type(UiPanel menu, string name)
    {
        var field = NameField(menu);
        field.Text = name;
        // Assigning Text does not count as finishing the edit, so the end-edit event is raised by
        // hand to let the script take over the name.
        field.OnEndEdit.Invoke(field.Text);
    }

    private void LeaveMatch(ScriptedInput input)
    {
        // Waits out the start delay and half a second more, which stays short of the two-second
        // match that Menu sets, so Escape still meets a running match.
        Host.StepSeconds(SceneMgr.StartDelay + 0.5f);
        input.TapKey(Key.Escape);
        Host.Step();
        Screens.Click(Screens.Get("PausePanel"), "Btn_Leave");
        Host.Step(3);
    }

    [Fact]
    public void A_typed_name_outlives_leaving_a_match_play_again_and_a_restart_over_the_desktops_default()
    {
        var input = ScriptedInput.Attach(Host);
        var menu = Menu(roomName: null);
        // With no stored name the field shows the default handed to DesktopSDK, the value the
        // typed name must later beat.
        Assert.Equal("Player", NameField(menu).Text);
        Type(menu, "Zed");
        Screens.Click(menu, "Btn_Battle");
        LeaveMatch(input);
        Assert.Equal("Zed", NameField(Screens.Get("MenuPanel")).Text);

        Screens.Click(Screens.Get("MenuPanel"), "Btn_Solo");
        Screens.Click(Screens.PlayToResult(Host), "Btn_Exit");
        Host.Step(3);

        // A restart: a new process on the same stored preferences.
        Dispose();
        // Clears what static fields remember, after the old host is disposed and before the new
        // one exists. Without it "Zed" could survive in memory and prove nothing about the stored
        // preferences.
        ProcessStatics.Reset();
        using var again = new HeadlessHost();
        Assert.Equal("Zed", NameField(Menu(roomName: null, again)).Text);
    }

    [Fact]
    public void A_real_sessions_name_for_the_player_still_wins_over_the_one_typed()
    {
        var input = ScriptedInput.Attach(Host);
        var menu = Menu(roomName: "Ann");
        Assert.Equal("Ann", NameField(menu).Text);
        Type(menu, "Zed");
        Screens.Click(menu, "Btn_Battle");
        Assert.True(Host.StepUntil(() => PlayerPool.Player != null, 30));
        // The typed name holds for this match only; after leaving it the menu shows the session's
        // "Ann" again.
        Assert.Equal("Zed", PlayerPool.Player!.UserName);
        LeaveMatch(input);
        Assert.Equal("Ann", NameField(Screens.Get("MenuPanel")).Text);
    }

    [Fact]
    public void A_real_sessions_name_is_not_kept_as_the_name_typed_for_later_runs()
    {
        var input = ScriptedInput.Attach(Host);
        var menu = Menu(roomName: "Ann");
        Screens.Click(menu, "Btn_Battle");
        LeaveMatch(input);

        // The next run has no host record: the menu must not greet the player with the last session's name.
        Dispose();
        ProcessStatics.Reset();
        using var again = new HeadlessHost();
        // The folder is the one the first run used, so "Ann" would appear here if the session's
        // name had been stored.
        Assert.Equal("Player", NameField(Menu(roomName: null, again)).Text);
    }

    [Fact]
    public void The_name_field_says_when_it_is_full_and_ctrl_a_selects_all_of_it()
    {
        var input = ScriptedInput.Attach(Host);
        var menu = Menu(roomName: null);
        var field = NameField(menu);
        field.ActivateInputField();
        // The field is activated and also made the event system's selection, so the key presses
        // below reach it.
        EventSystem.Current!.SetSelectedGameObject(field.SceneObject);
        // Control stays down while A is tapped and is released before typing, so the letters
        // arrive as text. They replace the selected "Player"; without the selection the field
        // would not end up starting with "Abc".
        input.PressKey(Key.LeftControl);
        input.TapKey(Key.A);
        Host.Step();
        input.ReleaseKey(Key.LeftControl);
        input.TypeText("Abcdefghijklmno");
        Host.Step();
        // Fifteen letters are typed, a to o, and the first twelve remain; the last three are
        // refused and bring up the caption.
        Assert.Equal("Abcdefghijkl", field.Text);
        Assert.Equal("12 characters at most", Screens.Text(menu, "Lab_NameCaption"));
        // The notice is temporary: after a second and a half the caption is back to its usual
        // text.
        Host.StepSeconds(1.5f);
        Assert.Equal("Your name", Screens.Text(menu, "Lab_NameCaption"));
    }

    [Fact]
    public void While_the_player_is_dead_the_holes_own_countdown_shows_the_revival_and_the_screen_adds_none()
    {
        LaunchOptions.MatchSeconds = 0f;
        var menu = Menu(roomName: "Ann");
        // Menu has just put two seconds here, so a test that needs another match length must
        // assign it after calling Menu.
        LaunchOptions.MatchSeconds = 0f;
        Screens.Click(menu, "Btn_Battle");
        Host.StepSeconds(SceneMgr.StartDelay + 1f);
        var hud = Screens.Get("HudPanel");
        var player = PlayerPool.Player!;
        var robot = PlayerPool.PlayerBuffer.First(h => h is Robot);
        // The kill is made directly with a robot from the pool as the killer, so the test need not
        // steer two holes together.
        player.IsKilled(robot);
        Host.StepSeconds(1f);
        Assert.True(player.IsDead);
        Assert.True(player.SceneObject.GetChildByName("Resurrection")!.ActiveInHierarchy);
        Assert.False(Screens.Element(hud, "Lab_Revive").ActiveInHierarchy);
    }

    [Fact]
    public void The_first_matchs_steering_hint_goes_after_the_first_steer_and_never_stays_under_the_result()
    {
        var input = ScriptedInput.Attach(Host);
        var menu = Menu(roomName: "Ann");
        // Six seconds leave room to see the hint, wait for the start and steer before the result
        // appears.
        LaunchOptions.MatchSeconds = 6f;
        Screens.Click(menu, "Btn_Battle");
        Host.StepSeconds(1f);
        var hud = Screens.Get("HudPanel");
        Assert.True(Screens.Element(hud, "Lab_Hint").ActiveInHierarchy);
        // The key is pressed only after the start delay, when the holes are allowed to move.
        Host.StepSeconds(SceneMgr.StartDelay);
        input.PressKey(Key.D);
        Host.StepSeconds(0.5f);
        input.ReleaseKey(Key.D);
        Assert.False(Screens.Element(hud, "Lab_Hint").ActiveInHierarchy);
        Screens.Click(Screens.PlayToResult(Host), "Btn_Again");
        Host.StepSeconds(1f);
        // The player has steered once: the next matches go without it.
        Assert.False(Screens.Element(Screens.Get("HudPanel"), "Lab_Hint").ActiveInHierarchy);
    }

    [Fact]
    public void A_match_the_player_never_steered_leaves_no_hint_under_the_result()
    {
        var menu = Menu(roomName: "Ann");
        Screens.Click(menu, "Btn_Battle");
        // Fetched while the match runs, so the same panel can still be examined once the result is
        // up.
        var hud = Screens.Get("HudPanel");
        Screens.PlayToResult(Host);
        Assert.False(Screens.Element(hud, "Lab_Hint").ActiveInHierarchy);
    }

    /// <summary>
    /// Reduces an element to its low and high corner in world units. Corners 0 and 2 are diagonal
    /// opposites, which is enough as long as the element is not rotated.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1) Box(UiPanel panel, string name)
    {
        var corners = new System.Numerics.Vector3[4];
        ((RectTransform)Screens.Element(panel, name).Transform).GetWorldCorners(corners);
        return (corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: with X ranges 0 to 10
    /// and 10 to 20, the test 10 &lt; 10 fails.
    /// </summary>
    private static bool Overlap((float X0, float Y0, float X1, float Y1) a, (float X0, float Y0, float X1, float Y1) b) =>
        a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;

    [Fact]
    public void Solos_result_line_stands_clear_of_the_buttons()
    {
        var menu = Menu(roomName: "Ann");
        Screens.Click(menu, "Btn_Solo");
        var result = Screens.PlayToResult(Host);
        Assert.StartsWith("City eaten", Screens.Text(result, "Lab_Extra"));
        foreach (var button in new[] { "Btn_Again", "Btn_Exit" })
            Assert.False(Overlap(Box(result, "Lab_Extra"), Box(result, button)), "the result line lies under " + button);
        // A solo match has nobody to rank, so the rows of the final table stay hidden.
        Assert.False(Screens.Element(result, "Lab_Row1Name").ActiveInHierarchy);
    }

    [Fact]
    public void A_battles_result_shows_the_final_table_of_the_seven_holes_with_the_players_row_marked_and_the_winner()
    {
        var menu = Menu(roomName: "Ann");
        Screens.Click(menu, "Btn_Battle");
        var result = Screens.PlayToResult(Host);
        // The expected order comes from the pool after the match has ended; row i on the screen
        // must match ranked[i - 1], as rows count from one.
        var ranked = PlayerPool.GetPlayers().ToList();
        for (int i = 1; i <= 7; i++)
        {
            var hole = ranked[i - 1];
            Assert.Equal("#" + i, Screens.Text(result, $"Lab_Row{i}Rank"));
            Assert.Equal(hole.UserName, Screens.Text(result, $"Lab_Row{i}Name"));
            Assert.Equal(hole.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), Screens.Text(result, $"Lab_Row{i}Score"));
            Assert.Equal("x" + hole.KillCount, Screens.Text(result, $"Lab_Row{i}Kills"));
            bool mine = ReferenceEquals(hole, PlayerPool.Player);
            // The player's row is told apart by its name colour: blue below one half for the
            // player, and not below it for the others. The check runs for all seven rows, so a
            // second marked row fails too.
            Assert.Equal(mine, ((Text)result.UIComponents[$"Lab_Row{i}Name"]).Color.B < 0.5f);
            // The highlight is an image of its own, so its place behind the player's row is
            // checked by overlap.
            if (mine) Assert.True(Overlap(Box(result, "Img_RowHi"), Box(result, $"Lab_Row{i}Name")));
            foreach (var button in new[] { "Btn_Again", "Btn_Exit" })
                Assert.False(Overlap(Box(result, $"Lab_Row{i}Name"), Box(result, button)), $"row {i} lies under {button}");
        }
        var winner = Screens.Text(result, "Lab_Winner");
        // Who wins is not fixed in advance, so the expected text follows the ranking: "You win"
        // for the player, otherwise the name of the first hole.
        Assert.Contains(ReferenceEquals(ranked[0], PlayerPool.Player) ? "You win" : ranked[0].UserName, winner);
    }

    [Fact]
    public void The_score_is_labelled_and_a_level_up_says_level_n_for_a_moment()
    {
        var menu = Menu(roomName: "Ann");
        LaunchOptions.MatchSeconds = 0f;
        Screens.Click(menu, "Btn_Battle");
        Host.StepSeconds(SceneMgr.StartDelay + 1f);
        var hud = Screens.Get("HudPanel");
        Assert.Equal("Score 0", Screens.Text(hud, "Lab_Score"));
        Assert.False(Screens.Element(hud, "Lab_LevelUp").ActiveInHierarchy);
        // Raises the level-up action directly, which spares the test from feeding the hole until
        // it grows.
        PlayerPool.Player!.UpLevelAction!.Invoke();
        Host.Step();
        Assert.True(Screens.Element(hud, "Lab_LevelUp").ActiveInHierarchy);
        Assert.Equal("Level 1!", Screens.Text(hud, "Lab_LevelUp"));
        // The label must vanish by itself; a second and a half is enough for it to go.
        Host.StepSeconds(1.5f);
        Assert.False(Screens.Element(hud, "Lab_LevelUp").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 720)]
    public void The_match_screens_boxes_keep_apart(int width, int height)
    {
        // The size is set before the menu loads, so the panels are laid out for it from the start.
        // The three cases are portrait, landscape and square.
        Host.Settings.SetScreenSize(width, height);
        var menu = Menu(roomName: "Ann");
        LaunchOptions.MatchSeconds = 0f;
        Screens.Click(menu, "Btn_Battle");
        Host.StepSeconds(SceneMgr.StartDelay + 1f);
        var hud = Screens.Get("HudPanel");
        string[] boxes = ["Img_Rank", "Img_Clock", "Lab_Level", "Img_BarBack", "Lab_Score"];
        // Starting j at i + 1 compares each pair once and no box with itself: five boxes make ten
        // pairs.
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
                Assert.False(Overlap(Box(hud, boxes[i]), Box(hud, boxes[j])), $"{boxes[i]} runs under {boxes[j]} at {width}x{height}");
    }

    [Theory]
    [InlineData("Btn_Battle", 2, 7)]
    [InlineData("Btn_Solo", 1, 1)]
    public void Play_again_starts_a_match_of_the_same_mode_at_once_with_one_set_of_holes(string button, int mode, int holes)
    {
        var menu = Menu(roomName: "Ann");
        Type(menu, "Zed");
        Screens.Click(menu, button);
        Screens.Click(Screens.PlayToResult(Host), "Btn_Again");
        // A few frames are enough for the new match to begin; the menu must not be open, which
        // shows that "Play again" does not pass through it.
        Host.Step(4);
        Assert.Null(Screens.Open("MenuPanel"));
        Assert.NotNull(Screens.Open("HudPanel"));
        Assert.True(SceneMgr.IsGameStart);
        Host.StepSeconds(SceneMgr.StartDelay + 0.5f);
        // The count shows that the holes of the first match are gone: a battle has 7, and
        // leftovers would raise it to as many as 14.
        Assert.Equal(holes, PlayerPool.PlayerBuffer.Count);
        Assert.Equal(mode, CommonData.GameMode);
        Assert.Equal("Zed", PlayerPool.Player!.UserName);
        Assert.True(SceneMgr.IsCanMove);
    }

    [Fact]
    public void No_two_holes_of_a_match_share_a_name_or_a_skin()
    {
        var menu = Menu(roomName: "Lily");
        Screens.Click(menu, "Btn_Battle");
        // Each match fills its roster anew, so three in a row also cover the rosters made by "Play
        // again".
        for (int match = 0; match < 3; match++)
        {
            // The holes appear some time after the click, so the roster is read only once all
            // seven are in the pool.
            Assert.True(Host.StepUntil(() => PlayerPool.PlayerBuffer.Count == 7, 30));
            var roster = CommonData.MatchData.List;
            Assert.Equal(7, roster.Count);
            Assert.Equal(7, roster.Select(r => r.HoleName).Distinct().Count());
            Assert.Equal(7, roster.Select(r => r.SkinName).Distinct().Count());
            Assert.All(roster, r => Assert.False(string.IsNullOrWhiteSpace(r.HoleName)));
            // The holes wear what the roster says: the name label and skin follow the list.
            Assert.Equal(7, PlayerPool.PlayerBuffer.Select(h => h.UserName).Distinct().Count());
            Assert.Equal(7, PlayerPool.PlayerBuffer.Select(h => h.ColorStr).Distinct().Count());
            Screens.Click(Screens.PlayToResult(Host), "Btn_Again");
            // Lets the restart take effect before the next wait, which the seven holes of the
            // finished match could otherwise satisfy at once.
            Host.Step(2);
        }
    }
}
