using System.Numerics;
using Engine.Mathematics;
using Engine.UI;
using VarekEngine;
using VarekEngine.UI;

/// <summary>
/// The desktop host's toasts on the tip template: only the card, low on the screen, with the tips in it one
/// per line, newest last; it takes no pointer, so the game goes on under it.
/// </summary>
public class DesktopToastPanel : UiPanel
{
    private const float LineHeight = 44f;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (GetComponent<Image>() is { } backdrop) backdrop.Enabled = false;
        foreach (var name in new[] { "Lab_Title", "Btn_OK", "Btn_Cancel", "Btn_Close" })
        {
            var element = SceneObject.Transform.GetChildByName(name);
            element?.SceneObject.SetActive(false);
        }
        if (UIComponents.TryGetValue("Img_Card", out var c) && c is Image card)
        {
            card.RaycastTarget = false;
            card.Color = new Color(0.106f, 0.133f, 0.2f, 0.9f);
        }
        if (UIComponents.TryGetValue("Lab_Message", out var m) && m is Text message)
        {
            message.Color = Color.White;
            if (message.Transform is RectTransform rect)
            {
                rect.OffsetMin = new Vector2(24f, 10f);
                rect.OffsetMax = new Vector2(-24f, -10f);
            }
        }
    }

    /// <summary>Shows <paramref name="lines"/>, newest last.</summary>
    public void ShowLines(IReadOnlyList<string> lines)
    {
        DesktopHostPanels.FitToScreen(this);
        if (UIComponents.TryGetValue("Lab_Message", out var m) && m is Text message)
        {
            var text = string.Join("\n", lines);
            if (message.Content != text) message.Content = text;
        }
        if (UIComponents.TryGetValue("Img_Card", out var c) && c is Image card && card.Transform is RectTransform rect &&
            Transform is RectTransform panel)
        {
            float height = lines.Count * LineHeight + 24f;
            rect.SizeDelta = new Vector2(MathF.Min(620f, panel.Rect.Width - 40f), height);
            // The lower part of the screen, clear of the menu's buttons and the match's joystick ring.
            rect.AnchoredPosition = new Vector2(0f, -panel.Rect.Height * 0.22f);
        }
    }
}
