using Com.VarekGame.Hole;
using Engine.Runtime;
using Engine.Scenes;

/// <summary>
/// The entry component of the scene "game": fixes the engine settings, creates the host bridge and
/// runs the start sequence. Its object survives scene loads until a full restart replaces it.
/// </summary>
public class GameStart : Behaviour
{
    /// <summary>How many times each distinct exception message was seen since the reports were armed.</summary>
    private readonly Dictionary<string, int> exceptions = new();

    internal IReadOnlyDictionary<string, int> Exceptions => exceptions;

    protected override void Awake()
    {
        Debug.Log("gamestart awake");
        Application.TargetFrameRate = 60;
        Application.RunInBackground = true;
        Screen.SleepTimeout = Screen.NeverSleep;
        // On phones the echo of the console into the device log goes quiet. The console itself stays
        // on, as its listeners (the exception reports) need every message, and the desktop keeps
        // printing the log to standard error.
        if (SDKHandler.PlatformBuild) Debug.Console.EchoToStandardError = false;
        SceneObject.AddComponent<SDKHandler>();
        SceneObject.DontDestroyOnLoad(SceneObject);
        GameInit();
    }

    /// <summary>The start sequence; runs once per creation of the component.</summary>
    public void GameInit()
    {
        Debug.Log("gamestart gameinit");
        CommonData.GameMode = 1;
        QualitySettings.ShadowDistance = 150f;
        QualitySettings.VSyncCount = 0;
        var handler = SDKHandler.Instance!;
        handler.Init();
        // step: arm the exception reports (empty the counts, hook the console, ask the report service)
        handler.StartLuaGame();
    }

    /// <summary>Asks for a full restart; the host calls it by name.</summary>
    public void ClearResource() => SDKHandler.Instance?.SetRestart(0);
}
