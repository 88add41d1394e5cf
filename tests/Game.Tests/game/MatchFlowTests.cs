/*
 * Plays matches in the test city through the manager's start, game over and return to the menu,
 * and checks what each step leaves in the shared pools, the roster, the game flags, the layers and
 * the camera. StartMatch returns once seven holes are in the player pool; they still have to wait
 * out the start delay, so tests that need movement step past it. Going back to the menu takes
 * effect over frames, so the host is stepped before the result is read. The pools and flags are
 * static, and the shared xUnit collection keeps its tests from running at the same time.
 */
using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Physics;
using Engine.Scenes;

namespace Game.Tests.Game;

[Collection(HostCollection.Name)]
public sealed class MatchFlowTests : MatchTest
{
    private const string City = "testcity";

    /// <summary>
    /// Needs an empty player pool: the wait is for exactly seven holes, which seven left from an
    /// earlier match would already satisfy.
    /// </summary>
    private void StartMatch(string user = "Me", int skin = 0)
    {
        Manager.GameStart(City, user, skin);
        Assert.True(Host.StepUntil(() => PlayerPool.PlayerBuffer.Count == 7, 10), "the holes were not placed");
    }

    /// <summary>
    /// Throws with the missing name, so a changed city scene fails here and not later on a null.
    /// </summary>
    private static Transform Named(string name) =>
        SceneObject.Find(name)?.Transform ?? throw new InvalidOperationException("no " + name);

    [Fact]
    public void A_match_places_the_player_and_six_robots_on_their_layers_at_distinct_spawn_points()
    {
        StartMatch();
        var roster = CommonData.MatchData.List;
        Assert.Equal(7, roster.Count);
        Assert.Equal("Me", roster[0].HoleName);
        // Row 0 is the player under the name given; the six robots draw theirs from the loaded
        // name table.
        Assert.All(roster.Skip(1), r => Assert.Contains(r.HoleName, ConfigMgr.Names!));
        Assert.Contains(CommonData.AiFlag, SceneMgr.AiFlags);
        Assert.Equal(2, CommonData.GameMode);

        var spawns = Named("TrRandomPositions");
        var spawnPoints = Enumerable.Range(0, spawns.ChildCount).Select(i => spawns.GetChild(i).Position).ToList();
        var holes = PlayerPool.PlayerBuffer.ToList();
        // Both sides are sorted the same way because it does not matter which hole got which
        // point. Equality then means that each spawn point holds one hole.
        Assert.Equal(spawnPoints.Order(VectorOrder.Instance), holes.Select(h => h.Transform.Position).Order(VectorOrder.Instance));

        var player = Assert.IsType<Player>(PlayerPool.Player);
        Assert.Equal(("Player", 1000, HoleLayers.Player), (player.SceneObject.Name, player.Number, player.Layer));
        Assert.Same(player.Transform, Manager.FollowCamera!.Transform.Parent);
        for (int i = 1; i <= 6; i++)
        {
            var robot = Assert.IsType<Robot>(holes.Single(h => h.SceneObject.Name == "Robot: " + i));
            // The cast reaches a different Number: Robot hides the one of BaseHole instead of
            // overriding it, so the same object answers 1000 + i as a Robot and 0 as a BaseHole.
            Assert.Equal((1000 + i, HoleLayers.Player + i, 0), (robot.Number, robot.Layer, ((BaseHole)robot).Number));
            // Robot i takes row i of the roster, so the order of the rows matters.
            Assert.Equal(roster[i].SkinName, robot.HoleSkin!.SkinObj!.Name);
        }
        // Inactive parts are checked too. The camera rig is skipped because it hangs under the
        // player's hole without being part of it.
        foreach (var hole in holes)
            foreach (var t in hole.GetComponentsInChildren<Transform>(includeInactive: true))
                if (!t.IsChildOf(Manager.FollowCamera.Transform))
                    Assert.Equal(t.SceneObject.Name == "ColliderTrigger" ? HoleLayers.Trigger : hole.Layer, t.SceneObject.Layer);
        // The holes live under the persistent scene canvas.
        Assert.All(holes, h => Assert.Same(Manager.SceneCanvasObj!.Transform, h.Transform.Parent));
    }

