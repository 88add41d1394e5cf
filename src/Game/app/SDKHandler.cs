using System.Collections;
using System.Globalization;
using Engine.Assets;
using Engine.Audio;
using Engine.Platform;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;
using VarekEngine.Net;
using VarekEngine.UI;

/// <summary>
/// The one bridge between the mini-game and its host: reads the session record, decides when the
/// game scripts may start, hands relayed packets and emoji to the scripts one per frame, ends the
/// session and restarts the whole mini-game. Host threads only queue packets and emoji (each queue
/// under its own lock) or request a restart; everything else runs on the main thread.
/// </summary>
public partial class SDKHandler : Behaviour
{
#if ANDROID
    private const bool AndroidBuild = true, IosBuild = false;
#elif IOS
    private const bool AndroidBuild = false, IosBuild = true;
#else
    private const bool AndroidBuild = false, IosBuild = false;
#endif

    /// <summary>True in the phone builds, which run inside the host application.</summary>
    internal static bool PlatformBuild => AndroidBuild || IosBuild;

    /// <summary>The live bridge; set when it is created.</summary>
    public static SDKHandler? Instance { get; private set; }

    // Callback slots set by the game scripts; an empty slot drops its event. They live in
    // ScriptCallbackSlots, so that one operation clears them all.
    public static Action? GoOnBtnCallback { get => ScriptCallbackSlots.Current.GoOnBtnCallback; set => ScriptCallbackSlots.Current.GoOnBtnCallback = value; }
    public static Action? ExitGameBtnCallback { get => ScriptCallbackSlots.Current.ExitGameBtnCallback; set => ScriptCallbackSlots.Current.ExitGameBtnCallback = value; }
    public static Action<string>? EmojiCallback { get => ScriptCallbackSlots.Current.EmojiCallback; set => ScriptCallbackSlots.Current.EmojiCallback = value; }
    public static Action<bool>? NetStateCallback { get => ScriptCallbackSlots.Current.NetStateCallback; set => ScriptCallbackSlots.Current.NetStateCallback = value; }
    public static Action? GamePauseCallback { get => ScriptCallbackSlots.Current.GamePauseCallback; set => ScriptCallbackSlots.Current.GamePauseCallback = value; }
    public static Action<float>? GameResumeCallback { get => ScriptCallbackSlots.Current.GameResumeCallback; set => ScriptCallbackSlots.Current.GameResumeCallback = value; }
    public static Action<bool>? SelfTalkStateCallback { get => ScriptCallbackSlots.Current.SelfTalkStateCallback; set => ScriptCallbackSlots.Current.SelfTalkStateCallback = value; }
    public static Action<bool>? OtherTalkStateCallback { get => ScriptCallbackSlots.Current.OtherTalkStateCallback; set => ScriptCallbackSlots.Current.OtherTalkStateCallback = value; }
    public static Action<string>? MultiTalkActiveCallback { get => ScriptCallbackSlots.Current.MultiTalkActiveCallback; set => ScriptCallbackSlots.Current.MultiTalkActiveCallback = value; }
    public static Action<string, bool>? AdsIsReadyCallback { get => ScriptCallbackSlots.Current.AdsIsReadyCallback; set => ScriptCallbackSlots.Current.AdsIsReadyCallback = value; }
    public static Action<string>? AdsPlaySucCallback { get => ScriptCallbackSlots.Current.AdsPlaySucCallback; set => ScriptCallbackSlots.Current.AdsPlaySucCallback = value; }
    public static Action<string>? AdsPlayFailCallback { get => ScriptCallbackSlots.Current.AdsPlayFailCallback; set => ScriptCallbackSlots.Current.AdsPlayFailCallback = value; }
    public static Action<string>? AdsCanShowCallback { get => ScriptCallbackSlots.Current.AdsCanShowCallback; set => ScriptCallbackSlots.Current.AdsCanShowCallback = value; }
    public static Action<string>? GetStageCallback { get => ScriptCallbackSlots.Current.GetStageCallback; set => ScriptCallbackSlots.Current.GetStageCallback = value; }
    public static Action<string>? GetFriendCallback { get => ScriptCallbackSlots.Current.GetFriendCallback; set => ScriptCallbackSlots.Current.GetFriendCallback = value; }
    public static Action<string>? GetFollowCallback { get => ScriptCallbackSlots.Current.GetFollowCallback; set => ScriptCallbackSlots.Current.GetFollowCallback = value; }
    public static Action<bool>? SetFollowCallback { get => ScriptCallbackSlots.Current.SetFollowCallback; set => ScriptCallbackSlots.Current.SetFollowCallback = value; }

    /// <summary>Makes the host interface instead of the build's own; for tests.</summary>
    internal static Func<ISDK>? SdkFactory;

