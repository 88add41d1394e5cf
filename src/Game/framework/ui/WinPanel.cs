namespace VarekEngine.UI;

/// <summary>The layer of windows, lowest of the root panel's three layers.</summary>
public class WinPanel : UiPanel { }