    [Fact]
    public void A_player_name_handed_by_a_script_keeps_to_twelve_characters_and_twenty_four_code_points()
    {
        // Twelve visible characters, but each is an e with 2000 combining marks, 24,012 code
        // points in all. The limit of twelve is therefore met already, and only the limit of 24
        // can shorten the name.
        StartMatch(user: string.Concat(Enumerable.Repeat("e" + new string('\u0301', 2000), 12)));
        var name = CommonData.MatchData.List[0].HoleName;
        Assert.Equal(24, name.EnumerateRunes().Count());
        Assert.StartsWith("e\u0301", name);
    }

    [Fact]
    public void Every_boxed_object_of_the_city_becomes_swallowable_and_is_totalled()
    {
        StartMatch();
        var buildings = Named("TrBuilding").GetComponentsInChildren<BoxCollider>().Select(b => b.SceneObject).ToList();
        Assert.True(buildings.Count > 400);
        Assert.Equal(buildings.Count, ScenePool.BuildingBuffer.Count);
        // The expected total is added up from the score table and not from the buildings, so it
        // checks both each Score and the pool's Sum.
        int sum = 0;
        foreach (var obj in buildings)
        {
            var b = obj.GetComponent<BaseBuilding>()!;
            Assert.Equal(("Building", HoleLayers.Building), (obj.Tag, obj.Layer));
            Assert.True(b.Rigbody!.IsKinematic);
            // The first four characters of the object's name are the key of its row, and column 3
            // holds the score. A boxed object with a shorter name would throw here.
            Assert.True(CSVHelper.TryGetInt(ConfigMgr.ScoreConfig, "", obj.Name[..4], 3, out var score), obj.Name);
            Assert.Equal(score, b.Score);
            sum += score;
        }
        Assert.Equal(sum, ScenePool.Sum);
        Assert.Equal(1, CountContaining("Sum: " + sum));
        Assert.Same(Manager.ScenePool, SceneObject.FindObjectOfType<ScenePool>());
        Assert.Same(Named("TrRes1"), Manager.ScenePool!.TrRes1);

        // A robot's menu of prey: what fits its size and stands lower than the player's level + 5.
        var small = ScenePool.GetEateBuildings(2f);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(small);
        Assert.All(small, t => Assert.True(t.SceneObject.GetComponent<BaseBuilding>()!.EatedSize <= 2f));
        Assert.True(ScenePool.GetEateBuildings(40f).Count > small.Count);
    }

    [Fact]
    public void Holes_stay_still_for_four_seconds_then_may_move_and_game_over_freezes_them()
    {
        StartMatch();
        Assert.True(SceneMgr.IsGameStart);
        Assert.False(SceneMgr.IsCanMove);
        // 3.9 and then 0.2 seconds put the two checks on either side of the four-second delay.
        Host.StepSeconds(3.9f);
        Assert.False(SceneMgr.IsCanMove);
        Host.StepSeconds(0.2f);
        Assert.True(SceneMgr.IsCanMove);
        // The flags must drop at once, with no frame in between, while the holes stay in the pool
        // until the return to the menu.
        Manager.GameOver();
        Assert.False(SceneMgr.IsGameStart || SceneMgr.IsCanMove);
        Assert.Equal(7, PlayerPool.PlayerBuffer.Count);
    }

