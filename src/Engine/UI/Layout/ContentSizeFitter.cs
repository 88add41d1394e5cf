using Engine.Runtime;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Sizes its rectangle to what it holds (a layout group's children, or a text), each time the canvases are
/// laid out: a list's content grows with its rows, so a scroll view scrolls over all of them.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    internal void Fit()
    {
        if (SceneObject.Transform is not RectTransform rt) return;
        System.Numerics.Vector2 size;
        if (SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group) size = group.PreferredSize;
        else if (SceneObject.GetComponent<Text>() is { IsActiveAndEnabled: true } text) size = new(text.PreferredWidth, text.PreferredHeight);
        else return;
        if (HorizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        if (VerticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }

    internal override void EngineEnable()
    {
        UiSystem.Of(GameHost.Current!).AddFitter(this);
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        UiSystem.Current?.RemoveFitter(this);
        base.EngineDisable();
    }

    /// <summary>Clones copy the settings through their setters.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map) => UiCopy.Copy(source, this, map);
}
