namespace Com.VarekGame.Hole;

/// <summary>The tuning tables of the match, loaded by <see cref="Init"/> (each <c>SceneMgr.Init</c> reloads them).</summary>
public static class ConfigMgr
{
    public const string ScorePath = "Config/score";
    public const string HoleLevelPath = "Config/holeLevel";
    public const string SkinPath = "Config/skin";
    public const string AiPath = "Config/ai";
    public const string NamesPath = "Config/playerNeme";

    /// <summary>Score of a swallowed object by the first four characters of its name (column 3).</summary>
    public static Dictionary<string, string[]> ScoreConfig = NewTable();

    /// <summary>Per level ("1" to "20"): the total score at which the next level is reached (column 1).</summary>
    public static Dictionary<string, string[]> HoleLevelConfig = NewTable();

    /// <summary>Per skin id ("0" up): label colour (2), hole model (6), skin template (8).</summary>
    public static Dictionary<string, string[]> SkinConfig = NewTable();

    /// <summary>Per AI profile: columns 1-7 hold "High|Middle|Lower" values.</summary>
    public static Dictionary<string, string[]> AiConfig = NewTable();

    /// <summary>Robot names; absent before the first <see cref="Init"/>.</summary>
    public static string[]? Names;

    // Kept for the scripts' sake; nothing fills them.
    public static Dictionary<string, string[]> UserLevelConfig = NewTable();
    public static Dictionary<string, string[]> CameraConfig = NewTable();
    public static Dictionary<string, string[]> ClassicRobotConfig = NewTable();
    public static Dictionary<string, string[]> LoadingTips = NewTable();
    public static Dictionary<string, string[]> ScenesConfig = NewTable();
    public static Dictionary<string, string[]> UmengEvent = NewTable();
    public static Dictionary<string, string[]> ClassicReward = NewTable();
    public static Dictionary<string, string[]> SurvivalReward = NewTable();
    public static Dictionary<string, string[]> PersonReward = NewTable();

    public static void Init()
    {
        ScoreConfig = CSVHelper.Read(ScorePath);
        HoleLevelConfig = CSVHelper.Read(HoleLevelPath);
        SkinConfig = CSVHelper.Read(SkinPath);
        AiConfig = CSVHelper.Read(AiPath);
        Names = CSVHelper.ReadLines(NamesPath);
    }

    internal static void Reset()
    {
        ScoreConfig = NewTable();
        HoleLevelConfig = NewTable();
        SkinConfig = NewTable();
        AiConfig = NewTable();
        Names = null;
    }

    private static Dictionary<string, string[]> NewTable() => new(StringComparer.Ordinal);
}
