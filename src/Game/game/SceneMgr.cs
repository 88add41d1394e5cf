using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>
/// The one manager of the hole game's scenes and matches. It owns the scene canvas (the persistent
/// parent of the holes and of the camera rig), loads the tables and the menu city, draws a match's
/// roster and AI profile, keeps the holes still for the first seconds of a match and brings the menu
/// back afterwards. The scripts drive it: <see cref="Init"/>, <see cref="GameStart"/>,
/// <see cref="GameOver"/>, <see cref="GoBackMenu"/>.
/// </summary>
public class SceneMgr : BehaviourSingleton<SceneMgr>
{
    public const string MenuScene = "Scenes/city2";

    /// <summary>Seconds the holes stay still after a match starts.</summary>
    public const float StartDelay = 4f;

    /// <summary>The AI profiles a match may draw.</summary>
    public static readonly string[] AiFlags = ["1001", "1002", "1003", "1004", "2001", "2002", "2003", "2004"];

    /// <summary>A match scene was asked for and has not ended.</summary>
    public static bool IsGameStart { get; private set; }

    /// <summary>Holes may move and robots may think.</summary>
    public static bool IsCanMove;

    /// <summary>Raised by <see cref="GameStart"/> once a match is under way (its scene still loading).</summary>
    public static event Action? MatchStarted;

    /// <summary>
    /// Raised by <see cref="GameOver"/> while the match still stands as it ended, before anything is taken
    /// away, so an observer can read the holes and buildings as they were.
    /// </summary>
    public static event Action? MatchEnded;

    public SceneObject? SceneCanvasObj;
    public ScenePool? ScenePool;
    public FollowCamera? FollowCamera;

    private string _curSceneName = "";

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        IsGameStart = false;
        var canvas = SResources.Load<SceneObject>("Prefabs/SceneCanvas", LoadType.AssetBundle);
        if (canvas == null) Log.Error("template is missing: Prefabs/SceneCanvas");
        else
        {
            SceneCanvasObj = SceneObject.CreateLocalChild(canvas)!;
            var rig = SceneCanvasObj.Transform.Find("FollowCamera");
            if (rig is null) Log.Error("SceneCanvas has no FollowCamera");
            else FollowCamera = rig.SceneObject.AddComponent<FollowCamera>();
        }
        SetShader("Shaders/gaizi", "Shaders/CircleShader", GameShaders.CircleShaderName);
        SetShader("Shaders/city_terrain-mat", "Shaders/GroundShader", GameShaders.GroundShaderName);
        SetShader("Shaders/road_1", "Shaders/GroundShader", GameShaders.GroundShaderName);
    }

    private static void SetShader(string materialPath, string shaderPath, string shaderName)
    {
        var material = SResources.Load<Material>(materialPath, LoadType.AssetBundle);
        if (material is null) return;
        bool mobile = Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;
        var shader = mobile ? SResources.Load<Shader>(shaderPath, LoadType.AssetBundle) : Shader.Find(shaderName);
        if (shader is not null) material.Shader = shader;
    }

    /// <summary>Loads the tables and shows the menu city.</summary>
    public void Init()
    {
        ConfigMgr.Init();
        SResources.LoadScene(MenuScene, LoadType.AssetBundle, 0);
        FollowCamera?.DefaultSetting();
    }

    /// <summary>Starts a match in "Scenes/" + <paramref name="sceneName"/>: the player and six robots.</summary>
    public void GameStart(string sceneName, string userName, int skinId)
    {
        var random = RandomSource.Current;
        CommonData.AiFlag = AiFlags[random.Range(0, AiFlags.Length)];
        var roster = CommonData.MatchData.List;
        roster.Clear();

        var player = new HoleInfoVo { HoleName = LimitName(userName) };
        if (!CopySkin(player, skinId)) return;
        roster.Add(player);
        for (int i = 0; i < 6; i++)
        {
            var robot = new HoleInfoVo { HoleName = GetRobotName() };
            if (!CopySkin(robot, random.Range(0, ConfigMgr.SkinConfig.Count))) return;
            roster.Add(robot);
        }

        IsCanMove = false;
        Invoke(nameof(AllowMove), StartDelay);
        IsGameStart = true;
        _curSceneName = sceneName;
        MatchStarted?.Invoke();
        FollowCamera?.PlaySetting();
        SResources.LoadScene("Scenes/" + sceneName, LoadType.AssetBundle, 0);
    }

    /// <summary>The most characters (text elements) and code points a player's name keeps in a match.</summary>
    public const int NameCharacters = 12, NameCodePoints = 24;

    // The menu's field keeps a typed, stored or host name short already; a script may hand any text, and a name
    // of a few characters with thousands of combining marks would cost every frame that draws it.
    private static string LimitName(string? name)
    {
        name ??= string.Empty;
        var info = new System.Globalization.StringInfo(name);
        if (info.LengthInTextElements > NameCharacters) name = info.SubstringByTextElements(0, NameCharacters);
        int end = 0, count = 0;
        foreach (var r in name.EnumerateRunes())
        {
            if (++count > NameCodePoints) return name[..end];
            end += r.Utf16SequenceLength;
        }
        return name;
    }

    private static bool CopySkin(HoleInfoVo info, int skinId)
    {
        var key = skinId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var table = ConfigMgr.SkinConfig;
        if (!CSVHelper.TryGetCell(table, ConfigMgr.SkinPath, key, 6, out var holeType) ||
            !CSVHelper.TryGetCell(table, ConfigMgr.SkinPath, key, 2, out var color) ||
            !CSVHelper.TryGetCell(table, ConfigMgr.SkinPath, key, 8, out var skinName))
            return false;
        info.HoleType = holeType.Trim();
        info.SkinColor = color.Trim();
        info.SkinName = skinName.Trim();
        return true;
    }

    private void AllowMove() => IsCanMove = true;

    private static string GetRobotName()
    {
        var names = ConfigMgr.Names;
        if (names is null || names.Length == 0) return "";
        return names[RandomSource.Current.Range(0, names.Length)];
    }

    /// <summary>Ends the match: the holes stay where they are, frozen.</summary>
    public void GameOver()
    {
        if (IsGameStart) MatchEnded?.Invoke();
        IsGameStart = false;
        IsCanMove = false;
    }

    /// <summary>Removes the holes and reloads the last match scene as the menu backdrop.</summary>
    public void GoBackMenu()
    {
        PlayerPool.Clear();
        SResources.LoadScene("Scenes/" + _curSceneName, LoadType.AssetBundle, 0);
        if (FollowCamera != null && SceneCanvasObj != null)
        {
            FollowCamera.Transform.SetParent(SceneCanvasObj.Transform, worldPositionStays: false);
            FollowCamera.DefaultSetting();
        }
    }

    protected override void LateUpdate() => GroundHoles.Feed(PlayerPool.PlayerBuffer);

    internal static void ResetStatics()
    {
        MatchStarted = null;
        MatchEnded = null;
        IsGameStart = false;
        IsCanMove = false;
    }
}
