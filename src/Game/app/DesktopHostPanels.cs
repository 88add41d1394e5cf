using VarekEngine;
using VarekEngine.UI;

/// <summary>
/// Opens the desktop host's own panels over the game: on the root panel's "Tips" layer the advertisement card,
/// the best-scores table, the talk badge and the toasts; on "Pop" the exit dialog and the result. They are the host's, not the game's: plain panels of the framework
/// with no game script. Without the game's UI root (before the scripts start) nothing opens.
/// </summary>
public static class DesktopHostPanels
{
    public const string AdCardPath = "Prefabs/UI/AdCardPanel";
    public const string RankPath = "Prefabs/UI/RankPanel";
    public const string TalkPath = "Prefabs/UI/TalkIndicator";

    /// <summary>The rounded sprite the game's cards and buttons are drawn on.</summary>
    public const string RoundedSprite = "UI/Common/Rounded";

    /// <summary>The panel <typeparamref name="T"/> from <paramref name="path"/>, shown above the other tips; null without a UI root.</summary>
    public static T? Open<T>(string path) where T : UiPanel => Open<T>(path, PanelRoot.TipsPanel);

    /// <summary>
    /// The panel <typeparamref name="T"/> from <paramref name="path"/> on <paramref name="layer"/>, shown above the others
    /// there; null without a UI root.
    /// </summary>
    public static T? Open<T>(string path, UiPanel? layer) where T : UiPanel
    {
        if (layer == null) return null;
        var panel = layer!.NewChildPanel<T>(path, LoadType.AssetBundle, null);
        if (panel == null) return null;
        panel.SceneObject.SetOverIndex();
        panel.Show();
        return panel;
    }

    /// <summary>
    /// The host's dialog and toasts must show even when the game's scripts never started (a session that cannot
    /// start says why): without a UI root one is made, and its layers are returned.
    /// </summary>
    public static (UiPanel? Pop, UiPanel? Tips) EnsureLayers()
    {
        if (PanelRoot.PopPanel == null && Engine.Runtime.GameHost.Current is not null) _ = UiManager.Instance;
        return (PanelRoot.PopPanel, PanelRoot.TipsPanel);
    }

    /// <summary>
    /// A host panel covers the screen: it took the panel size, unless the game never set one (its scripts did not
    /// start), when it takes the canvas's own size.
    /// </summary>
    public static void FitToScreen(UiPanel panel)
    {
        if (UiManager.FixedSize != System.Numerics.Vector2.Zero || panel.Transform is not Engine.UI.RectTransform rect) return;
        var canvas = panel.SceneObject.GetComponentInParent<Engine.UI.Canvas>(true);
        if (canvas != null && canvas.Transform is Engine.UI.RectTransform whole) rect.SizeDelta = whole.Rect.Size;
    }

    /// <summary>
    /// Draws <paramref name="image"/> on the game's rounded panel sprite, sliced at its whole corner, as the game's
    /// own cards are; <paramref name="pixelsPerUnitMultiplier"/> above 1 draws the corners smaller. Without the
    /// sprite (no bundles) the image keeps its own.
    /// </summary>
    public static void Round(Engine.UI.Image image, float pixelsPerUnitMultiplier = 1f)
    {
        if (SResources.Load<Engine.Rendering.Sprite>(RoundedSprite, LoadType.AssetBundle) is not { } rounded) return;
        image.Sprite = rounded;
        image.Type = Engine.UI.ImageType.Sliced;
        image.SliceBorder = new System.Numerics.Vector4(32f);
        image.PixelsPerUnitMultiplier = pixelsPerUnitMultiplier;
    }

    /// <summary>The host's own words in the session's language.</summary>
    internal static string Pick(string en, string zh) => LaunchOptions.Language == "zh" ? zh : en;
}
