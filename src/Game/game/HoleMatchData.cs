namespace Com.VarekGame.Hole;

/// <summary>The roster of a match: entry 0 is the player's hole, the rest are robots in placing order.</summary>
public sealed class HoleMatchData
{
    public List<HoleInfoVo> List = new();
}
