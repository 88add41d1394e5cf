namespace Engine.UI;

/// <summary>How a control shows its state (normal, highlighted, pressed, selected, disabled) on its target graphic.</summary>
public enum Transition
{
    None,
    ColorTint,
    SpriteSwap,
}
