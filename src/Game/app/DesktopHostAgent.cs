using Engine.Devices;
using Engine.Runtime;
using Engine.Scenes;

/// <summary>
/// The desktop host's own frame: it delivers the host's notifications to the game (by operation name on the entry
/// object, one frame after the call that caused them, as a host answers later), counts down the advertisement on
/// screen, and toggles the host's network with F9. It lives on its own object, which survives scene loads and restarts.
/// </summary>
public class DesktopHostAgent : Behaviour
{
    public const string ObjectName = "[DesktopHostAgent]";

    private readonly List<(string Name, string Text)> pending = new();
    private DesktopAdCardPanel? adCard;
    private DesktopRankPanel? rankPanel;
    private DesktopTalkIndicator? talkBadge;
    private readonly List<(string Name, string Text)> delivering = new();

    /// <summary>The host this agent serves.</summary>
    public DesktopSDK? Sdk { get; internal set; }

    /// <summary>The agent of the running host, made on first use; null without a host.</summary>
    public static DesktopHostAgent? Get()
    {
        if (GameHost.Current is null) return null;
        foreach (var obj in SceneObject.EnumerateLive(includeInactive: true))
            if (obj.Name == ObjectName && obj.GetComponent<DesktopHostAgent>() is { } found) return found;
        var holder = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(holder);
        return holder.AddComponent<DesktopHostAgent>();
    }

    /// <summary>Notifications waiting for the next frame.</summary>
    public int Pending => pending.Count;

    /// <summary>Sends the notification <paramref name="name"/> with <paramref name="text"/> to the game in the next frame.</summary>
    public void Post(string name, string text) => pending.Add((name, text));

    /// <summary>Seconds of waiting for an answer this host never gives before the window says so.</summary>
    public const float UnansweredSeconds = 4f;

    private bool toldUnanswered;

    // A start that waits for the host (single-game data) would otherwise show a black window for ever.
    private void TellUnanswered(DesktopSDK sdk)
    {
        if (toldUnanswered || sdk.UnansweredSince is not { } since || Time.RealtimeSinceStartup - since < UnansweredSeconds) return;
        if (SDKHandler.Instance is { GameStart: true }) return;
        toldUnanswered = true;
        var reason = DesktopHostPanels.Pick("the desktop host does not answer " + sdk.UnansweredRequest + "; the game waits for it",
            "桌面宿主不会回答 " + sdk.UnansweredRequest + "，游戏在等待");
        Debug.LogWarning("desktop host: " + reason);
        StartFailureNotice.Show(null, reason);
    }

    /// <summary>The host's panels follow its state: the card while an ad plays, the table while asked for, the badge while talk is on.</summary>
    private void ShowPanels(DesktopSDK sdk)
    {
        if (sdk.Ads.Current is not null && adCard == null)
        {
            adCard = DesktopHostPanels.Open<DesktopAdCardPanel>(DesktopHostPanels.AdCardPath);
            adCard?.Bind(sdk.Ads);
        }
        if (sdk.RankShown && rankPanel == null)
        {
            rankPanel = DesktopHostPanels.Open<DesktopRankPanel>(DesktopHostPanels.RankPath);
            rankPanel?.Bind(sdk);
            // Without a screen to show it on, the request is over.
            if (rankPanel == null) sdk.RankShown = false;
        }
        if (sdk.TalkOn && talkBadge == null)
        {
            talkBadge = DesktopHostPanels.Open<DesktopTalkIndicator>(DesktopHostPanels.TalkPath);
            talkBadge?.Bind();
        }
        else if (!sdk.TalkOn && talkBadge != null)
        {
            talkBadge!.CloseImmediate(false);
            talkBadge = null;
        }
    }

    protected override void Update()
    {
        if (Sdk is { } sdk)
        {
            if (Input.GetKeyDown(Key.F9)) sdk.ToggleNetwork();
            sdk.Ads.Tick(Time.UnscaledDeltaTime);
            ShowPanels(sdk);
            TellUnanswered(sdk);
        }
        if (pending.Count == 0) return;
        delivering.AddRange(pending);
        pending.Clear();
        var entry = GameScenes.EntryObject;
        foreach (var (name, text) in delivering)
        {
            if (entry == null)
            {
                Debug.Log("desktop host: no game to tell " + name);
                continue;
            }
            try
            {
                entry!.SendMessage(name, text);
            }
            catch (Exception e)
            {
                // The game's failure in one notification must not lose the others.
                Debug.LogException(e);
            }
        }
        delivering.Clear();
    }
}
