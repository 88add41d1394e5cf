namespace VarekEngine.UI;

/// <summary>The layer of pop-ups, above the windows.</summary>
public class PopPanel : UiPanel { }