    [Fact]
    public void The_holes_are_ranked_by_score_and_the_leading_robot_found()
    {
        StartMatch();
        var holes = PlayerPool.PlayerBuffer.ToList();
        // Two holes get 40 so that at least one robot keeps it, even if the player's hole was the
        // other and is raised to 50 below. The best robot therefore has 40.
        var scores = new[] { 5, 40, 12, 40, 0, 7, 33 };
        for (int i = 0; i < 7; i++) holes[i].Score = scores[i];
        PlayerPool.Player!.Score = 50;

        var ranked = PlayerPool.GetPlayers();
        // The pool's own list is sorted in place and returned, so holes had to be copied
        // beforehand to keep the old order.
        Assert.Same(PlayerPool.PlayerBuffer, ranked);
        Assert.Equal(ranked.Select(h => h.Score).OrderDescending(), ranked.Select(h => h.Score));
        var top = PlayerPool.GetFirstRobot();
        Assert.NotNull(top);
        Assert.Equal(holes.Where(h => h is Robot).Max(h => h.Score), top!.Score);
    }

    [Fact]
    public void Equal_scores_keep_the_order_the_exchange_sort_leaves()
    {
        var a = new SceneObject("A").AddComponent<BaseHole>();
        var b = new SceneObject("B").AddComponent<BaseHole>();
        var c = new SceneObject("C").AddComponent<BaseHole>();
        (a.Score, b.Score, c.Score) = (5, 5, 7);
        PlayerPool.PlayerBuffer.AddRange([a, b, c]);
        // With 5, 5, 7 the first place is compared with b (equal, no swap) and then with c
        // (higher, swap), which gives c, b, a; b and a are equal and stay. A stable sort would
        // give c, a, b, so replacing the algorithm changes the ranking of ties.
        Assert.Equal(new[] { c, b, a }, PlayerPool.GetPlayers());
        // These are plain BaseHole components, and only a Robot can be the leading robot.
        Assert.Null(PlayerPool.GetFirstRobot());
    }

    [Fact]
    public void Going_back_to_the_menu_removes_every_hole_and_reloads_the_last_city()
    {
        StartMatch();
        var oldPool = Manager.ScenePool;
        var player = PlayerPool.Player;
        Manager.GameOver();
        Manager.GoBackMenu();
        Host.Step(2);

        Assert.Empty(PlayerPool.PlayerBuffer);
        Assert.Null(SceneObject.FindObjectOfType<BaseHole>(includeInactive: true));
        // The engine's == treats a destroyed object as null although the reference still exists.
        // Assert.Null would look at the bare reference and fail, and the next line shows that the
        // pool still holds it.
        Assert.True(player == null);
        Assert.Same(player, PlayerPool.Player);
        Assert.NotSame(oldPool, Manager.ScenePool);
        Assert.NotNull(Manager.ScenePool);
        // The camera rig rode on the player's hole and is back under the canvas, in the menu pose.
        Assert.True(Manager.FollowCamera != null);
        Assert.Same(Manager.SceneCanvasObj!.Transform, Manager.FollowCamera!.Transform.Parent);
        Assert.Equal(new Vector3(55f, 0f, 39f), Manager.FollowCamera.Transform.Position);
        // The rig is the only child left, so no hole or part of one remains under the canvas.
        Assert.Equal(["FollowCamera"], Manager.SceneCanvasObj.Transform.Children.Select(c => c.SceneObject.Name));

        // A city loaded outside a match gets its buildings but no holes.
        Host.Step(30);
        Assert.Empty(PlayerPool.PlayerBuffer);
        Assert.True(ScenePool.BuildingBuffer.Count > 400);
    }

    [Fact]
    public void A_match_and_the_way_back_leave_no_object_behind()
    {
        // The city is loaded outside a match first, because going back to the menu reloads it as
        // well. Both counts then include one city and can be compared.
        VarekEngine.SResources.LoadScene("Scenes/" + City, VarekEngine.LoadType.AssetBundle, 0);
        Host.Step(2);
        int menuObjects = SceneObject.EnumerateLive(includeInactive: true).Count();

        StartMatch();
        Host.StepSeconds(SceneMgr.StartDelay + 0.5f);
        // Let the player's hole take a few things, so the match leaves something to clear.
        var player = PlayerPool.Player!;
        var prop = ScenePool.BuildingBuffer.First(t => t.SceneObject.GetComponent<BaseBuilding>()!.EatedSize <= 1f);
        // Only X and Z come from the prop; the hole itself stays at ground height. A prop of size
        // 1 or less is chosen so that the hole can take it at its starting size.
        player.Transform.Position = prop.Position with { Y = 0f };
        // A prop that has been taken is recognised by its object being switched off.
        Assert.True(Host.StepUntil(() => !prop.SceneObject.ActiveSelf, 300));
        Manager.GameOver();
        Manager.GoBackMenu();
        Host.Step(2);

        Assert.Equal(menuObjects, SceneObject.EnumerateLive(includeInactive: true).Count());
    }

