/*
 * Plays short matches on the stepped host and checks the line printed at a match's end and the
 * digest of its state. Watch has to come before Play, so that the summary sees the match from its
 * first frame; Play then leaves a running match with known score and kills.
 */
using System.Text.RegularExpressions;
using Com.VarekGame.Hole;
using Game.Tests.Game;

namespace Game.Tests.Desktop;

/// <summary>The summary line of a match, from the match manager's own start and end on the headless host.</summary>
[Collection(HostCollection.Name)]
public sealed partial class MatchSummaryTests : MatchTest
{
    /// <summary>
    /// The tests read these groups by number: 7 is the optional " left", 8 the frames, 9 the seed.
    /// A new group in between shifts them.
    /// </summary>
    [GeneratedRegex(@"^match (\d+): mode (\d+) rank (\d+) score (\d+) level (\d+) kills (\d+)( left)? frames (\d+) median frame \d+\.\d\d ms seed (-?\d+) state ([0-9A-F]{8})$")]
    private static partial Regex LineForm();

    private (global::Desktop.MatchSummary Summary, StringWriter Output) Watch()
    {
        var output = new StringWriter();
        var summary = new global::Desktop.MatchSummary(output, seed: 5);
        Host.FrameEnded += summary.FrameEnded;
        return (summary, output);
    }

    /// <summary>
    /// Score and kills are set after the stepping, so those frames cannot change them.
    /// </summary>
    private Player Play(int frames)
    {
        Manager.GameStart("testcity", "Me", 0);
        Assert.True(Host.StepUntil(() => PlayerPool.PlayerBuffer.Count == 7, 10), "the holes were not placed");
        Host.Step(frames);
        var player = PlayerPool.Player!;
        player.Score = 42;
        player.KillCount = 3;
        return player;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_match_is_summed_up_as_it_stood_when_it_ended_and_marked_left_when_its_holes_went_at_once(bool leave)
    {
        var (summary, output) = Watch();
        var player = Play(30);
        // Read before the match ends, since going back to the menu removes the holes.
        var level = player.HoleLevel;

        Manager.GameOver();
        // No frame passes between the two calls, so the summary must still report the ended
        // match's values.
        if (leave) Manager.GoBackMenu();
        Host.Step();

        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var m = LineForm().Match(line);
        Assert.True(m.Success, line);
        Assert.Equal(("1", "2", "42", level.ToString(), "3", leave, "5"),
            (m.Groups[1].Value, m.Groups[2].Value, m.Groups[4].Value, m.Groups[5].Value, m.Groups[6].Value, m.Groups[7].Success, m.Groups[9].Value));
        Assert.InRange(int.Parse(m.Groups[3].Value), 1, 7);
        // Play's 30 frames, plus those spent placing the holes and the last step.
        Assert.InRange(int.Parse(m.Groups[8].Value), 31, 45);
        summary.Dispose();
    }

    [Fact]
    public void The_state_digest_follows_the_holes_and_the_buildings()
    {
        Play(10);
        uint start = MatchStateDigest.Compute();
        // An unchanged state must give the same digest, or the differences below would prove
        // nothing.
        Assert.Equal(start, MatchStateDigest.Compute());

        PlayerPool.Player!.Score++;
        uint scored = MatchStateDigest.Compute();
        Assert.NotEqual(start, scored);

        ScenePool.BuildingBuffer[^1].SceneObject.SetActive(false);
        Assert.NotEqual(scored, MatchStateDigest.Compute());
    }
}
