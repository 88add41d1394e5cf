using System.Numerics;
using Engine.Devices;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

/// <summary>
/// What the desktop host draws over the game, as a host application draws over its mini-game: short toasts of
/// the host's tips, the exit dialog (go on / leave, answered through the exit dialog's callback slots) and the
/// result handed over at the end, after which it closes the program. It lives on its own object, which survives
/// scene loads and restarts; it draws in OnGUI and reads the pointer and keys in Update.
/// </summary>
public class DesktopHostOverlay : Behaviour
{
    public const string ObjectName = "[DesktopHost]";

    /// <summary>Seconds a toast stays.</summary>
    public const float ToastSeconds = 2.5f;

    private readonly List<(string Text, float Until)> toasts = new();
    private bool exitDialog;
    private string? result;
    private float closeAt;
    private Texture2D? white;

    // The key that answers the dialog may also be the key that asks for it: a dialog is neither answered in the
    // frame it opened nor opened again in the frame it was answered.
    private int dialogFrame = -1;

    private static readonly GuiStyle ToastStyle = new() { FontSize = 22, Alignment = TextAnchor.MiddleCenter, WordWrap = true };
    private static readonly GuiStyle TitleStyle = new() { FontSize = 30, Alignment = TextAnchor.MiddleCenter, WordWrap = true };
    private static readonly GuiStyle ButtonStyle = new() { FontSize = 26, Alignment = TextAnchor.MiddleCenter };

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

    public void Toast(string text) => toasts.Add((text, Time.RealtimeSinceStartup + ToastSeconds));

    public void ShowExitDialog()
    {
        if (exitDialog || dialogFrame == Time.FrameCount) return;
        exitDialog = true;
        dialogFrame = Time.FrameCount;
    }

    /// <summary>Shows the game's result, then closes the program after <paramref name="seconds"/>.</summary>
    public void ShowResult(string text, float seconds)
    {
        exitDialog = false;
        result = text;
        closeAt = Time.RealtimeSinceStartup + seconds;
    }

    protected override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        for (int i = toasts.Count - 1; i >= 0; i--)
            if (toasts[i].Until <= now) toasts.RemoveAt(i);
        if (result is not null)
        {
            // A click or a key closes at once; otherwise the result stays its time.
            if (now >= closeAt || Input.PointerDown || Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.Escape)) Application.Quit();
            return;
        }
        if (!exitDialog || dialogFrame == Time.FrameCount) return;
        if (Input.GetKeyDown(Key.Escape)) AnswerExit(leave: false);
        else if (Input.GetKeyDown(Key.Return)) AnswerExit(leave: true);
        else if (Input.PointerDown)
        {
            var p = ToGui(Input.PointerPosition);
            if (GoOnButton().Contains(p)) AnswerExit(leave: false);
            else if (LeaveButton().Contains(p)) AnswerExit(leave: true);
        }
    }

    private void AnswerExit(bool leave)
    {
        exitDialog = false;
        dialogFrame = Time.FrameCount;
        if (!leave)
        {
            SDKHandler.GoOnBtnCallback?.Invoke();
            return;
        }
        if (SDKHandler.ExitGameBtnCallback is { } exit) exit();
        else Application.Quit();
    }

    protected override void OnGUI()
    {
        float w = Screen.Width, h = Screen.Height;
        if (result is not null)
        {
            Panel(new Rect(0, 0, w, h), new Color(0f, 0f, 0f, 0.7f));
            Gui.Label(new Rect(w * 0.1f, h * 0.35f, w * 0.8f, 60), Texts.Pick("Result handed to the host", "结果已交给宿主"), TitleStyle);
            Gui.Label(new Rect(w * 0.05f, h * 0.45f, w * 0.9f, 120), result.Length == 0 ? "-" : result, ToastStyle);
        }
        else if (exitDialog)
        {
            Panel(new Rect(0, 0, w, h), new Color(0f, 0f, 0f, 0.55f));
            var box = new Rect(w * 0.1f, h * 0.5f - 130, w * 0.8f, 260);
            Panel(box, new Color(0.16f, 0.18f, 0.24f, 0.96f));
            Gui.Label(new Rect(box.X, box.Y + 20, box.Width, 80), Texts.Pick("Leave the game?", "要离开游戏吗？"), TitleStyle);
            Panel(GoOnButton(), new Color(0.35f, 0.38f, 0.45f, 1f));
            Gui.Label(GoOnButton(), Texts.Pick("Go on", "继续"), ButtonStyle);
            Panel(LeaveButton(), new Color(1f, 0.55f, 0.2f, 1f));
            Gui.Label(LeaveButton(), Texts.Pick("Leave", "离开"), ButtonStyle);
        }
        for (int i = 0; i < toasts.Count; i++)
        {
            var r = new Rect(w * 0.15f, h * 0.78f - i * 64, w * 0.7f, 52);
            Panel(r, new Color(0f, 0f, 0f, 0.75f));
            Gui.Label(r, toasts[i].Text, ToastStyle);
        }
    }

    private static Rect GoOnButton()
    {
        float w = Screen.Width, h = Screen.Height;
        return new Rect(w * 0.5f - 10 - w * 0.3f, h * 0.5f + 30, w * 0.3f, 70);
    }

    private static Rect LeaveButton()
    {
        float w = Screen.Width, h = Screen.Height;
        return new Rect(w * 0.5f + 10, h * 0.5f + 30, w * 0.3f, 70);
    }

    private static Vector2 ToGui(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);

    private void Panel(Rect r, Color tint)
    {
        if (white is null)
        {
            white = new Texture2D(1, 1, "desktop-host-white");
            white.SetPixel(0, 0, new Color32(255, 255, 255, 255));
            white.Apply();
        }
        Gui.DrawTexture(r, white, new Rect(0, 0, 1, 1), tint);
    }

    /// <summary>The host's own words in the session's language.</summary>
    private static class Texts
    {
        public static string Pick(string en, string zh) => LaunchOptions.Language == "zh" ? zh : en;
    }
}
