using Engine.Devices;
using Engine.Runtime;
using Engine.Scenes;

/// <summary>
/// What the desktop host shows over the game, as a host application shows over its mini-game: short toasts of
/// the host's tips (a panel on the "Tips" layer), the exit dialog (go on / leave, on "Pop", answered through the
/// exit dialog's callback slots) and the result handed over at the end, after which it closes the program. The
/// panels are plain panels of the UI framework on the tip template, with no game script. It lives on its own
/// object, which survives scene loads and restarts, and reads the keys in Update.
/// </summary>
public class DesktopHostOverlay : Behaviour
{
    public const string ObjectName = "[DesktopHost]";

    /// <summary>The template of the dialog and the toasts.</summary>
    public const string TipPath = "Prefabs/UI/TipPanel";

    /// <summary>Seconds a toast stays.</summary>
    public const float ToastSeconds = 2.5f;

    /// <summary>Toasts shown at once; an older one leaves early for a new one.</summary>
    public const int MaxToasts = 3;

    private readonly List<(string Text, float Until)> toasts = new();
    private readonly List<string> toastLines = new();
    private bool exitDialog;
    private string? result;
    private float closeAt;
    private float nextPlace;
    private DesktopDialogPanel? dialog;
    private DesktopToastPanel? toastPanel;

    // The key that answers the dialog may also be the key that asks for it: a dialog is neither answered in the
    // frame it opened nor opened again in the frame it was answered.
    private int dialogFrame = -1;

    /// <summary>The overlay of the running host, made on first use; null without a host.</summary>
    public static DesktopHostOverlay? Get()
    {
        if (GameHost.Current is null) return null;
        foreach (var obj in SceneObject.EnumerateLive(includeInactive: true))
            if (obj.Name == ObjectName && obj.GetComponent<DesktopHostOverlay>() is { } found) return found;
        var holder = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(holder);
        return holder.AddComponent<DesktopHostOverlay>();
    }

    public bool ExitDialogOpen => exitDialog;

    public string? ShownResult => result;

    public IReadOnlyList<(string Text, float Until)> Toasts => toasts;

    /// <summary>The dialog panel while the exit question or the result shows.</summary>
    public DesktopDialogPanel? Dialog => dialog != null && dialog.SceneObject.ActiveSelf ? dialog : null;

    /// <summary>The toast panel while toasts show.</summary>
    public DesktopToastPanel? ToastPanel => toastPanel != null && toastPanel.SceneObject.ActiveSelf ? toastPanel : null;

    public void Toast(string text)
    {
        if (toasts.Count >= MaxToasts) toasts.RemoveAt(0);
        toasts.Add((text, Time.RealtimeSinceStartup + ToastSeconds));
        ShowToasts();
    }

    public void ShowExitDialog()
    {
        if (exitDialog || dialogFrame == Time.FrameCount) return;
        exitDialog = true;
        dialogFrame = Time.FrameCount;
        OpenDialog()?.ShowExit(this);
    }

    /// <summary>Shows the game's result, then closes the program after <paramref name="seconds"/>.</summary>
    public void ShowResult(string text, float seconds)
    {
        exitDialog = false;
        result = text;
        closeAt = Time.RealtimeSinceStartup + seconds;
        OpenDialog()?.ShowResult(text);
    }

    private DesktopDialogPanel? OpenDialog()
    {
        var (pop, _) = DesktopHostPanels.EnsureLayers();
        dialog = DesktopHostPanels.Open<DesktopDialogPanel>(TipPath, pop);
        return dialog;
    }

    private void ShowToasts()
    {
        toastLines.Clear();
        foreach (var (text, _) in toasts) toastLines.Add(text);
        if (toastLines.Count == 0)
        {
            if (toastPanel != null && toastPanel.SceneObject.ActiveSelf) toastPanel.Close(false);
            return;
        }
        if (toastPanel == null || !toastPanel.SceneObject.ActiveSelf)
        {
            var (_, tips) = DesktopHostPanels.EnsureLayers();
            toastPanel = DesktopHostPanels.Open<DesktopToastPanel>(TipPath, tips);
        }
        toastPanel?.ShowLines(toastLines);
    }

    protected override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        int before = toasts.Count;
        for (int i = toasts.Count - 1; i >= 0; i--)
            if (toasts[i].Until <= now) toasts.RemoveAt(i);
        if (toasts.Count != before) ShowToasts();
        // The screen under a toast may change while it shows (a result comes up with its buttons): it moves off them.
        else if (toastPanel != null && toastPanel.SceneObject.ActiveSelf && now >= nextPlace)
        {
            nextPlace = now + 0.25f;
            toastPanel.Place();
        }
        if (result is not null)
        {
            // A click or a key closes at once; otherwise the result stays its time.
            if (now >= closeAt || Input.PointerDown || Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.Escape)) Application.Quit();
            return;
        }
        if (!exitDialog || dialogFrame == Time.FrameCount) return;
        if (Input.GetKeyDown(Key.Escape)) AnswerExit(leave: false);
        else if (Input.GetKeyDown(Key.Return)) AnswerExit(leave: true);
    }

    /// <summary>The exit dialog's answer: Go on, or Leave (the game's exit slot, or the program closes).</summary>
    public void AnswerExit(bool leave)
    {
        if (!exitDialog || dialogFrame == Time.FrameCount) return;
        exitDialog = false;
        dialogFrame = Time.FrameCount;
        if (dialog != null && dialog.SceneObject.ActiveSelf) dialog.Close(false);
        if (!leave)
        {
            SDKHandler.GoOnBtnCallback?.Invoke();
            return;
        }
        if (SDKHandler.ExitGameBtnCallback is { } exit) exit();
        else Application.Quit();
    }
}
