/*
 * Drives a player hole and compares what its score, level, kill and death callbacks report with
 * the expected text. Listened makes each callback append a line to heard, so one list shows both
 * content and order. One fact plays through stepped frames with real buildings and a robot, while
 * the other calls AddScore directly to isolate the movement flag. Each fact sets
 * SceneMgr.IsCanMove itself, since levelling up depends on it.
 */
using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Scenes;

namespace Game.Tests.Game;

[Collection(HostCollection.Name)]
public sealed class HoleCallbackTests : MatchTest
{
    private readonly List<string> heard = new();

    private Player Listened(Player p)
    {
        // The lambdas read the player when they fire, so a line such as "level 2" also proves that
        // HoleLevel was raised before UpLevelAction ran.
        p.AddScoreAction = s => heard.Add("score " + s);
        p.UpLevelAction = () => heard.Add("level " + p.HoleLevel);
        p.KillAction = () => heard.Add("kill " + p.DeadPlayer!.UserName);
        p.IsKilledAction = () => heard.Add("killed by " + p.AttAckPlayer!.UserName);
        return p;
    }

    [Fact]
    public void The_players_swallows_levels_kills_and_death_reach_the_scripts()
    {
        Ground();
        SceneMgr.IsCanMove = true;
        var player = Listened(Hole<Player>(Vector3.Zero, name: "Me"));
        var robot = Hole<Robot>(new Vector3(60f, 0f, 0f), HoleLayers.Player + 1, name: "Max");
        Host.StepSeconds(0.3f);

        // Swallowing a bench: its score, then the level-up once the table's threshold is passed.
        int threshold = player.UpLevelExp;
        // The threshold is saved beforehand because UpLevelExp moves on at the level-up. At 2
        // points a bench, the cap of 20 ends the loop if the score stalls.
        for (int i = 0; player.Score < threshold && i < 20; i++)
        {
            var bench = Building("1004_Bench", new Vector3(0.3f, 0f, 0f));
            Assert.True(Host.StepUntil(() => !bench.SceneObject.ActiveSelf, 300));
        }
        Assert.Equal(2, player.HoleLevel);
        Assert.Contains("level 2", heard);
        Assert.All(heard.Where(h => h.StartsWith("score")), h => Assert.Equal("score 2", h));
        // The camera widens with the player's level.
        Assert.Equal(33f, Manager.FollowCamera!.SceneCamera!.FieldOfView);

        // The level-2 player meets the level-1 robot.
        robot.Transform.Position = new Vector3(0.5f, 0f, 0f);
        // Radii are 4 and 2, so the kill range is (4 - 2) / 2 = 1 and 0.5 is inside it.
        Host.Step();
        Assert.Equal("kill Max", heard[^1]);

        // Later a level-5 robot meets the player.
        robot.Resurrection();
        // Reviving directly skips the five-second wait. Level 5 gives radius 10, so the range
        // against the player is 3.
        robot.HoleLevel = 5;
        robot.SetHole(5);
        robot.Transform.Position = new Vector3(1f, 0f, 0f);
        Host.Step();
        Assert.Equal("killed by Max", heard[^1]);
        Assert.Equal(1, CountContaining("---IsKilled---"));
    }

    [Fact]
    public void The_player_gains_no_level_while_holes_may_not_move()
    {
        SceneMgr.IsCanMove = false;
        var player = Listened(Hole<Player>(Vector3.Zero));
        Host.Step();
        var worth = new SceneObject("9999").AddComponent<BaseBuilding>();
        worth.Score = player.UpLevelExp;
        player.AddScore(worth);
        // The score has reached the threshold, yet the level is held back; one more point with the
        // flag on releases it.
        Assert.Equal(1, player.HoleLevel);

        SceneMgr.IsCanMove = true;
        worth.Score = 1;
        player.AddScore(worth);
        Assert.Equal(2, player.HoleLevel);
        // The player's score less 1 is the first object's worth. "level 2" comes before "score 1",
        // so the level rises before the score callback of the same swallow.
        Assert.Equal(new[] { "score " + (player.Score - 1), "level 2", "score 1" }, heard);
    }
}
