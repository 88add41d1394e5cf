namespace Com.VarekGame.Hole;

/// <summary>One hole of a match's roster: the name on its label, its skin and its model.</summary>
public sealed class HoleInfoVo
{
    public string HoleName = "";

    /// <summary>Skin template under "Prefabs/Skins/".</summary>
    public string SkinName = "Skin_0";

    /// <summary>Label colour as RRGGBB.</summary>
    public string SkinColor = "FFFFFF";

    /// <summary>Hole model template under "Prefabs/Hole/".</summary>
    public string HoleType = "Hole_1";
}
