using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Physics;
using Engine.Scenes;

namespace Game.Tests.Game;

/// <summary>The robots' choices under the match's AI profiles, their chase, and the rubber band to the player.</summary>
[Collection(HostCollection.Name)]
public sealed class RobotTests : MatchTest
{
    /// <summary>A robot whose next choice a test can ask for.</summary>
    public sealed class ProbeRobot : Robot
    {
        /// <summary>
        /// Makes the choice at once, without waiting for the robot's own timer to run out.
        /// </summary>
        public void Choose() => SetAction();
    }

    /// <summary>
    /// The order matters: the robot first gets a frame to start under its profile, then grows,
    /// which takes more frames, and LookRes is cleared last so that none of those frames can set it
    /// again.
    /// </summary>
    private ProbeRobot MakeRobot(Vector3 at, int level = 1, int layer = HoleLayers.Player + 1)
    {
        var robot = Hole<ProbeRobot>(at, layer, name: "Robot");
        Host.Step();
        if (level > 1) AtLevel(robot, level);
        // The profile's rally drive would hold every choice back.
        robot.LookRes = false;
        return robot;
    }

    /// <summary>
    /// Sets level and radius directly and steps no frame, so the prey stays exactly where the test
    /// put it. The radius is 2 per level, so level 3 gives 6.
    /// </summary>
    private static BaseHole Prey(Vector3 at, int level = 1, int layer = HoleLayers.Player + 2)
    {
        var hole = Hole<BaseHole>(at, layer, name: "Prey");
        hole.HoleLevel = level;
        hole.HoleRadius = 2f * level;
        return hole;
    }

    /// <summary>A boxed object of footprint <paramref name="size"/> standing at <paramref name="at"/>.</summary>
    private static BaseBuilding Box(float size, Vector3 at)
    {
        // The first four characters are the key of the score row, so the name must begin with one
        // that exists. The collider is added before BaseBuilding so its size is there for the
        // building to read.
        var obj = new SceneObject("1001_box");
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return obj.AddComponent<BaseBuilding>();
    }

    /// <summary>
    /// The raw columns of a profile, read here apart from the robot so that the test can check the
    /// robot's own parsing.
    /// </summary>
    private static string[] Profile(string key) => ConfigMgr.AiConfig[key];

    /// <summary>
    /// A column can hold several values divided by "|", and the first one counts here: "40 | 20"
    /// gives 40.
    /// </summary>
    private static int High(string key, int column) => int.Parse(Profile(key)[column].Split('|')[0].Trim());

