namespace Com.VarekGame.Hole;

/// <summary>A computer-controlled hole; it acts only while holes may move.</summary>
public class Robot : BaseHole
{
    /// <summary>The robot's own number, 1001 to 1006.</summary>
    public new int Number;

    protected override void OnTick()
    {
        if (!SceneMgr.IsCanMove) return;
        base.OnTick();
    }
}
