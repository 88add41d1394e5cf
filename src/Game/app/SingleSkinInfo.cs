using System.Globalization;

/// <summary>One skin the player owns or can unlock.</summary>
public class SingleSkinInfo
{
    public int skin_id;
    public int skin_level;
    public int skin_ability;
    public int skin_lock;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "id:{0}, level: {1}, ability:{2}, lock:{3}", skin_id, skin_level, skin_ability, skin_lock);
}
