namespace Com.VarekGame.Hole;

/// <summary>Match state shared by the game's components and scripts; it outlives scene changes.</summary>
public static class CommonData
{
    /// <summary>1: the player's hole alone; 2: against robots. The start-up sets 1.</summary>
    public static int GameMode = 1;

    /// <summary>The roster of the current match.</summary>
    public static HoleMatchData MatchData = new();

    /// <summary>Free flag for the scripts.</summary>
    public static bool GameStart;

    /// <summary>Row of the AI table every robot of the match uses.</summary>
    public static string AiFlag = "2001";

    internal static void Reset()
    {
        GameMode = 1;
        MatchData = new HoleMatchData();
        GameStart = false;
        AiFlag = "2001";
    }
}
