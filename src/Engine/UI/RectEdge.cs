namespace Engine.UI;

/// <summary>An edge of a parent rectangle a child can be anchored to.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
