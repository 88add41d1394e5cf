namespace VarekEngine.UI;

/// <summary>
/// The root panel on the UI canvas. On creation it makes its three layers as empty children, in drawing order:
/// "Win" (windows), "Pop" (pop-ups above them) and "Tips" (tips above all).
/// </summary>
public class PanelRoot : UiPanel
{
    public static UiPanel? WinPanel { get; private set; }

    public static UiPanel? PopPanel { get; private set; }

    public static UiPanel? TipsPanel { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        WinPanel = NewChildPanel<global::VarekEngine.UI.WinPanel>("Win", LoadType.Resources, []);
        PopPanel = NewChildPanel<global::VarekEngine.UI.PopPanel>("Pop", LoadType.Resources, []);
        TipsPanel = NewChildPanel<global::VarekEngine.UI.TipsPanel>("Tips", LoadType.Resources, []);
    }

    internal static void ResetLayers()
    {
        WinPanel = null;
        PopPanel = null;
        TipsPanel = null;
    }
}
