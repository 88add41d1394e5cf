using Engine.Scenes;
using Engine.UI;
using VarekEngine.UI;

/// <summary>The desktop host's advertisement card: the countdown of the ad on screen and Close; it goes when the ad ends.</summary>
public class DesktopAdCardPanel : UiPanel
{
    private DesktopAdPlayer? player;
    private int shownSeconds = -1;

    /// <summary>Shows the ad <paramref name="ads"/> is playing.</summary>
    public void Bind(DesktopAdPlayer ads)
    {
        player = ads;
        shownSeconds = -1;
        SetText("Lab_AdTitle", DesktopHostPanels.Pick("Advertisement", "广告"));
        SetText("Lab_AdSlogan", DesktopHostPanels.Pick("Hole City Deluxe: swallow more!", "黑洞城市豪华版：吞得更多！"));
        SetText("Lab_AdClose", DesktopHostPanels.Pick("Close", "关闭"));
        Refresh();
    }

    public override void BtnClick(SceneObject btn)
    {
        if (btn.Name == "Btn_AdClose") player?.Close();
    }

    protected override void OnTick() => Refresh();

    private void Refresh()
    {
        if (player?.Current is not { } ad)
        {
            CloseImmediate(false);
            return;
        }
        // The label changes once a second, not every frame.
        int seconds = (int)MathF.Ceiling(ad.Remaining);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        SetText("Lab_AdCountdown", DesktopHostPanels.Pick("Closes in " + seconds, seconds + " 秒后关闭"));
    }

    private void SetText(string name, string text)
    {
        if (UIComponents.TryGetValue(name, out var label) && label is Text t) t.Content = text;
    }
}
