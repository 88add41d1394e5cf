/// <summary>One player of the room, as listed in the session record.</summary>
public class PlayerInfo
{
    public string uid = string.Empty;
    public string name = string.Empty;
    public int sex;
    public string headImg = string.Empty;
    public bool isRobot;

    public override string ToString() =>
        "uid: " + uid + ",name: " + name + ",sex: " + sex + ",headImg: " + headImg + ",isRobot:" + isRobot;
}