    /// <summary>
    /// Repeats the choice 400 times under each profile, and works out from the robot's own draw
    /// what it should have chosen.
    /// </summary>
    [Theory]
    [InlineData("1001")]
    [InlineData("1002")]
    [InlineData("1003")]
    [InlineData("1004")]
    [InlineData("2001")]
    [InlineData("2002")]
    [InlineData("2003")]
    [InlineData("2004")]
    public void Under_each_profile_one_draw_decides_prey_then_building_then_a_walk(string profile)
    {
        // Set before the robot is made, which reads the profile as it starts.
        CommonData.AiFlag = profile;
        var robot = MakeRobot(Vector3.Zero, level: 3);
        Assert.Equal(Profile(profile)[1].Split('|')[0] == "1", robot.IsFindPark);
        Assert.Equal((High(profile, 2), High(profile, 3), High(profile, 4), High(profile, 5), High(profile, 6)),
            (robot.AttackPlayerOdds, robot.AttackBuildingOdds, robot.SelfKillLevel, robot.SelfKillScore, robot.OddsScore));
        // Parsed with the invariant culture, so a machine with a decimal comma reads the same
        // number.
        Assert.Equal(float.Parse(Profile(profile)[7].Split('|')[0], System.Globalization.CultureInfo.InvariantCulture), robot.OddsIndex);

        var prey = Prey(new Vector3(20f, 0f, 0f)).Transform;
        var building = Box(1f, new Vector3(0f, 0f, 10f)).Transform;
        var counts = new Dictionary<string, int> { ["prey"] = 0, ["building"] = 0, ["walk"] = 0 };
        for (int i = 0; i < 400; i++)
        {
            // Each round starts afresh. A building chosen before is remembered in LockBuildings
            // and would not be taken again, which would turn later building draws into walks.
            robot.Target = null;
            robot.LockBuildings.Clear();
            robot.ChaseBuildings = [building];
            robot.Choose();
            int r = robot.RandAction;
            // The two odds are bounds on one draw and not two separate chances. With 30 and 90, a
            // draw of 29 means prey, 30 to 89 a building, and 90 or more a walk.
            string expected = r < robot.AttackPlayerOdds ? "prey" : r < robot.AttackBuildingOdds ? "building" : "walk";
            string got = robot.Target == prey ? "prey" : robot.Target == building ? "building" : robot.Target is null ? "walk" : "?";
            // Any other target gives "?", which is never expected and so fails.
            Assert.Equal(expected, got);
            Assert.Equal(got == "building" ? 5f : 3f, robot.ActionLimitTime);
            counts[got]++;
        }
        // The seeded draws cover the profile's odds.
        Assert.InRange(counts["prey"], robot.AttackPlayerOdds * 4 - 50, robot.AttackPlayerOdds * 4 + 50);
        // The building's share is the distance between the two bounds. With 30 and 90 that is 60
        // in 100, so about 240 of 400 draws, and 190 to 290 is accepted.
        Assert.InRange(counts["building"], (robot.AttackBuildingOdds - robot.AttackPlayerOdds) * 4 - 50, (robot.AttackBuildingOdds - robot.AttackPlayerOdds) * 4 + 50);
    }

    // robot level, prey level, distance → chosen as prey
    [Theory]
    [InlineData(3, 1, 39f, true)]
    [InlineData(3, 1, 40f, false)]
    [InlineData(3, 2, 5f, true)]
    [InlineData(3, 3, 5f, false)]
    [InlineData(3, 5, 5f, false)]
    public void Only_a_weaker_hole_nearer_than_40_is_prey(int level, int preyLevel, float distance, bool chosen)
    {
        var robot = MakeRobot(Vector3.Zero, level);
        // Odds of 100 send every draw to the search for prey, so only level and distance decide
        // the result.
        robot.AttackPlayerOdds = 100;
        var prey = Prey(new Vector3(0f, 0f, distance), preyLevel);
        robot.Choose();
        Assert.Equal(chosen, robot.Target == prey.Transform);
        // A chosen prey is also put on the list of remembered targets; a refused one must not be.
        Assert.Equal(chosen, robot.LockBuildings.Contains(prey.Transform));
    }

    /// <summary>
    /// Six prey stand 5 to 10 away, so the order of distance is the order of creation, and each one
    /// chosen is moved beyond the reach of 40.
    /// </summary>
    [Fact]
    public void The_nearest_prey_is_taken_and_the_last_five_are_remembered()
    {
        var robot = MakeRobot(Vector3.Zero, 4);
        robot.AttackPlayerOdds = 100;
        var prey = Enumerable.Range(0, 6).Select(i => Prey(new Vector3(5f + i, 0f, 0f), 1, HoleLayers.Player + 2)).ToList();
        var chosen = new List<Transform>();
        for (int i = 0; i < 6; i++)
        {
            robot.Target = null;
            robot.Choose();
            chosen.Add(robot.Target!);
            // Out of reach, so the next nearest is next.
            robot.Target!.Position = new Vector3(200f + i, 0f, 0f);
        }
        Assert.Equal(prey.Select(p => p.Transform), chosen);
        // Six were chosen but the list keeps five, oldest first, so the first choice has dropped
        // out.
        Assert.Equal(chosen.Skip(1).Cast<Transform?>(), robot.LockBuildings);
    }

