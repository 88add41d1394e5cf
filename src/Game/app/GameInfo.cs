/*
 * Holds one session as plain public fields that JsonUtility turns to and from JSON, so renaming a
 * field changes the format of the record. DesktopSDK uses it in both directions: it parses a
 * supplied text into this type to decide whether that text is usable, and it fills a new instance
 * to build its default record. ToString joins the fields into one text, with the players of
 * userDate at the end.
 */
using System.Text;

/// <summary>The session record the host hands over at start (as JSON whose keys are the field names).</summary>
public class GameInfo
{
    public string uid = string.Empty;
    public string gameId = string.Empty;
    public string gameName = string.Empty;
    public string screen_orientation = string.Empty;
    public string pkId = string.Empty;
    public string gameType = string.Empty;
    public string gamePath = string.Empty;
    public int gameScore;
    public bool gameVoice;
    public string ip = string.Empty;
    public string singleGame = string.Empty;
    public int win_cnt;
    public int stageRank;
    public bool fromGo;
    public bool isTeam;
    public string roomId = string.Empty;
    public string multiGameId = string.Empty;
    public string platform_cal = string.Empty;
    public string gameShowAd = string.Empty;
    /// <summary>
    /// Starts as an empty list, so DesktopSDK.DefaultSession can add the player without creating it
    /// first.
    /// </summary>
    public List<PlayerInfo> userDate = new();

    public override string ToString()
    {
        var text = new StringBuilder()
            .Append("uid: ").Append(uid)
            .Append(",gameId: ").Append(gameId)
            .Append(",gameName: ").Append(gameName)
            .Append(",screen_orientation:").Append(screen_orientation)
            .Append(",pkId:").Append(pkId)
            .Append(",gameType:").Append(gameType)
            .Append(",gamePath :").Append(gamePath)
            .Append(",gameScore:").Append(gameScore)
            .Append(",gameVoice:").Append(gameVoice)
            .Append(",ip:").Append(ip)
            .Append(",singleGame:").Append(singleGame)
            .Append(",win_cnt:").Append(win_cnt)
            .Append(",stageRank:").Append(stageRank)
            .Append(",fromGo:").Append(fromGo)
            .Append(",roomId:").Append(roomId)
            .Append(",multiGameId:").Append(multiGameId);
        // The field is public and can be set to null, over which foreach would throw. Each entry
        // is written by PlayerInfo.ToString.
        if (userDate is not null)
            foreach (var player in userDate) text.Append(player);
        return text.ToString();
    }
}
