/// <summary>
/// What the window shows when the game's scripts cannot start (a script error at load, no entry script): the
/// reason on the tip template's card over the screen, which stays, instead of a black window. The host is told
/// too (its tip), and the error is in the log with its script and line.
/// </summary>
public static class StartFailureNotice
{
    public const string Heading = "游戏无法启动 · The game could not start";

    /// <summary>Shows <paramref name="reason"/> (its first line) over the screen and as the host's tip.</summary>
    public static void Show(ISDK? sdk, string reason)
    {
        var first = reason.Split('\n', 2)[0].Trim();
        var text = Heading + ": " + first;
        sdk?.ShowTip(text);
        // On "Pop": the host's toasts on "Tips" share the template's panel name and come and go.
        var (pop, _) = DesktopHostPanels.EnsureLayers();
        var panel = DesktopHostPanels.Open<DesktopToastPanel>(DesktopHostOverlay.TipPath, pop);
        panel?.ShowLines([Heading, first]);
    }
}
