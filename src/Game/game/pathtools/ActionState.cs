namespace Com.VarekGame.Hole.PathTools;

/// <summary>What a pedestrian does while it moves: its animation state and pace.</summary>
public enum ActionState
{
    idle = 0,
    run = 1,
    walk = 2,
}
