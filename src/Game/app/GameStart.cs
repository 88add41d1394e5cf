using System.Collections;
using System.Globalization;
using Com.VarekGame.Hole;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Web;

/// <summary>
/// The entry component of the scene "game": fixes the engine settings, creates the host bridge and
/// runs the start sequence. Its object survives scene loads until a full restart replaces it.
/// It also reports the run's exceptions to the report service named by the session record (its <c>ip</c>):
/// each distinct message at most four times a start, unless the service's status answer is "0".
/// </summary>
public class GameStart : Behaviour
{
    /// <summary>How many reports of one exception message a start sends at most.</summary>
    public const int ReportsPerMessage = 4;

    /// <summary>How many times each distinct exception message was seen since the reports were armed.</summary>
    private readonly Dictionary<string, int> exceptions = new();

    // The console may call the hook on any thread; routines start on the main thread only, so exceptions logged
    // elsewhere wait here for the next frame.
    private readonly Queue<(string Condition, string StackTrace)> offThread = new();
    private volatile int offThreadCount;
    private int mainThread;
    private LogConsole? hooked;
    private readonly Action<string, string, LogType> logHook;

    public GameStart() => logHook = OnLogMessage;

    internal IReadOnlyDictionary<string, int> Exceptions => exceptions;

    /// <summary>Whether the log hook is on the console (for tests).</summary>
    internal bool ReportsArmed => hooked is not null;

    protected override void Awake()
    {
        mainThread = Environment.CurrentManagedThreadId;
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
        SetLogUpload();
        handler.StartLuaGame();
    }

    /// <summary>Asks for a full restart; the host calls it by name.</summary>
    public void ClearResource() => SDKHandler.Instance?.SetRestart(0);

    // ---- exception reports -------------------------------------------------------------------

    /// <summary>Arms the exception reports: empties the counts, hooks the console once, and asks the service whether it wants them.</summary>
    public void SetLogUpload()
    {
        exceptions.Clear();
        Unhook();
        hooked = Debug.Console;
        hooked.MessageReceived += logHook;
        StartRoutine(GetLogUploadState());
    }

    private void Unhook()
    {
        if (hooked is not null) hooked.MessageReceived -= logHook;
        hooked = null;
    }

    /// <summary>Asks the report service whether this game's reports are wanted; the answer "0" stops them for this start.</summary>
    public IEnumerator GetLogUploadState()
    {
        var info = SDKHandler.Instance?.GetGameInfo();
        if (info is null) yield break;
        var request = WebRequest.Get(string.Format(CultureInfo.InvariantCulture, "{0}/report/status?game={1}", info.ip, info.gameId));
        while (!request.Poll()) yield return null;
        // A failed query leaves the reports on.
        if (request.Error is not null) yield break;
        var reply = request.Text;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0} log status {1}", info.gameId, reply));
        if (reply == "0") Unhook();
    }

    private void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception) return;
        if (Environment.CurrentManagedThreadId == mainThread)
        {
            CountAndReport(condition, stackTrace);
            return;
        }
        lock (offThread)
        {
            offThread.Enqueue((condition, stackTrace));
            offThreadCount = offThread.Count;
        }
    }

    private void CountAndReport(string condition, string stackTrace)
    {
        if (IsDestroyed) return;
        Debug.Log("get one exp");
        exceptions.TryGetValue(condition, out int seen);
        exceptions[condition] = ++seen;
        if (seen <= ReportsPerMessage) StartRoutine(UploadExpInfo(condition, stackTrace));
    }

    protected override void Update()
    {
        if (offThreadCount == 0) return;
        while (true)
        {
            (string Condition, string StackTrace) next;
            lock (offThread)
            {
                if (offThread.Count == 0)
                {
                    offThreadCount = 0;
                    return;
                }
                next = offThread.Dequeue();
                offThreadCount = offThread.Count;
            }
            // The status answer may have switched the reports off since the message was queued.
            if (hooked is not null) CountAndReport(next.Condition, next.StackTrace);
        }
    }

    /// <summary>Posts one exception report; a failure is not repeated and its answer is not read.</summary>
    public IEnumerator UploadExpInfo(string condition, string stackTrace)
    {
        var info = SDKHandler.Instance?.GetGameInfo();
        if (info is null) yield break;
        Debug.Log("upload exception");
        var request = WebRequest.PostForm(string.Format(CultureInfo.InvariantCulture, "{0}/report/index", info.ip), ReportForm(info, condition, stackTrace));
        while (!request.Poll()) yield return null;
    }

    /// <summary>
    /// The report's fields in the service's order. Each value is percent-encoded here and encoded once more as a form,
    /// so the service decodes twice; the double encoding is what the service reads.
    /// </summary>
    internal static KeyValuePair<string, string>[] ReportForm(GameInfo info, string? condition, string? stackTrace) =>
    [
        new("uid", Escape(info.uid)),
        new("game", Escape(info.gameId)),
        new("exp_title", Escape(condition)),
        new("exp_trace", Escape(stackTrace)),
        new("phone_name", Escape(SystemInfo.DeviceModel)),
        new("phone_system", Escape(SystemInfo.OperatingSystem)),
    ];

    private static string Escape(string? value) => Uri.EscapeDataString(value ?? string.Empty);

    protected override void OnDestroy()
    {
        // A restart makes a new entry component with its own hook; this one's must not stay on the console.
        Unhook();
    }
}