    private ISDK sdk = null!;
    private GameInfo? gameInfo;
    private bool netState = true;
    private bool gameStart;
    private volatile bool gameRestart;
    private bool isPause;
    private float pauseTime;
    private SingleInfo? singleInfo;
    private volatile bool isRestartGame;
    private bool isAdsDone;
    private readonly Queue<SReadPacket> netQueue = new();
    private readonly Queue<string> emojiQueue = new();
    private readonly Queue<Action> hostAnswers = new();
    private readonly object restartGate = new();

    /// <summary>The session may run: single-game data (if needed) has arrived and no start advertisement is pending.</summary>
    public bool GameStart => gameStart && isAdsDone;

    /// <summary>The host interface in use.</summary>
    internal ISDK Sdk => sdk;

    internal int QueuedPackets { get { lock (netQueue) return netQueue.Count; } }

    internal int QueuedEmoji { get { lock (emojiQueue) return emojiQueue.Count; } }

    protected override void Awake()
    {
        Instance = this;
        isPause = false;
        sdk = SdkFactory?.Invoke() ?? CreateBuildSdk();
        AtlasTool.Init();
    }

    private static ISDK CreateBuildSdk()
    {
#if ANDROID
        var bridge = GameHost.Current?.FindService<IJavaBridge>()
            ?? throw new InvalidOperationException("The Android build needs the engine's Java bridge.");
        return new PlatformSDK(bridge);
#elif IOS
        return new IOSSDK();
#else
        return new TestSDK();
#endif
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- the start ----------------------------------------------------------------------

    /// <summary>Reads the session record and decides how the session starts.</summary>
    public void Init()
    {
        lock (netQueue) netQueue.Clear();
        lock (emojiQueue) emojiQueue.Clear();
        gameRestart = false;

        var json = sdk.GetGameInfo();
        // A record that does not parse is treated like no record: the session never starts.
        var info = string.IsNullOrEmpty(json) ? null : JsonUtility.FromJson<GameInfo>(json);
        if (info is not null)
        {
            gameInfo = info;
            Debug.Log(info.ToString());
            Screen.Orientation = info.screen_orientation == "landscape" ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
            if (!info.gameVoice) AudioListener.Volume = 0f;
            if (info.gameType == "1" || info.gameId == "81") GetSingleGameData();
            else gameStart = true;
            isAdsDone = string.IsNullOrEmpty(info.gameShowAd) || info.gameShowAd == "0";
        }
        netState = sdk.InitNetState();
    }

    /// <summary>Starts the game scripts, unless single-game data or the start advertisement is still awaited.</summary>
    public void StartLuaGame()
    {
        if (!gameStart || !isAdsDone) return;
        // Without a session record the session never starts, whatever the host answers later.
        if (gameInfo is null) return;
        ScriptStarts++;
        SAssetBundleManager.SetAssetBundlePath(gameInfo?.gamePath);
        UiManager.FixedSize = System.Numerics.Vector2.Zero;
        UiManager.Instance.Init();
        try
        {
            var lua = VarekEngine.Lua.LuaManager.Instance;
            lua.LoadLuaFiles();
            // Without the entry script the scripts log their line and nothing starts.
            if (!lua.ScriptTable.ContainsKey(EntryScript)) StartFailureNotice.Show(sdk, "no entry script '" + EntryScript + "' among the game's scripts");
        }
        catch (Scripting.ScriptException e)
        {
            // A script error at load or a missing entry script: logged with its script and line, and said in the
            // window, which would otherwise stay black.
            Debug.LogException(e);
            StartFailureNotice.Show(sdk, e.Message);
        }
        StartRoutine(CloseLaunchScreen());
    }

    /// <summary>The script the start runs ("require 'GameStart'").</summary>
    public const string EntryScript = "GameStart";

    /// <summary>How many times the scripts were started by this bridge.</summary>
    internal int ScriptStarts { get; private set; }

    private IEnumerator CloseLaunchScreen()
    {
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        CloseWaitingWindow();
    }

    public GameInfo? GetGameInfo() => gameInfo;

    public SingleInfo? GetSingleInfo() => singleInfo;

    public string GetExtStoDir() => gameInfo?.gamePath ?? string.Empty;

    public bool GetNetState() => netState;

    public void GetSingleGameData() => sdk.GetSingleGameData(gameInfo?.gameId);

    /// <summary>Host notification with the single-game record as JSON, or "false" or empty text when it has none.</summary>
    public void GetSingleGameDataDone(string? state)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "get single game data {0}", state));
        var info = string.IsNullOrEmpty(state) || state == "false" ? null : JsonUtility.FromJson<SingleInfo>(state);
        if (info is null)
        {
            ShowTip("无法打开游戏，请重试！");
            EndGame(string.Empty);
            return;
        }
        singleInfo = info;
        gameStart = true;
        StartLuaGame();
    }

    /// <summary>Host notification that the start advertisement is over.</summary>
    public void AdsShowDone(string? info)
    {
        isAdsDone = true;
        StartLuaGame();
    }

    // ---- pushes from the host (any thread) -------------------------------------------------

    public void AddRecNetData(SReadPacket? packet)
    {
        if (packet is null) return;
        lock (netQueue) netQueue.Enqueue(packet);
    }

    public void AddEmojiData(string? id)
    {
        if (id is null) return;
        lock (emojiQueue) emojiQueue.Enqueue(id);
    }

    /// <summary>Hands one packet's bytes to the host's relay (<see cref="PlatformNet.SendMessage"/>).</summary>
    public void SendNetMsg(byte[]? bytes)
    {
        Debug.Log(PlatformNet.Now());
        sdk.SendNetMsg(bytes ?? []);
    }

    /// <summary>Asks for a restart that reloads the game (<paramref name="arg"/> 0) or only clears it (any other value); served by the next frame.</summary>
    public void SetRestart(int arg)
    {
        lock (restartGate)
        {
            isRestartGame = arg == 0;
            gameRestart = true;
        }
    }

    /// <summary>Runs <paramref name="answer"/> on the main thread at the start of the next frame.</summary>
    internal void PostFromHost(Action answer)
    {
        lock (hostAnswers) hostAnswers.Enqueue(answer);
    }

    // ---- each frame ---------------------------------------------------------------------

    protected override void Update()
    {
        RunHostAnswers();
        if (gameRestart) Restart();
        if (!gameStart || !isAdsDone) return;

        SReadPacket? packet = null;
        var receive = PlatformNet.ReceiveCallBack;
        if (receive is not null)
            lock (netQueue)
                if (netQueue.Count > 0) packet = netQueue.Dequeue();
        if (packet is not null) receive!(packet);

        string? emoji = null;
        var emojiCallback = EmojiCallback;
        if (emojiCallback is not null)
            lock (emojiQueue)
                if (emojiQueue.Count > 0) emoji = emojiQueue.Dequeue();
        if (emoji is not null) emojiCallback!(emoji);
    }

    private void RunHostAnswers()
    {
        while (true)
        {
            Action answer;
            lock (hostAnswers)
            {
                if (hostAnswers.Count == 0) return;
                answer = hostAnswers.Dequeue();
            }
            answer();
        }
    }

    // ---- end and restart -------------------------------------------------------------------

    /// <summary>Serves a pending restart request: clears the game, and for a full restart reloads it 0.1 s later.</summary>
    public void Restart()
    {
        bool reload;
        lock (restartGate)
        {
            reload = isRestartGame;
            gameRestart = false;
        }
        Debug.Log("sdkhandler clear " + (reload ? "True" : "False"));
        ClearRes();
        if (reload) Invoke(nameof(DeleyLoad), 0.1f);
    }

    private static void ClearRes()
    {
        SceneManager.LoadScene(GameScenes.Empty);
        // The slots hold functions of the script environment destroyed just below; calling them later would
        // reach into a dead environment. The next scripts set their own.
        ScriptCallbackSlots.ClearAll();
        SingletonRegistry.Clear();
        Engine.Assets.Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>Reloads the game scene, which starts everything afresh with a new bridge.</summary>
    public void DeleyLoad()
    {
        Debug.Log("sdkhandler DeleyLoad");
        Engine.Rendering.GL.Clear(clearDepth: false, clearColor: true, Engine.Mathematics.Color.Black);
        foreach (var obj in SceneObject.EnumerateLive(includeInactive: true)) Debug.Log("DeleyLoad : " + obj.Name);
        Destroy(SceneObject);
        SceneManager.LoadScene(GameScenes.Game);
    }

    /// <summary>Ends the session and hands the result to the host, which closes the mini-game.</summary>
    public void EndGame(string? arg)
    {
        gameStart = false;
        ClearSDKHandler();
        var result = gameInfo?.pkId ?? string.Empty;
        if (!string.IsNullOrEmpty(arg)) result = arg == "nil" ? string.Empty : arg;
        if (result == "0") result = string.Empty;
        sdk.EndGame(result, gameInfo?.gameType, gameInfo?.platform_cal != "0");
    }

    /// <summary>Empties every callback slot but <see cref="AdsCanShowCallback"/>: after the end nothing more is delivered.</summary>
    private static void ClearSDKHandler() => ScriptCallbackSlots.ClearAtEndOfSession();

    // ---- pause ------------------------------------------------------------------------------

    protected override void OnApplicationPause(bool pause)
    {
        if (pause == isPause) return;
        isPause = pause;
        if (pause)
        {
            Debug.Log("SDKHandler Pause");
            pauseTime = Time.RealtimeSinceStartup;
            GamePauseCallback?.Invoke();
        }
        else
        {
            float paused = Time.RealtimeSinceStartup - pauseTime;
            Debug.Log("SDKHandler Resume: " + paused.ToString(CultureInfo.InvariantCulture));
            GameResumeCallback?.Invoke(paused);
        }
    }

    public bool IsAndroid() => AndroidBuild;

    public bool IsIos() => IosBuild;

    public bool IsPlatform() => PlatformBuild;

    /// <summary>Empties the static slots, as in a fresh process.</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        SdkFactory = null;
        ScriptCallbackSlots.ClearAll();
    }
}