    // level, then (size, distance) of three boxes → the index picked first, then second (-1: none)
    [Theory]
    [InlineData(1, 0.5f, 8f, 0.55f, 4f, 0.7f, 2f, 1, 0)]   // level 1: under 0.6 only, nearest first
    [InlineData(1, 0.7f, 2f, 1.5f, 1f, 0.61f, 3f, -1, -1)]
    [InlineData(3, 5f, 1f, 3.9f, 6f, 2f, 9f, 1, 2)]          // level 3: under 4 only
    [InlineData(3, 7f, 1f, 6f, 2f, 3f, 20f, 2, -1)]          // as big as the hole or more: never
    public void A_robot_hunts_the_nearest_building_well_under_its_size_and_not_twice_in_a_row(
        int level, float s0, float d0, float s1, float d1, float s2, float d2, int first, int second)
    {
        var robot = MakeRobot(Vector3.Zero, level);
        (robot.AttackPlayerOdds, robot.AttackBuildingOdds) = (0, 100);
        // Each box stands on its own axis, so its distance from the robot at the origin is simply
        // the number given in the row.
        var boxes = new[] { Box(s0, new Vector3(d0, 0f, 0f)), Box(s1, new Vector3(0f, 0f, d1)), Box(s2, new Vector3(-d2, 0f, 0f)) };
        robot.ChaseBuildings = boxes.Select(b => b.Transform).ToList();
        // Gives -1 when the target is none of the boxes, which is also the case when the robot has
        // no target.
        int Picked() => Array.FindIndex(boxes, b => b.Transform == robot.Target);
        robot.Choose();
        Assert.Equal(first, Picked());
        // Nothing is reset between the two choices, so the first box is still remembered and must
        // be passed over. Where no other box fits, the old target has to be cleared for -1 to come
        // out.
        robot.Choose();
        Assert.Equal(second, Picked());
    }

    /// <summary>
    /// The whole chain with real content: choosing, driving, the prop falling in, and its score
    /// going to the robot.
    /// </summary>
    [Fact]
    public void A_robot_drives_to_a_prop_and_swallows_it()
    {
        Ground();
        SceneMgr.IsCanMove = true;
        var robot = MakeRobot(new Vector3(0.5f, 0f, 0f));
        (robot.AttackPlayerOdds, robot.AttackBuildingOdds) = (0, 100);
        var hydrant = Building("1001_Hydrant", new Vector3(8f, 0f, 3f));
        robot.ChaseBuildings = [hydrant.Transform];
        Assert.True(Host.StepUntil(() => !hydrant.SceneObject.ActiveSelf, 300), "the hydrant was not swallowed");
        Assert.Equal(hydrant.Score, robot.Score);
        // Measured on the ground plane only. Ending within 2 of the prop's place shows that the
        // robot drove there and did not take the prop from afar.
        Assert.InRange(Vector2.Distance(new Vector2(robot.Transform.Position.X, robot.Transform.Position.Z), new Vector2(8f, 3f)), 0f, 2f);
    }

    [Fact]
    public void A_robot_runs_down_a_weaker_hole_and_kills_it()
    {
        var prey = Prey(new Vector3(15f, 0f, 10f));
        var robot = MakeRobot(new Vector3(0.5f, 0f, 0f), level: 4);
        robot.AttackPlayerOdds = 100;
        // Chosen while the test can still check it, before movement is allowed, so the time
        // measured below is driving time only.
        robot.Choose();
        Assert.Same(prey.Transform, robot.Target);
        // As after a stall reset here, so the first stall check sees it moving.
        robot.LastPosition = robot.Transform.Position;
        SceneMgr.IsCanMove = true;
        // Straight at it, at the level's speed (10 + 0.5 per level above 1).
        int frames = 0;
        // The condition is evaluated as frames are stepped, so its counter measures how long the
        // chase took.
        Assert.True(Host.StepUntil(() => { frames++; return prey.IsDead; }, 300), "the prey lives");
        // 17.4 away, killed 3 from its centre: about 1.25 s at 11.5 a second.
        Assert.InRange(frames * Host.FrameTime, 1.1f, 1.45f);
        Assert.Equal(1, robot.KillCount);
        // The prize grows with the victim's level: 1 × 5 + 5 = 10 for this prey.
        Assert.Equal(prey.HoleLevel * 5 + 5, robot.Score);
    }

