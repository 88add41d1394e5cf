/*
 * Measures the real screens on a headless host: where elements lie, whether they overlap and which
 * colours and texts they show at several window shapes. Menu sets the window size, a two-second
 * match and the SDK, then loads the game scene; tests that need another match length set it after
 * Menu and before starting the match. Box turns an interface element into a pixel rectangle,
 * PlayerOnScreen does the same for the player's name and hole through the camera, and Overlap
 * compares them. Screens.PlayToResult carries a match to its result. The closing card's test needs
 * no scene and builds its own host.
 */
using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Runtime;
using Engine.UI;
using Game.Tests.Game;
using VarekEngine;
using VarekEngine.Lua;
using VarekEngine.UI;

namespace Game.Tests.Content;

/// <summary>
/// What the screens show where, through the real scripts and templates on the headless host: round slider knobs
/// and a switched-off volume that looks it, toasts that cover no button, the result's rounded row bar, the match's
/// countdowns clear of the player's name and hole, and the host's closing card.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class ScreenLookTests : GameHostTest
{
    private readonly string prefs = Directory.CreateTempSubdirectory("hole-prefs").FullName;
    /// <summary>
    /// Null until Menu runs; the closing card's test never sets it.
    /// </summary>
    private DesktopSDK? sdk;

    private UiPanel Menu(int width, int height)
    {
        // The size is set before the scene loads, so the panels are laid out for it from the
        // start.
        Host.Settings.SetScreenSize(width, height);
        ApplyProjectSettings();
        Host.Settings.PersistentDataPath = prefs;
        GameScenes.Register(Host.Scenes);
        LuaManager.EditorScriptsFolder = RepoFile("content/LuaFiles");
        LaunchOptions.Language = "en";
        // Short, so that tests playing on to the result finish quickly.
        LaunchOptions.MatchSeconds = 2f;
        var info = new GameInfo { uid = "u7", gameId = "10", gameVoice = true, gamePath = MatchContent.BundlesFolder };
        info.userDate.Add(new PlayerInfo { uid = "u7", name = "Ann" });
        sdk = new DesktopSDK(JsonUtility.ToJson(info), false, "Player");
        SDKHandler.SdkFactory = () => sdk;
        Host.Scenes.LoadNow(GameScenes.Game);
        Host.StepSeconds(1.5f);
        return Screens.Get("MenuPanel");
    }

    private static Rect Box(Engine.Scenes.SceneObject obj)
    {
        // The depth of the corners is dropped. The result is compared with rectangles in screen
        // pixels, so this relies on the panels' world units being pixels.
        var corners = new Vector3[4];
        ((RectTransform)obj.Transform).GetWorldCorners(corners);
        return Bounds(corners.Select(c => new Vector2(c.X, c.Y)));
    }

    private static Rect Bounds(IEnumerable<Vector2> points)
    {
        // Listed once, since the four passes below would otherwise each run the query again.
        // Points (2, 3) and (5, 1) give a box at (2, 1), 3 wide and 2 high; an empty sequence
        // throws.
        var list = points.ToList();
        float x0 = list.Min(p => p.X), y0 = list.Min(p => p.Y), x1 = list.Max(p => p.X), y1 = list.Max(p => p.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Overlap(Rect a, Rect b) => a.Overlaps(b);

    /// <summary>
    /// Colours are compared as bytes, so tiny float differences do not matter.
    /// </summary>
    private static Color32 Rgb(string hex) => NodeExtend.ConvertToColor(hex).ToColor32();

    private static Color32 ColourOf(RectTransform? rect) => rect!.SceneObject.GetComponent<Image>()!.Color.ToColor32();

    [Theory]
    [InlineData(540, 900)]
    [InlineData(1280, 720)]
    [InlineData(720, 720)]
    [InlineData(1080, 1920)]
    public void Volume_knobs_are_round_at_any_window_shape_and_a_switched_off_volume_looks_inactive(int width, int height)
    {
        var menu = Menu(width, height);
        Screens.Click(menu, "Btn_Settings");
        Host.Step();
        var settings = Screens.Get("SettingsPanel");
        var music = (Slider)settings.UIComponents["Slider_Music"];
        var effects = (Slider)settings.UIComponents["Slider_Sound"];
        foreach (var slider in new[] { music, effects })
        {
            var knob = Box(slider.HandleRect!.SceneObject);
            // Round means width and height within one pixel of each other. The minimum width is
            // needed because a knob collapsed to nothing would pass as round too.
            Assert.True(knob.Width > 10f && MathF.Abs(knob.Width - knob.Height) < 1f, $"knob {knob.Width} x {knob.Height} at {width}x{height}");
        }

        Color32 live = Rgb("FF8A3D");
        Assert.Equal(live, ColourOf(music.FillRect));
        Screens.Click(settings, "Btn_Music");
        // Fill and knob must both change when the music is off, while the effects' slider keeps
        // its live colour.
        Assert.NotEqual(live, ColourOf(music.FillRect));
        Assert.NotEqual(Color.White.ToColor32(), ColourOf(music.HandleRect));
        Assert.Equal(live, ColourOf(effects.FillRect));
        // Switched off, the volume still takes a change, kept for when the music is back.
        music.Value = 0.4f;
        Assert.Equal(0.4f, music.Value, 3);
        Screens.Click(settings, "Btn_Music");
        Assert.Equal(live, ColourOf(music.FillRect));
        Assert.Equal(Color.White.ToColor32(), ColourOf(music.HandleRect));

        // Reopened with the effects off, the settings show that volume inactive at once.
        Screens.Click(settings, "Btn_Sound");
        Screens.Click(settings, "Btn_Close");
        Host.Step();
        Screens.Click(menu, "Btn_Settings");
        Host.Step();
        // This slider was fetched before the panel closed; it is still the one on screen because
        // the panel is reused.
        Assert.NotEqual(live, ColourOf(effects.FillRect));
    }

    [Theory]
    [InlineData(540, 900)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 720)]
    public void The_menus_cards_keep_apart(int width, int height)
    {
        var menu = Menu(width, height);
        string[] boxes = ["Img_TitleCard", "Img_SubtitleCard", "Img_NameCaptionCard", "Input_Name", "Img_Skin", "Btn_Battle", "Btn_Solo", "Btn_Settings"];
        // The inner loop starts after the outer index, so each pair is checked once and no box
        // against itself: eight boxes make 28 pairs.
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
                Assert.False(Overlap(Box(Screens.Element(menu, boxes[i])), Box(Screens.Element(menu, boxes[j]))),
                    $"{boxes[i]} runs under {boxes[j]} at {width}x{height}");
    }

    [Theory]
    [InlineData(540, 900)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_toast_covers_none_of_the_buttons_on_the_screen_also_when_the_screen_changes_under_it(int width, int height)
    {
        var menu = Menu(width, height);
        // Looked up and measured anew at each call, because the card moves with the screen beneath
        // it.
        static Rect ToastCard() => Box(((Image)DesktopHostOverlay.Get()!.ToastPanel!.UIComponents["Img_Card"]).SceneObject);
        void AssertClear(UiPanel panel, string where)
        {
            var card = ToastCard();
            // Hidden buttons still have a rectangle, so only those active in the hierarchy count.
            foreach (var (name, element) in panel.UIComponents)
                if (element is Button button && button.SceneObject.ActiveInHierarchy)
                    Assert.False(Overlap(card, Box(button.SceneObject)), $"the toast covers {name} on {where} at {width}x{height}");
        }
        sdk!.ShowTip("hello");
        Host.Step();
        AssertClear(menu, "the menu");

        Screens.Click(menu, "Btn_Battle");
        // With a match of two seconds this stops about halfway through it, leaving roughly one
        // second until the result.
        Host.StepSeconds(SceneMgr.StartDelay + 1f);
        // In the match the thumb's area is the joystick's: a toast shown then sits clear of it, and is still up
        // when the result's buttons come.
        sdk.ShowTip("late");
        Host.Step();
        // The press area is given in fractions of the screen and scaled to pixels below: a width
        // of 0.5 on a 540 pixel window is 270. Single also requires that exactly one joystick is
        // live.
        var area = Com.VarekGame.Hole.Joystick.Live.Single().PressArea!.Value;
        var thumb = new Rect(area.X * width, area.Y * height, area.Width * width, area.Height * height);
        Assert.False(Overlap(ToastCard(), thumb), $"the toast covers the joystick's area at {width}x{height}");
        var result = Screens.PlayToResult(Host);
        // Short enough for the "late" toast to be still showing over the result, whose buttons
        // were not there when it appeared.
        Host.StepSeconds(0.3f);
        AssertClear(result, "the result");

        // Waits out the toast's lifetime, so that the next check measures the share's own toast
        // and not the earlier one.
        Host.StepSeconds(DesktopHostOverlay.ToastSeconds);
        Screens.Click(result, "Btn_Share");
        Host.Step();
        // Makes sure the share did raise a toast before its position is judged.
        Assert.Contains(DesktopHostOverlay.Get()!.Toasts, t => t.Text.StartsWith("Copied", StringComparison.Ordinal));
        AssertClear(result, "the result");
    }

    [Fact]
    public void The_players_row_on_the_result_is_marked_by_a_bar_with_round_corners()
    {
        var menu = Menu(540, 900);
        Screens.Click(menu, "Btn_Battle");
        var result = Screens.PlayToResult(Host);
        var bar = (Image)result.UIComponents["Img_RowHi"];
        Assert.True(bar.SceneObject.ActiveInHierarchy);
        Assert.Equal(ImageType.Sliced, bar.Type);
        var sprite = bar.Sprite!;
        // The slice takes in the sprite's whole corner: where the border ends, the sprite's edge row is solid
        // (a border cut inside the curve stretches the curve along the bar).
        int border = (int)bar.SliceBorder.X;
        // In the sprite's edge row, the pixel where the border ends must be opaque and the very
        // first mostly transparent: together they show a curve that lies wholly inside the border.
        Assert.Equal(255, sprite.Texture!.GetPixel(border, 0).A);
        Assert.True(sprite.Texture.GetPixel(0, 0).A < 128, "the sprite has no rounded corner");
        // Drawn, the corner is as tall as it is wide: the bar is tall enough for both borders.
        float corner = bar.SliceBorder.Y / (bar.PixelsPerUnit * bar.PixelsPerUnitMultiplier);
        var rect = ((RectTransform)bar.Transform).Rect;
        // Border pixels are divided by the image's scale to get the drawn height. A border of 24
        // at a scale of 2 draws corners 12 high, so the bar needs at least 24 for top and bottom.
        Assert.True(2f * corner <= rect.Height, $"corners of {corner} on a bar {rect.Height} high are squeezed");
    }

    [Fact]
    public void Solos_result_names_its_large_figure_and_centres_the_level_beside_no_kills()
    {
        var menu = Menu(540, 900);
        Screens.Click(menu, "Btn_Solo");
        var result = Screens.PlayToResult(Host);
        Assert.Equal("Your score", Screens.Text(result, "Lab_Caption"));
        // In solo the large figure is the score, not a rank. The invariant culture keeps the
        // expected text independent of the machine's settings.
        Assert.Equal(PlayerPool.Player!.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), Screens.Text(result, "Lab_Rank"));
        Assert.StartsWith("Best solo score: ", Screens.Text(result, "Lab_Score"));
        var level = Box(Screens.Element(result, "Lab_Level"));
        var card = Box(Screens.Element(result, "Img_Card"));
        // The centres are compared, not the edges, and the last argument allows a difference of
        // one pixel.
        Assert.Equal(card.X + card.Width / 2f, level.X + level.Width / 2f, 1f);
    }

    // The player's name label and opening on the screen.
    private static (Rect Name, Rect Hole) PlayerOnScreen()
    {
        // Name label and hole stand in the 3D world, so they are projected through the follow
        // camera before they can be compared with interface boxes.
        var camera = SceneMgr.Instance.FollowCamera!.SceneCamera!;
        var player = PlayerPool.Player!;
        var corners = new Vector3[4];
        ((RectTransform)player.PlayerNameLab!.Transform).GetWorldCorners(corners);
        var name = Bounds(corners.Select(c => { var s = camera.WorldToScreenPoint(c); return new Vector2(s.X, s.Y); }));
        var centre = camera.WorldToScreenPoint(player.Transform.Position);
        // A point on the rim gives the radius on screen: with the centre at x 270 and the rim at
        // 300, r is 30 and the box runs from 240 to 300. The square encloses the circle, so the
        // check is on the strict side.
        var rim = camera.WorldToScreenPoint(player.Transform.Position + new Vector3(player.OpeningRadius, 0f, 0f));
        float r = MathF.Abs(rim.X - centre.X);
        return (name, new Rect(centre.X - r, centre.Y - r, 2f * r, 2f * r));
    }

    [Theory]
    [InlineData(540, 900)]
    [InlineData(1280, 720)]
    public void The_matchs_countdowns_leave_the_players_name_and_hole_in_view(int width, int height)
    {
        var menu = Menu(width, height);
        // Set after Menu, which writes 2, and before the click that starts the match.
        LaunchOptions.MatchSeconds = 14f;
        Screens.Click(menu, "Btn_Battle");
        Host.StepSeconds(1.5f);
        var hud = Screens.Get("HudPanel");
        var countdown = Screens.Element(hud, "Lab_Countdown");
        foreach (var moment in new[] { "the start", "the last seconds" })
        {
            Assert.True(countdown.ActiveInHierarchy, "no countdown at " + moment);
            var box = Box(countdown);
            var (name, hole) = PlayerOnScreen();
            Assert.False(Overlap(box, name), $"the countdown covers the name at {moment}, {width}x{height}");
            Assert.False(Overlap(box, hole), $"the countdown covers the hole at {moment}, {width}x{height}");
            // Together with the 1.5 seconds already run, this leads to six seconds after the start
            // delay, so eight of the match's fourteen remain and the closing countdown is up.
            Host.StepSeconds(SceneMgr.StartDelay + 14f - 8f - 1.5f);
        }
    }

    [Fact]
    public void Seconds_long_frames_while_the_city_comes_up_do_not_count_into_the_match_clock()
    {
        var menu = Menu(540, 900);
        // Zero leaves the match at its usual length, the two minutes expected below.
        LaunchOptions.MatchSeconds = 0f;
        float usual = Host.FrameTime;
        // A machine that takes seconds a frame to load and first draw the city: the start's countdown may go by
        // unseen, but the two minutes start when the holes are let go.
        Host.FrameTime = 2f;
        Screens.Click(menu, "Btn_Battle");
        // Up to 100 frames of two seconds each. StepUntil returns whether the condition was met,
        // so a match that never lets the holes go fails here.
        Assert.True(Host.StepUntil(() => SceneMgr.IsCanMove, 100));
        // Put back before the last steps: two frames of two seconds would by themselves take four
        // seconds off the clock.
        Host.FrameTime = usual;
        Host.Step(2);
        Assert.Equal("2:00", Screens.Text(Screens.Get("HudPanel"), "Lab_Clock"));
    }

    [Fact]
    public void The_revival_countdown_and_the_dead_holes_name_never_show_together()
    {
        var menu = Menu(540, 900);
        LaunchOptions.MatchSeconds = 0f;
        Screens.Click(menu, "Btn_Battle");
        Host.StepSeconds(SceneMgr.StartDelay + 1f);
        var player = PlayerPool.Player!;
        var countdown = player.SceneObject.GetChildByName("Resurrection")!;
        // The player is killed directly, with the first robot in the pool as the killer, so the
        // test need not wait for a chance meeting.
        player.IsKilled(PlayerPool.PlayerBuffer.First(h => h is Robot));
        bool counted = false;
        // 420 frames, each checked, because the two could show together for a single frame only.
        for (int frame = 0; frame < 60 * 7; frame++)
        {
            Host.Step();
            counted |= countdown.ActiveInHierarchy;
            Assert.False(countdown.ActiveInHierarchy && player.PlayerNameLab!.SceneObject.ActiveInHierarchy, $"both show at frame {frame}");
        }
        // Without this the test would also pass if the countdown had never appeared.
        Assert.True(counted);
        Assert.False(player.IsDead);
    }

    /// <summary>
    /// Mode 2 is headed as a battle and mode 1 as solo. The word nil, JSON cut short and an empty
    /// text cannot be read as a result; all three get the same thanks and the line "No match
    /// result".
    /// </summary>
    [Theory]
    [InlineData("{\"mode\":2,\"rank\":3,\"score\":120,\"kills\":2,\"level\":7}", "Battle over", new[] { "Rank #3", "Score 120", "Kills 2", "Level 7" })]
    [InlineData("{\"mode\":1,\"rank\":1,\"score\":6,\"kills\":0,\"level\":1}", "Solo over", new[] { "Score 6", "Level 1" })]
    [InlineData("nil", "Thanks for playing!", new[] { "No match result" })]
    [InlineData("{\"rank\":", "Thanks for playing!", new[] { "No match result" })]
    [InlineData("", "Thanks for playing!", new[] { "No match result" })]
    public void The_closing_card_sums_the_result_up_while_the_host_keeps_the_text_as_handed(string handed, string heading, string[] lines)
    {
        // No scene is loaded here, so the bundle folder is set by hand before the host shows its
        // dialog.
        SAssetBundleManager.SetAssetBundlePath(MatchContent.BundlesFolder);
        LaunchOptions.Language = "en";
        var host = new DesktopSDK(null, false, "Ann");
        host.EndGame(handed, "", showResult: true);
        var overlay = DesktopHostOverlay.Get()!;
        // Host and overlay both hold the text exactly as handed in, unreadable or not; only the
        // card's message is made from it.
        Assert.Equal(handed, host.Result);
        Assert.Equal(handed, overlay.ShownResult);
        var dialog = overlay.Dialog!;
        Assert.Equal(heading, ((Text)dialog.UIComponents["Lab_Title"]).Content);
        var message = ((Text)dialog.UIComponents["Lab_Message"]).Content;
        foreach (var line in lines) Assert.Contains(line, message);
        // A brace would mean raw JSON had reached the player. Unreadable text must not leave a
        // logged exception either.
        Assert.DoesNotContain("{", message);
        Assert.DoesNotContain(Messages, m => m.Type == LogType.Exception);
    }
}
