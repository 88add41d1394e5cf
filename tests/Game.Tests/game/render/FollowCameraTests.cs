/*
 * Checks the camera rig through a match: it hangs on the player's hole, widens with each level and
 * returns to the menu pose. StartMatch has to run first, since the rig has no player to ride on
 * until the holes are placed. ChangeScale sets field of view, shadow distance and tilt at once and
 * eases the rig's scale over the following steps, so tests of the scale must step the host.
 */
using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Runtime;

namespace Game.Tests.Game.Render;

[Collection(HostCollection.Name)]
public sealed class FollowCameraTests : MatchTest
{
    private FollowCamera StartMatch()
    {
        Manager.GameStart("testcity", "Me", 0);
        Assert.True(Host.StepUntil(() => PlayerPool.PlayerBuffer.Count == 7, 10), "the holes were not placed");
        return Manager.FollowCamera!;
    }

    [Fact]
    public void The_match_pose_rides_on_the_player_and_follows_it()
    {
        var rig = StartMatch();
        var camera = rig.SceneCamera!;
        Assert.Equal((30f, 60f), (camera.FieldOfView, QualitySettings.ShadowDistance));
        Assert.Equal(new Vector3(0.75f), rig.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 45.9f, -32.7f), camera.Transform.LocalPosition);
        var player = PlayerPool.Player!;
        Assert.Same(player.Transform, rig.Transform.Parent);
        Assert.Equal(Vector3.Zero, rig.Transform.LocalPosition);

        // The rig is a child of the player, so the camera's offset must survive the move
        // unchanged.
        var offset = camera.Transform.Position - player.Transform.Position;
        player.Transform.Position += new Vector3(12f, 0f, -7f);
        Host.Step();
        Assert.True(Vector3.Distance(offset, camera.Transform.Position - player.Transform.Position) < 1e-3f);

        Manager.GoBackMenu();
        // Checked without a step: going back resets these at once.
        Assert.Equal((60f, 100f), (camera.FieldOfView, QualitySettings.ShadowDistance));
        Assert.Equal(new Vector3(55f, 0f, 39f), rig.Transform.Position);
        Assert.Equal(Vector3.One, rig.Transform.LocalScale);
    }

    /// <summary>
    /// The rows follow straight lines: field of view 30 + 1.5 per level, shadow distance 60 + 8 per
    /// level, tilt -9.75 - 0.25 per level. Level 9 gives 43.5, 132 and -12.
    /// </summary>
    [Theory]
    [InlineData(1, 31.5f, 68f, -10f)]
    [InlineData(2, 33f, 76f, -10.25f)]
    [InlineData(9, 43.5f, 132f, -12f)]
    [InlineData(20, 60f, 220f, -14.75f)]
    public void Each_level_widens_the_view(int level, float fieldOfView, float shadowDistance, float tilt)
    {
        var rig = StartMatch();
        rig.ChangeScale(level);
        Assert.Equal(fieldOfView, rig.SceneCamera!.FieldOfView, 4);
        Assert.Equal(shadowDistance, QualitySettings.ShadowDistance);
        // Euler angles may read back as 0 to 360, so -10 can appear as 350 and is brought back
        // below zero.
        Assert.Equal(tilt, rig.Transform.LocalEulerAngles.X > 180f ? rig.Transform.LocalEulerAngles.X - 360f : rig.Transform.LocalEulerAngles.X, 3);
        float size = (float)Math.Sqrt(level) / 1.5f + 0.1f;

        // Eases out over 0.3 s: most of the way after a third of it, exactly there at the end.
        Host.StepSeconds(0.1f);
        float midway = rig.Transform.LocalScale.X;
        // The share of the way covered; a steady pace would give only about 0.33 here.
        Assert.InRange((midway - 0.75f) / (size - 0.75f), 0.8f, 1f);
        Host.StepSeconds(0.3f);
        Assert.Equal(new Vector3(size), rig.Transform.LocalScale);
        Assert.Equal(1, CountContaining(" --- ChangeDistance --: " + level));
    }

    [Fact]
    public void A_new_level_during_the_widening_starts_from_where_the_rig_is()
    {
        var rig = StartMatch();
        rig.ChangeScale(4);
        Host.StepSeconds(0.05f);
        rig.ChangeScale(9);
        // Outlasts both easings, so a first one still running towards 1.43 would spoil the final
        // 2.1.
        Host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(3f / 1.5f + 0.1f), rig.Transform.LocalScale);
    }
}
