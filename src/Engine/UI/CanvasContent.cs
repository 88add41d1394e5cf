using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The drawing order of one root canvas: its graphics depth first in child order, with the un-masking passes of
/// stencil masks after their subtrees and the rectangle masks each graphic lies under. Rebuilt only when the UI's
/// structure changed (graphics, masks or groups switched, objects moved in the hierarchy); drawn and raycast from
/// every frame without allocating.
/// </summary>
internal sealed class CanvasContent
{
    internal struct Element
    {
        public Graphic Graphic;
        public Mask? Unmask;
        public int ClipNode;
        public bool UnderGroup;
    }

    private struct ClipNode
    {
        public RectMask2D Mask;
        public int Parent;
        public int Frame;
        public Rect Rect;
    }

    public readonly List<Element> Elements = new();
    private readonly List<ClipNode> clips = new();
    private readonly List<Graphic> scratch = new();
    public int BuiltVersion = -1;

    public void Rebuild(Canvas canvas)
    {
        Elements.Clear();
        clips.Clear();
        int depth = 0;
        Walk(canvas.Transform, -1, false, ref depth);
    }

    private void Walk(Transform t, int clip, bool underGroup, ref int depth)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var components = obj.Components;
        Mask? mask = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case CanvasGroup { IsActiveAndEnabled: true }:
                    underGroup = true;
                    break;
                case RectMask2D { IsActiveAndEnabled: true } r:
                    clips.Add(new ClipNode { Mask = r, Parent = clip, Frame = -1 });
                    break;
                case Mask m when m.MaskEnabled():
                    mask = m;
                    break;
            }
        }
        // A rectangle mask clips its own graphic too.
        int ownClip = clip;
        for (int i = clips.Count - 1; i >= 0 && i > clip; i--)
            if (ReferenceEquals(clips[i].Mask.SceneObject, obj)) { ownClip = i; break; }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } g) continue;
            g.Depth = depth++;
            g.StructureChanged();
            Elements.Add(new Element { Graphic = g, ClipNode = ownClip, UnderGroup = underGroup });
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], ownClip, underGroup, ref depth);
        if (mask is not null && mask.Graphic is { } mg)
            Elements.Add(new Element { Graphic = mg, Unmask = mask, ClipNode = ownClip, UnderGroup = underGroup });
    }

    /// <summary>The screen rectangle a clip node allows (its mask's rectangle within the ones above).</summary>
    public Rect ClipRect(int node, Camera? camera, int frame)
    {
        var n = clips[node];
        if (n.Frame == frame) return n.Rect;
        var r = n.Mask.ScreenRect(camera, frame);
        if (n.Parent >= 0)
        {
            var p = ClipRect(n.Parent, camera, frame);
            float x0 = MathF.Max(r.X, p.X), y0 = MathF.Max(r.Y, p.Y);
            float x1 = MathF.Min(r.XMax, p.XMax), y1 = MathF.Min(r.YMax, p.YMax);
            r = new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        n.Frame = frame;
        n.Rect = r;
        clips[node] = n;
        return r;
    }

    /// <summary>The graphics in drawing order (un-masking passes left out), for raycasts.</summary>
    public List<Graphic> Graphics
    {
        get
        {
            scratch.Clear();
            for (int i = 0; i < Elements.Count; i++)
                if (Elements[i].Unmask is null) scratch.Add(Elements[i].Graphic);
            return scratch;
        }
    }
}
