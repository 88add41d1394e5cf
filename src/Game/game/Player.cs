using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>
/// The human player's hole. It tells the scripts when it kills, is killed or rises a level, and widens
/// the camera as it grows; levels wait while holes may not move.
/// </summary>
public class Player : BaseHole
{
    public override void Kill(BaseHole player)
    {
        base.Kill(player);
        KillAction?.Invoke();
    }

    public override void IsKilled(BaseHole player)
    {
        base.IsKilled(player);
        IsKilledAction?.Invoke();
        Log.Warning("---IsKilled---");
    }

    protected override void UpLevel()
    {
        if (!SceneMgr.IsCanMove) return;
        base.UpLevel();
        SceneMgr.Instance.FollowCamera?.ChangeScale(HoleLevel);
        UpLevelAction?.Invoke();
    }
}
