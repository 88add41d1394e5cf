namespace Com.VarekGame.Hole;

/// <summary>Match data shared by the game's components and scripts.</summary>
public static class CommonData
{
    /// <summary>The kind of match the session plays; the start-up sets 1.</summary>
    public static int GameMode;

    internal static void Reset() => GameMode = 0;
}
