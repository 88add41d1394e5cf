namespace Com.VarekGame.Hole;

/// <summary>
/// The physics layers the match is built on. Swallowable objects stand on <see cref="Building"/>; each
/// hole puts itself on a layer of its own (<see cref="Player"/> for the player, then one per robot), so
/// what it swallows drops through the city ground and meets only that hole's parts; the holes' trigger
/// volumes sit on <see cref="Trigger"/>. The collision matrix that makes this work is a project setting.
/// </summary>
public static class HoleLayers
{
    /// <summary>Swallowable objects at rest in the city.</summary>
    public const int Building = 8;

    /// <summary>The holes' trigger volumes.</summary>
    public const int Trigger = 9;

    /// <summary>The player's hole; robots follow on the next six layers.</summary>
    public const int Player = 10;

    /// <summary>The last robot's layer.</summary>
    public const int Last = 16;

    public static bool IsHoleLayer(int layer) => layer is >= Player and <= Last;
}
