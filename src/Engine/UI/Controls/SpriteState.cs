using Engine.Rendering;

namespace Engine.UI;

/// <summary>The sprites a control with a sprite swap shows in each state (none: the image's own sprite).</summary>
[Serializable]
public struct SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}
