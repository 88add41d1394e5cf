using Engine.UI;
using VarekEngine.UI;

/// <summary>The desktop host's badge while voice talk is on.</summary>
public class DesktopTalkIndicator : UiPanel
{
    public void Bind()
    {
        if (UIComponents.TryGetValue("Lab_Talk", out var label) && label is Text t) t.Content = DesktopHostPanels.Pick("Talk on", "通话中");
    }
}
