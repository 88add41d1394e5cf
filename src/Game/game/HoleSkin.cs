using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>
/// The visible skin of a hole: an instance of a skin template under the hole's model (so it grows with
/// it), kept on the ground under the hole. "Tr_Rotate" turns to the direction of motion, "Tr_Jiantou"
/// (the arrow) shows once the player steers, "CurExpImage" shows the progress to the next level.
/// </summary>
public class HoleSkin : BaseBehaviour
{
    /// <summary>Height of the skin above the ground.</summary>
    public const float GroundOffset = 0.08f;

    private BaseHole? _hole;

    public SceneObject? SkinObj;
    public Transform? TrRotate;
    public Transform? TrJiantou;

    /// <summary>The experience bar: the skin's image "CurExpImage", filled round as the score nears the next level.</summary>
    public Image? CurExpImage;

    /// <summary>The bar's fill, 0 to 1: the share of the way from this level's score to the next level's.</summary>
    public float CurExpFill { get; private set; }

    /// <summary>The bar shows <paramref name="fill"/> (0 to 1).</summary>
    public void SetExpFill(float fill)
    {
        CurExpFill = fill;
        if (CurExpImage != null) CurExpImage.FillAmount = fill;
    }

    public void Change(BaseHole hole, string skinName)
    {
        _hole = hole;
        if (hole.ModeObj == null) return;
        var template = SResources.Load<SceneObject>("Prefabs/Skins/" + skinName, LoadType.AssetBundle);
        if (template == null)
        {
            Log.Error("template is missing: Prefabs/Skins/" + skinName);
            return;
        }
        SkinObj = hole.ModeObj.CreateLocalChild(template)!;
        var root = SkinObj.Transform;
        TrRotate = root.GetChildByName("Tr_Rotate");
        if (TrRotate is not null) TrRotate.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        TrJiantou = root.GetChildByName("Tr_Jiantou");
        TrJiantou?.SceneObject.SetActive(false);
        CurExpImage = root.GetImageByName("CurExpImage");
        SetExpFill(0f);
    }

    protected override void OnTick()
    {
        if (SkinObj == null || _hole == null) return;
        var p = _hole.Transform.Position;
        SkinObj.Transform.Position = new Vector3(p.X, GroundOffset, p.Z);
    }
}
