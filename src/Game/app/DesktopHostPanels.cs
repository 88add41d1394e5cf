using VarekEngine;
using VarekEngine.UI;

/// <summary>
/// Opens the desktop host's own panels over the game, on the root panel's "Tips" layer: the advertisement card,
/// the best-scores table and the talk badge. They are the host's, not the game's: plain panels of the framework
/// with no game script. Without the game's UI root (before the scripts start) nothing opens.
/// </summary>
public static class DesktopHostPanels
{
    public const string AdCardPath = "Prefabs/UI/AdCardPanel";
    public const string RankPath = "Prefabs/UI/RankPanel";
    public const string TalkPath = "Prefabs/UI/TalkIndicator";

    /// <summary>The panel <typeparamref name="T"/> from <paramref name="path"/>, shown above the other tips; null without a UI root.</summary>
    public static T? Open<T>(string path) where T : UiPanel
    {
        var layer = PanelRoot.TipsPanel;
        if (layer == null) return null;
        var panel = layer!.NewChildPanel<T>(path, LoadType.AssetBundle, null);
        if (panel == null) return null;
        panel.SceneObject.SetOverIndex();
        panel.Show();
        return panel;
    }

    /// <summary>The host's own words in the session's language.</summary>
    internal static string Pick(string en, string zh) => LaunchOptions.Language == "zh" ? zh : en;
}