    [Fact]
    public void A_second_start_draws_a_new_roster()
    {
        StartMatch("First");
        Manager.GameOver();
        Manager.GoBackMenu();
        Host.Step(2);
        // Works again only because the way back has emptied the player pool.
        StartMatch("Second");
        Assert.Equal("Second", CommonData.MatchData.List[0].HoleName);
        Assert.Equal(7, CommonData.MatchData.List.Count);
        Assert.Equal(7, PlayerPool.PlayerBuffer.Count);
    }

    [Fact]
    public void A_second_start_without_the_way_back_adds_seven_more_holes()
    {
        StartMatch("First");
        Manager.GameStart(City, "Second", 1);
        // StartMatch would not do here: the first seven holes stay, so the wait has to be for
        // fourteen.
        Assert.True(Host.StepUntil(() => PlayerPool.PlayerBuffer.Count == 14, 10));
        Assert.Equal("Second", PlayerPool.Player!.UserName);
    }

    [Fact]
    public void The_projects_layers_are_the_ones_the_holes_stand_on()
    {
        Assert.Equal(HoleLayers.Building, LayerMask.NameToLayer("Building"));
        Assert.Equal(HoleLayers.Trigger, LayerMask.NameToLayer("HoleTrigger"));
        var physics = PhysicsSettings.For(Host);
        for (int hole = HoleLayers.Player; hole <= HoleLayers.Last; hole++)
        {
            // The layer names count from zero, so the layer HoleLayers.Player is called Hole0.
            Assert.Equal(hole, LayerMask.NameToLayer("Hole" + (hole - HoleLayers.Player)));
            // What a hole takes falls through the ground and the city but meets that hole's parts and the triggers.
            Assert.True(physics.GetIgnoreLayerCollision(hole, 0));
            Assert.True(physics.GetIgnoreLayerCollision(hole, HoleLayers.Building));
            Assert.False(physics.GetIgnoreLayerCollision(hole, hole));
            Assert.False(physics.GetIgnoreLayerCollision(hole, HoleLayers.Trigger));
            // Neighbouring hole layers ignore each other, so what one hole takes does not hit the
            // next hole's parts. The first hole layer has no neighbour below it.
            if (hole > HoleLayers.Player) Assert.True(physics.GetIgnoreLayerCollision(hole, hole - 1));
        }
        Assert.False(physics.GetIgnoreLayerCollision(HoleLayers.Building, 0));
        Assert.False(physics.GetIgnoreLayerCollision(HoleLayers.Building, HoleLayers.Trigger));
        Assert.True(physics.GetIgnoreLayerCollision(0, HoleLayers.Trigger));
    }

    [Fact]
    public void The_manager_gives_the_city_materials_the_games_shaders()
    {
        // No match is started here, so the shaders must be in place without GameStart.
        Assert.Equal(GameShaders.GroundShaderName, Material("Shaders/city_terrain-mat").Shader.Name);
        Assert.Equal(GameShaders.GroundShaderName, Material("Shaders/road_1").Shader.Name);
        Assert.Equal(GameShaders.CircleShaderName, Material("Shaders/gaizi").Shader.Name);
        Assert.NotNull(Manager.FollowCamera!.SceneCamera);
    }

