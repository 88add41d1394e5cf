namespace VarekEngine.UI;

/// <summary>The layer of tips, above everything else.</summary>
public class TipsPanel : UiPanel { }
