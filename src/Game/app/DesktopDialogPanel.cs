using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.UI;
using VarekEngine;
using VarekEngine.UI;

/// <summary>
/// The desktop host's dialog on the tip template: the exit question (go on, or leave) answered through the
/// overlay, and the result handed over at the end, which asks nothing and reads as a summary of the match (the
/// host keeps the game's text as it came). A plain panel with no game script, drawn as the game's own cards are:
/// a dark rounded card, white bold title, rounded buttons.
/// </summary>
public class DesktopDialogPanel : UiPanel
{
    private static readonly Color Card = new(0.149f, 0.196f, 0.302f, 1f);
    private static readonly Color Ink = new(0.106f, 0.133f, 0.2f, 1f);
    private static readonly Color Accent = new(1f, 0.541f, 0.239f, 1f);
    private static readonly Color Quiet = new(0.204f, 0.251f, 0.361f, 1f);
    private static readonly Color Gold = new(1f, 0.882f, 0.302f, 1f);

    private DesktopHostOverlay? overlay;

    protected override void OnCreated()
    {
        base.OnCreated();
        Round("Img_Card", Card);
        Round("Btn_OK", Accent);
        Round("Btn_Cancel", Quiet);
        Round("Btn_Close", Quiet);
        if (Label("Lab_Title") is { } title)
        {
            if (title.GetComponent<STextGradient>() is { } gradient) gradient.Enabled = false;
            title.FontStyle = FontStyle.Bold;
            title.Color = Color.White;
            Outlined(title);
        }
        if (Label("Lab_Message") is { } message) message.Color = new Color(0.91f, 0.925f, 0.961f, 1f);
        foreach (var name in new[] { "Lab_OK", "Lab_Cancel" })
            if (Label(name) is { } label) Outlined(label);
        // The close button is the template's bare square; it gets the game's "×".
        if (UIComponents.TryGetValue("Btn_Close", out var b) && b is Button close && Label("Lab_OK") is { } ok)
        {
            var mark = SceneObject.Instantiate(ok.SceneObject, close.Transform);
            mark.Name = "CloseMark";
            if (mark.GetComponent<Text>() is { } x) x.Content = "×";
        }
    }

    private void Round(string name, Color color)
    {
        if (!UIComponents.TryGetValue(name, out var e)) return;
        var image = e as Image ?? (e as Component)?.GetComponent<Image>();
        if (image == null) return;
        image.Color = color;
        DesktopHostPanels.Round(image);
    }

    private static void Outlined(Text label)
    {
        var outline = label.GetComponent<Outline>() ?? label.SceneObject.AddComponent<Outline>();
        outline.EffectColor = Ink;
        outline.EffectDistance = new Vector2(2f, -2f);
    }

    private Text? Label(string name) => UIComponents.TryGetValue(name, out var e) ? e as Text : null;

    /// <summary>Asks whether to leave the game; the answer goes to <paramref name="owner"/>.</summary>
    public void ShowExit(DesktopHostOverlay owner)
    {
        overlay = owner;
        DesktopHostPanels.FitToScreen(this);
        SetText("Lab_Title", DesktopHostPanels.Pick("Leave the game?", "要离开游戏吗？"));
        SetText("Lab_Message", DesktopHostPanels.Pick("Enter leaves, Esc goes on.", "回车离开，Esc 继续。"));
        SetText("Lab_OK", DesktopHostPanels.Pick("Leave", "离开"));
        SetText("Lab_Cancel", DesktopHostPanels.Pick("Go on", "继续"));
        if (Label("Lab_Title") is { } title) title.Color = Color.White;
        MessageBox(question: true);
        ShowButtons(true);
    }

    /// <summary>Shows the result the game handed over as a summary; the overlay closes the program after it.</summary>
    public void ShowResult(string result)
    {
        overlay = null;
        DesktopHostPanels.FitToScreen(this);
        var (heading, lines) = Summary(result);
        SetText("Lab_Title", heading);
        SetText("Lab_Message", lines);
        if (Label("Lab_Title") is { } title) title.Color = Gold;
        MessageBox(question: false);
        ShowButtons(false);
    }

    /// <summary>
    /// What the closing card says for the game's result text: the mode as the heading, then rank, score, kills
    /// and level, and a line saying the card closes. A text that is no result record ("nil" when no match was
    /// played, or anything else) says that no result was handed over.
    /// </summary>
    public static (string Heading, string Lines) Summary(string result)
    {
        string closing = DesktopHostPanels.Pick("A click, Enter or Esc closes it", "点击、回车或 Esc 关闭");
        var fields = ReadFields(result);
        if (fields is null || fields.Count == 0)
            return (DesktopHostPanels.Pick("Thanks for playing!", "感谢游玩！"),
                DesktopHostPanels.Pick("No match result this time", "本次没有比赛结果") + "\n\n" + closing);
        string Num(string key) => fields.TryGetValue(key, out var v) ? v : "-";
        bool solo = Num("mode") == "1";
        string heading = solo ? DesktopHostPanels.Pick("Solo over", "单人模式结束") : DesktopHostPanels.Pick("Battle over", "对战结束");
        string first = solo
            ? DesktopHostPanels.Pick("Score ", "得分 ") + Num("score")
            : DesktopHostPanels.Pick("Rank #", "排名 #") + Num("rank") + " · " + DesktopHostPanels.Pick("Score ", "得分 ") + Num("score");
        string second = DesktopHostPanels.Pick("Kills ", "击杀 ") + Num("kills") + " · " + DesktopHostPanels.Pick("Level ", "等级 ") + Num("level");
        return (heading, first + "\n" + second + "\n\n" + closing);
    }

    // The record's numbers by name, or null when the text is not a JSON object.
    private static Dictionary<string, string>? ReadFields(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > 4096) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out long n))
                    fields[p.Name] = n.ToString(CultureInfo.InvariantCulture);
            return fields;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The result has no buttons: its lines take the card's lower part too, a little larger.
    private void MessageBox(bool question)
    {
        if (Label("Lab_Message") is not { } message || message.Transform is not RectTransform rect) return;
        message.FontSize = question ? 32 : 36;
        rect.OffsetMin = new Vector2(40f, question ? 130f : 40f);
    }

    private void ShowButtons(bool question)
    {
        foreach (var name in new[] { "Btn_OK", "Btn_Cancel", "Btn_Close" })
        {
            if (!UIComponents.TryGetValue(name, out var b) || b is not Button button) continue;
            button.SceneObject.SetActive(question);
            // Side by side: Go on on the left, Leave on the right.
            if (name == "Btn_OK" && button.Transform is RectTransform rect)
                rect.AnchoredPosition = new Vector2(question ? 150f : 0f, rect.AnchoredPosition.Y);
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