    private static Engine.Rendering.Material Material(string path) =>
        VarekEngine.SResources.Load<Engine.Rendering.Material>(path, VarekEngine.LoadType.AssetBundle)!;

    [Theory]
    [InlineData(1, 5.9f, true)]
    [InlineData(1, 6f, false)]
    [InlineData(3, 7.9f, true)]
    public void Robots_look_only_at_buildings_lower_than_the_players_level_plus_five(int playerLevel, float height, bool listed)
    {
        // The limit is strict: level 1 gives 1 + 5 = 6, so 5.9 is listed and 6 is not, while level
        // 3 allows 7.9 because its limit is 8.
        StartMatch();
        PlayerPool.Player!.HoleLevel = playerLevel;
        // A prop of size 1 or less always passes the size limit of 2 used below, so the height
        // alone decides the result.
        var prop = ScenePool.BuildingBuffer.First(t => t.SceneObject.GetComponent<BaseBuilding>()!.EatedSize <= 1f);
        prop.Position = prop.Position with { Y = height };
        Assert.Equal(listed, ScenePool.GetEateBuildings(2f).Contains(prop));
    }

    [Fact]
    public void An_unknown_skin_ends_the_start_with_an_error_and_loads_no_city()
    {
        // GameStart is called directly because StartMatch would wait for holes that never come.
        // The error is reported and not thrown, and the roster stays empty.
        Manager.GameStart(City, "Me", 99);
        Host.Step(3);
        Assert.False(SceneMgr.IsGameStart);
        Assert.Null(SceneObject.FindObjectOfType<ScenePool>());
        Assert.Empty(CommonData.MatchData.List);
        Assert.Equal(1, CountContaining("Config Config/skin: no row 99"));
    }

    [Fact]
    public void Init_reloads_the_tables_and_puts_the_camera_in_its_menu_pose()
    {
        // The tables are emptied first, so the checks below can pass only if Init fills them
        // again.
        ConfigMgr.SkinConfig.Clear();
        ConfigMgr.Names = null;
        Manager.FollowCamera!.PlaySetting();
        Manager.Init();
        Host.Step(2);
        Assert.NotEmpty(ConfigMgr.SkinConfig);
        Assert.NotNull(ConfigMgr.Names);
        var rig = Manager.FollowCamera.Transform;
        Assert.Equal((new Vector3(55f, 0f, 39f), Vector3.One), (rig.Position, rig.LocalScale));
        Assert.Equal(60f, Manager.FollowCamera.SceneCamera!.FieldOfView);
        Assert.Equal(100f, Engine.Runtime.QualitySettings.ShadowDistance);
        Assert.False(SceneMgr.IsGameStart);
    }

    [Fact]
    public void A_live_hole_keeps_its_place_on_the_scene_cameras_screen()
    {
        StartMatch();
        // Past the delay the robots are driving, which makes the difference between their old and
        // new positions matter.
        Host.StepSeconds(SceneMgr.StartDelay + 0.1f);
        var camera = Manager.FollowCamera!.SceneCamera!;
        // A robot drives on after its screen point is taken, so its point is where it stood when its frame began.
        var before = PlayerPool.PlayerBuffer.ToDictionary(h => h, h => h.Transform.Position);
        Host.Step();
        foreach (var hole in PlayerPool.PlayerBuffer)
            Assert.Equal(camera.WorldToScreenPoint(hole is Robot ? before[hole] : hole.Transform.Position), hole.ScreenPoint);
        // The camera rides on the player's hole, which sits in the middle of the screen's width.
        Assert.Equal(Engine.Runtime.Screen.Width / 2f, PlayerPool.Player!.ScreenPoint.X, 1);
    }

    /// <summary>
    /// Orders by X, then by Z, and leaves out the height. It only fixes the order; the comparison
    /// of the sorted lists still covers all three coordinates.
    /// </summary>
    private sealed class VectorOrder : IComparer<Vector3>
    {
        public static readonly VectorOrder Instance = new();
        public int Compare(Vector3 a, Vector3 b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z);
    }
}
