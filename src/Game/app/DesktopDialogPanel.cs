using Engine.Scenes;
using Engine.UI;
using VarekEngine.UI;

/// <summary>
/// The desktop host's dialog on the tip template: the exit question (go on, or leave) answered through the
/// overlay, and the result handed over at the end, which asks nothing. A plain panel with no game script.
/// </summary>
public class DesktopDialogPanel : UiPanel
{
    private DesktopHostOverlay? overlay;

    /// <summary>Asks whether to leave the game; the answer goes to <paramref name="owner"/>.</summary>
    public void ShowExit(DesktopHostOverlay owner)
    {
        overlay = owner;
        DesktopHostPanels.FitToScreen(this);
        SetText("Lab_Title", DesktopHostPanels.Pick("Leave the game?", "要离开游戏吗？"));
        SetText("Lab_Message", DesktopHostPanels.Pick("Enter leaves, Esc goes on.", "回车离开，Esc 继续。"));
        SetText("Lab_OK", DesktopHostPanels.Pick("Leave", "离开"));
        SetText("Lab_Cancel", DesktopHostPanels.Pick("Go on", "继续"));
        ShowButtons(true);
    }

    /// <summary>Shows the result the game handed over; the overlay closes the program after it.</summary>
    public void ShowResult(string result)
    {
        overlay = null;
        DesktopHostPanels.FitToScreen(this);
        SetText("Lab_Title", DesktopHostPanels.Pick("Result handed to the host", "结果已交给宿主"));
        SetText("Lab_Message", result.Length == 0 ? "-" : result);
        ShowButtons(false);
    }

    private void ShowButtons(bool question)
    {
        foreach (var name in new[] { "Btn_OK", "Btn_Cancel", "Btn_Close" })
        {
            if (!UIComponents.TryGetValue(name, out var b) || b is not Button button) continue;
            button.SceneObject.SetActive(question);
            // Side by side: Go on on the left, Leave on the right.
            if (name == "Btn_OK" && button.Transform is RectTransform rect)
                rect.AnchoredPosition = new System.Numerics.Vector2(question ? 150f : 0f, rect.AnchoredPosition.Y);
        }
    }

    public override void BtnClick(SceneObject btn)
    {
        if (overlay == null) return;
        if (btn.Name == "Btn_OK") overlay.AnswerExit(leave: true);
        else if (btn.Name is "Btn_Cancel" or "Btn_Close") overlay.AnswerExit(leave: false);
    }

    private void SetText(string name, string text)
    {
        if (UIComponents.TryGetValue(name, out var label) && label is Text t) t.Content = text;
    }
}
