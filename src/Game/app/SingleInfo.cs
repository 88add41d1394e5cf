/*
 * Carries one progress record: SDKHandler.GetSingleGameDataDone fills it from the host's JSON and
 * keeps it, and ToString flattens it into one line of text.
 */
using System.Globalization;
using System.Text;

/// <summary>The player's single-game progress, sent by the host and uploaded back to it.</summary>
public class SingleInfo
{
    public int player_level;
    public int exp;
    public int high_score;
    public int history_high_score;
    public int gold;
    public int level;
    public List<int> cur_skins = new();
    public List<SingleMapInfo> maps = new();
    public List<SingleSkinInfo> skins = new();

    public override string ToString()
    {
        var skinIds = new StringBuilder();
        // Each id brings its own leading comma, so skins 3 and 7 print as ",3,7"; an empty or null
        // list prints nothing.
        if (cur_skins is not null)
            foreach (var id in cur_skins) skinIds.Append(',').Append(id);
        return string.Format(CultureInfo.InvariantCulture,
            "player_level:{0}, exp:{1}, h_score:{2}, gold:{3}, level:{4}, cur_skins:{5}, maps:{6}, skins:{7}",
            player_level, exp, high_score, gold, level, skinIds, Joined(maps), Joined(skins));
    }

    /// <summary>
    /// Joins the entries' own ToString texts with no separator.
    /// </summary>
    private static string Joined<T>(List<T>? entries) => entries is null ? string.Empty : string.Concat(entries);
}
