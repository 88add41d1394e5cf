using Engine.Scenes;

namespace Com.VarekGame.Hole;

/// <summary>A robot's candidate target and how far it is, while the robot chooses.</summary>
public struct DistanceData
{
    public Transform tr;
    public float Distance;

    public DistanceData(Transform tr, float distance)
    {
        this.tr = tr;
        Distance = distance;
    }
}
