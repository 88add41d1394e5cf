using System.Numerics;
using Engine.Mathematics;
using Engine.UI;
using VarekEngine;
using VarekEngine.UI;

/// <summary>
/// The desktop host's toasts on the tip template: only the card, with the tips in it one per line, newest last;
/// it takes no pointer, so the game goes on under it. It sits low on the screen unless a control the player may
/// press is there (the result's buttons, a dialog's, a match's joystick area), in which case it moves to the first
/// free place from the top.
/// </summary>
public class DesktopToastPanel : UiPanel
{
    private const float LineHeight = 44f;

    /// <summary>The card's usual place: its centre this fraction of the screen's height below the middle.</summary>
    public const float LowSpot = 0.22f;

    // Canvas units kept between the card and the screen's edge, and between the places tried.
    private const float Margin = 16f;

    private readonly List<Selectable> controls = new();
    private readonly List<Rect> controlRects = new();
    private readonly Vector3[] corners = new Vector3[4];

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
            // The game's rounded panels, not the template's square card.
            DesktopHostPanels.Round(card, pixelsPerUnitMultiplier: 1.5f);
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
        }
        Place();
    }

    /// <summary>
    /// Puts the card where it covers no control that can be pressed now: low on the screen when that is free,
    /// otherwise the first free place going down from the top; where every place covers one, at the top.
    /// </summary>
    public void Place()
    {
        if (!UIComponents.TryGetValue("Img_Card", out var c) || c is not Image card || card.Transform is not RectTransform rect ||
            Transform is not RectTransform panel)
            return;
        GatherControls();
        float screen = panel.Rect.Height, half = rect.SizeDelta.Y * 0.5f;
        float low = -screen * LowSpot;
        if (TryAt(rect, low)) return;
        float top = screen * 0.5f - Margin - half;
        for (float y = top; y - half >= -screen * 0.5f + Margin; y -= half + Margin)
            if (TryAt(rect, y)) return;
        rect.AnchoredPosition = new Vector2(0f, top);
    }

    private bool TryAt(RectTransform card, float y)
    {
        card.AnchoredPosition = new Vector2(0f, y);
        var box = WorldRect(card);
        foreach (var r in controlRects)
            if (box.Overlaps(r)) return false;
        return true;
    }

    // The controls of the open panels of every layer (the toasts' own panel aside) and the joysticks' areas. It runs
    // a few times a second while a toast shows, so it keeps to the panel's own lists.
    private void GatherControls()
    {
        controlRects.Clear();
        AddControls(PanelRoot.WinPanel);
        AddControls(PanelRoot.PopPanel);
        AddControls(PanelRoot.TipsPanel);
        controls.Clear();
        // A match's joystick comes under a touch anywhere in its area: the thumb's part of the screen.
        var sticks = Com.VarekGame.Hole.Joystick.Live;
        for (int i = 0; i < sticks.Count; i++)
            if (sticks[i].PressArea is { } area)
            {
                float w = Engine.Runtime.Screen.Width, h = Engine.Runtime.Screen.Height;
                controlRects.Add(new Rect(area.X * w, area.Y * h, area.Width * w, area.Height * h));
            }
    }

    private void AddControls(UiPanel? layer)
    {
        if (layer == null) return;
        controls.Clear();
        layer.SceneObject.GetComponentsInChildren(controls);
        foreach (var control in controls)
        {
            if (!control.IsInteractable() || control.SceneObject.GetComponentInParent<DesktopToastPanel>(true) == this) continue;
            if (control.Transform is RectTransform box) controlRects.Add(WorldRect(box));
        }
    }

    private Rect WorldRect(RectTransform rect)
    {
        rect.GetWorldCorners(corners);
        float x0 = MathF.Min(corners[0].X, corners[2].X), x1 = MathF.Max(corners[0].X, corners[2].X);
        float y0 = MathF.Min(corners[0].Y, corners[2].Y), y1 = MathF.Max(corners[0].Y, corners[2].Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
