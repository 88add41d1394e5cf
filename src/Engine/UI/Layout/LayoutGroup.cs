using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Base of the layout groups: arranges the active child rectangles of its object (those without a
/// <see cref="LayoutElement"/> that ignores layout) inside its rectangle less the padding, each time the canvases
/// are laid out (once a frame, before raycasts and drawing). Children are anchored to the upper left and placed by
/// their pivots; setting a rectangle to the value it has costs nothing, so a settled layout changes nothing.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public int PaddingLeft { get; set; }
    public int PaddingRight { get; set; }
    public int PaddingTop { get; set; }
    public int PaddingBottom { get; set; }

    /// <summary>Where the children sit as a block when they do not fill the rectangle.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => SceneObject.Transform as RectTransform ?? (RectTransform)SceneObject.AddComponentUnawakened(typeof(RectTransform));

    /// <summary>The size the children need (with padding), as the last layout worked it out; content size fitters read it.</summary>
    public Vector2 PreferredSize { get; protected set; }

    protected readonly List<RectTransform> Children = new();

    /// <summary>Collects the children that take part.</summary>
    protected void GatherChildren()
    {
        Children.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.SceneObject.ActiveInHierarchy || rt.IsDestroyed) continue;
            var element = rt.SceneObject.GetComponent<LayoutElement>();
            if (element is { IsActiveAndEnabled: true, IgnoreLayout: true }) continue;
            Children.Add(rt);
        }
    }

    /// <summary>Arranges the children; runs during the canvases' layout.</summary>
    public abstract void SetLayout();

    /// <summary>Places a child with its upper left corner at (<paramref name="x"/>, <paramref name="y"/>) below the
    /// parent's upper left corner, with the given size.</summary>
    protected void Place(RectTransform child, float x, float y, float width, float height)
    {
        var up = new Vector2(0f, 1f);
        child.AnchorMin = up;
        child.AnchorMax = up;
        child.SizeDelta = new Vector2(width, height);
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(x + width * pivot.X, -y - height * (1f - pivot.Y));
    }

    /// <summary>The offset of a block of <paramref name="used"/> within <paramref name="available"/> by the alignment on one axis.</summary>
    protected float Align(float available, float used, int axis)
    {
        int k = axis == 0 ? (int)ChildAlignment % 3 : (int)ChildAlignment / 3;
        return (available - used) * k * 0.5f;
    }

    /// <summary>A child's preferred size: its layout element's, else its text's or image's, else its rectangle's.</summary>
    protected static Vector2 PreferredOf(RectTransform child)
    {
        var size = child.Rect.Size;
        var obj = child.SceneObject;
        if (obj.GetComponent<Text>() is { IsActiveAndEnabled: true } text)
            size = new Vector2(text.PreferredWidth, text.PreferredHeight);
        else if (obj.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
            size = group.PreferredSize;
        if (obj.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } e)
        {
            if (e.PreferredWidth >= 0f) size.X = e.PreferredWidth;
            if (e.PreferredHeight >= 0f) size.Y = e.PreferredHeight;
            if (e.MinWidth >= 0f) size.X = MathF.Max(size.X, e.MinWidth);
            if (e.MinHeight >= 0f) size.Y = MathF.Max(size.Y, e.MinHeight);
        }
        return size;
    }

    internal override void EngineEnable()
    {
        UiSystem.Of(GameHost.Current!).AddLayout(this);
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        UiSystem.Current?.RemoveLayout(this);
        base.EngineDisable();
    }

    /// <summary>Clones copy the settings through their setters.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map) => UiCopy.Copy(source, this, map);
}
