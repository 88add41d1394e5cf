using System.Globalization;

/// <summary>The best result on one map.</summary>
public class SingleMapInfo
{
    public int map_id;
    public int map_high;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "map_id: {0}, high: {1}", map_id, map_high);
}
