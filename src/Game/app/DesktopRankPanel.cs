/*
 * Fills its labels once, in Bind, from the host's rank table, so a score added while it is open
 * does not appear; the close button ends the request through the host's RankShown.
 */
using System.Globalization;
using System.Text;
using Engine.Scenes;
using Engine.UI;
using VarekEngine.UI;

/// <summary>The desktop host's ranking: the local best scores of the game, best first, until Close.</summary>
public class DesktopRankPanel : UiPanel
{
    private DesktopSDK? sdk;

    public void Bind(DesktopSDK host)
    {
        sdk = host;
        SetText("Lab_RankTitle", DesktopHostPanels.Pick("Best scores", "最高分排行"));
        SetText("Lab_RankClose", DesktopHostPanels.Pick("Close", "关闭"));
        var rows = new StringBuilder();
        var entries = host.Rank.Entries;
        // Ranks pad to two columns and scores to seven: 1234 gets three leading spaces.
        for (int i = 0; i < entries.Count; i++)
            rows.Append(CultureInfo.InvariantCulture, $"{i + 1,2}.  {entries[i].Score,7}   {entries[i].Name}   {entries[i].Date}\n");
        SetText("Lab_RankRows", entries.Count == 0 ? DesktopHostPanels.Pick("No scores yet: play Solo!", "还没有成绩：来一局单人吧！") : rows.ToString());
    }

    public override void BtnClick(SceneObject btn)
    {
        if (btn.Name != "Btn_RankClose") return;
        // Cleared before closing: DesktopHostAgent opens a panel whenever this is set and it holds
        // none.
        if (sdk is not null) sdk.RankShown = false;
        CloseImmediate(false);
    }

    private void SetText(string name, string text)
    {
        // A name that is missing or no Text is skipped silently.
        if (UIComponents.TryGetValue(name, out var label) && label is Text t) t.Content = text;
    }
}
