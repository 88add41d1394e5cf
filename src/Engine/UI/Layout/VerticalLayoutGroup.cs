namespace Engine.UI;

/// <summary>Lays the children out top to bottom (see <see cref="HorizontalOrVerticalLayoutGroup"/>).</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public VerticalLayoutGroup() : base(vertical: true)
    {
    }
}
