using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace VarekEngine;

/// <summary>
/// A tab: clicking it shows every tab of its group (<see cref="GroupId"/>) with its normal sprite and itself
/// with its highlighted one. On creation it takes (or adds) the button on its object, switches it to sprite
/// swap, and takes its normal sprite from the button's image and its highlighted one from the button's sprite states.
/// </summary>
public class STabButton : Behaviour
{
    public Button? Btn;
    public Sprite? NormalSprite;
    public Sprite? HighSprite;
    public int GroupId;

    protected override void Awake()
    {
        Btn = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        Btn.Transition = Transition.SpriteSwap;
        NormalSprite = Btn.Image != null ? Btn.Image.Sprite : null;
        HighSprite = Btn.SpriteState.HighlightedSprite;
        Btn.OnClick.AddListener(OnTabClick);
        STabButtonGroup.AddTabButton(this);
    }

    private void OnTabClick()
    {
        STabButtonGroup.SetGroupToNormal(GroupId);
        ShowSprite(HighSprite);
    }

    internal void ShowSprite(Sprite? sprite)
    {
        if (Btn != null && Btn.Image != null) Btn.Image.Sprite = sprite;
    }
}