    /// <summary>
    /// The score comparison goes on before holes may move: it changes odds and targets, while
    /// positions stay as they are and nobody is killed.
    /// </summary>
    [Fact]
    public void The_rubber_band_works_while_holes_are_still_and_holds_the_robots_still()
    {
        SceneMgr.IsCanMove = false;
        var player = Hole<Player>(new Vector3(0f, 0f, -80f), name: "Me");
        // No match places this player, so the pool is told about it by hand; the leader's score is
        // measured against it.
        PlayerPool.Player = player;
        var leader = MakeRobot(new Vector3(30f, 0f, 0f), level: 6, layer: HoleLayers.Player + 1);
        var other = MakeRobot(new Vector3(-30f, 0f, 0f), level: 2, layer: HoleLayers.Player + 2);
        foreach (var r in new[] { leader, other })
            (r.OddsScore, r.OddsIndex, r.SelfKillLevel, r.SelfKillScore, r.AttackBuildingOdds) = (20, 0.5f, 5, 100, 95);
        // The lead of 50 is above the odds score of 20, which brings the leader's building odds
        // down, and below the self-kill score of 100, which lets the others feed it.
        leader.Score = 50;
        player.Score = 0;
        // Right under the leader, yet not killed while holes are still.
        var prey = Prey(new Vector3(30.5f, 0f, 0f), 1, HoleLayers.Player + 4);
        var still = (leader.Transform.Position, other.Transform.Position);

        Host.StepSeconds(0.15f);
        // 50 ahead of the player with odds score 20 and index 0.5: 100 − 25.
        Assert.Equal(75, leader.AttackBuildingOdds);
        // Only the leader's odds are lowered; the other robot keeps its 95.
        Assert.Equal(95, other.AttackBuildingOdds);
        // The leader is not far enough ahead (under 100): the others drive into it to feed it.
        Assert.True(other.IsSelfKill);
        Assert.Same(leader.Transform, other.Target);
        // Compared without decimals, because part of the ten seconds has already run down by now.
        Assert.Equal(10f, other.ActionLimitTime, 0);
        Assert.Equal(still, (leader.Transform.Position, other.Transform.Position));
        Assert.False(prey.IsDead);

        // Far enough ahead, nobody new starts feeding it.
        var third = MakeRobot(new Vector3(0f, 0f, 40f), level: 2, layer: HoleLayers.Player + 3);
        (third.SelfKillLevel, third.SelfKillScore) = (5, 100);
        // The lead is now 150, above the self-kill score of 100.
        leader.Score = 150;
        Host.StepSeconds(0.15f);
        Assert.False(third.IsSelfKill);
        Assert.Equal(still, (leader.Transform.Position, other.Transform.Position));
    }

    // The leader's level and lead over the player decide whether the others feed it; the robot's own lead
    // over the player whether it loses interest in buildings. Each threshold from both sides.
    [Theory]
    [InlineData(6, 99, 21, true, 90)]    // level above 5, lead under 100: fed; 21 ahead of 20: 100 − 10
    [InlineData(5, 99, 21, false, 90)]   // level 5 is not above 5
    [InlineData(6, 100, 20, false, 95)]  // a lead of 100 is not under 100; 20 is not above 20
    [InlineData(6, 99, 0, true, 95)]
    public void The_rubber_band_and_the_feeding_of_the_leader_start_exactly_past_their_thresholds(
        int leaderLevel, int leaderScore, int ownScore, bool fed, int buildingOdds)
    {
        SceneMgr.IsCanMove = false;
        var player = Hole<Player>(new Vector3(0f, 0f, -80f), name: "Me");
        PlayerPool.Player = player;
        player.Score = 0;
        var leader = MakeRobot(new Vector3(30f, 0f, 0f), level: leaderLevel, layer: HoleLayers.Player + 1);
        var other = MakeRobot(new Vector3(-30f, 0f, 0f), level: 2, layer: HoleLayers.Player + 2);
        // The leader neither feeds itself nor loses interest here.
        (leader.SelfKillLevel, leader.OddsScore) = (99, 1000);
        (other.OddsScore, other.OddsIndex, other.SelfKillLevel, other.SelfKillScore, other.AttackBuildingOdds) = (20, 0.5f, 5, 100, 95);
        leader.Score = leaderScore;
        other.Score = ownScore;

        Host.StepSeconds(0.15f);
        Assert.Equal(fed, other.IsSelfKill);
        if (fed) Assert.Same(leader.Transform, other.Target);
        Assert.Equal(buildingOdds, other.AttackBuildingOdds);
    }

    [Fact]
    public void A_robot_away_from_the_centre_drives_toward_its_target_and_gives_up_when_its_time_runs_out()
    {
        Ground();
        SceneMgr.IsCanMove = true;
        var robot = MakeRobot(new Vector3(60f, 0f, 40f));
        (robot.AttackPlayerOdds, robot.AttackBuildingOdds) = (0, 100);
        var far = Box(1.5f, new Vector3(90f, 0f, 80f));
        robot.ChaseBuildings = [far.Transform];
        robot.Target = far.Transform;
        robot.ActionLimitTime = 1f;
        // Not a stalled robot at its first check.
        robot.LastPosition = robot.Transform.Position;
        var start = robot.Transform.Position;
        Host.StepSeconds(0.5f);
        var moved = robot.Transform.Position - start;
        Assert.Same(far.Transform, robot.Target);
        // About five units in half a second, straight at the target (3 across for 4 along).
        Assert.InRange(moved.Length(), 4f, 5.5f);
        Assert.Equal(0.6f, moved.X / moved.Length(), 2);
        Assert.Equal(0.8f, moved.Z / moved.Length(), 2);

        // Out of time: a new action, here a walk (the building is too big for a level-1 hole).
        robot.Target = far.Transform;
        robot.ActionLimitTime = 0.01f;
        Host.Step();
        Assert.NotSame(far.Transform, robot.Target);
        Assert.True(robot.ActionLimitTime > 2f);
    }

    [Fact]
    public void A_robot_hunts_the_nearest_weaker_hole_not_the_first_one_made()
    {
        var robot = MakeRobot(Vector3.Zero, 4);
        robot.AttackPlayerOdds = 100;
        var farther = Prey(new Vector3(30f, 0f, 0f), 1, HoleLayers.Player + 2);
        var nearer = Prey(new Vector3(0f, 0f, -8f), 2, HoleLayers.Player + 3);
        robot.Choose();
        Assert.Same(nearer.Transform, robot.Target);
        Assert.NotSame(farther.Transform, robot.Target);
    }

    /// <summary>
    /// Uses the robots of a real match, because the rally points belong to the city's ScenePool.
    /// </summary>
    [Fact]
    public void In_a_match_rally_robots_head_for_their_rally_points_first()
    {
        // GameStart picks a profile of its own, so the flag is overwritten after this call, and
        // before the holes are placed and read it.
        Manager.GameStart("testcity", "Me", 0);
        // Every robot of this profile drives to a rally point first.
        CommonData.AiFlag = "2004";
        Assert.True(Host.StepUntil(() => PlayerPool.PlayerBuffer.Count == 7, 10));
        // One more frame lets the new robots take their first target.
        Host.Step();
        var pool = Manager.ScenePool!;
        foreach (var robot in PlayerPool.PlayerBuffer.OfType<Robot>())
        {
            Assert.True(robot.LookRes);
            // Even numbers go to the first point and odd ones to the second, so robots 1001 to
            // 1006 split three and three.
            Assert.Same(robot.Number % 2 == 0 ? pool.TrRes1 : pool.TrRes2, robot.Target);
        }
    }
}
