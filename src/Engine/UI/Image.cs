using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws a sprite (a rectangle of a texture or of an atlas's texture) over the element's rectangle: stretched,
/// nine-patch sliced by the slice border, tiled at its natural size, or filled in part (horizontally, vertically,
/// or radially about a corner, an edge or the centre, clockwise or not). Without a sprite it is a plain
/// rectangle of its colour. Images of one texture drawn one after another go to the screen in one draw.
/// </summary>
public class Image : MaskableGraphic
{
    private Sprite? sprite, overrideSprite;
    private ImageType type = ImageType.Simple;
    private bool preserveAspect, fillCenter = true, fillClockwise = true;
    private FillMethod fillMethod = FillMethod.Radial360;
    private float fillAmount = 1f;
    private int fillOrigin;
    private Vector4 sliceBorder;
    private float pixelsPerUnitMultiplier = 1f;

    /// <summary>The sprite shown (unless <see cref="OverrideSprite"/> is set).</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set { if (!ReferenceEquals(sprite, value)) { sprite = value; SetAllDirty(); } }
    }

    /// <summary>A sprite shown in place of <see cref="Sprite"/> while set (button sprite swaps use it).</summary>
    public Sprite? OverrideSprite
    {
        get => overrideSprite ?? sprite;
        set { if (!ReferenceEquals(overrideSprite, value)) { overrideSprite = value; SetAllDirty(); } }
    }

    public ImageType Type
    {
        get => type;
        set { if (type != value) { type = value; SetVerticesDirty(); } }
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set { if (preserveAspect != value) { preserveAspect = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter
    {
        get => fillCenter;
        set { if (fillCenter != value) { fillCenter = value; SetVerticesDirty(); } }
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set { if (fillMethod != value) { fillMethod = value; SetVerticesDirty(); } }
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (fillAmount != value) { fillAmount = value; SetVerticesDirty(); }
        }
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set { if (fillClockwise != value) { fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for what each number means.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set { if (fillOrigin != value) { fillOrigin = value; SetVerticesDirty(); } }
    }

    /// <summary>The nine-patch border in sprite pixels (left, bottom, right, top).</summary>
    public Vector4 SliceBorder
    {
        get => sliceBorder;
        set { if (sliceBorder != value) { sliceBorder = value; SetVerticesDirty(); } }
    }

    /// <summary>Divides the size of sliced borders and tiles.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set { value = MathF.Max(0.01f, value); if (pixelsPerUnitMultiplier != value) { pixelsPerUnitMultiplier = value; SetVerticesDirty(); } }
    }

    public override Texture2D? MainTexture => OverrideSprite is { } s && !s.IsDestroyed ? s.Texture : null;

    /// <summary>Sprite pixels per canvas unit at the sprite's natural size.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var s = OverrideSprite;
            float spritePpu = s?.PixelsPerUnit > 0f ? s.PixelsPerUnit : 100f;
            float refPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / refPpu;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        var s = OverrideSprite;
        if (s is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height) / PixelsPerUnit;
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        var color = Color.ToColor32();
        var s = OverrideSprite;
        GetSpriteUv(s, out var uvMin, out var uvMax);
        switch (type)
        {
            case ImageType.Sliced when s is not null && sliceBorder != Vector4.Zero:
                Sliced(vh, r, s, color);
                break;
            case ImageType.Tiled when s is not null:
                Tiled(vh, r, s, uvMin, uvMax, color);
                break;
            case ImageType.Filled:
                r = Aspect(r, s);
                Filled(vh, r, uvMin, uvMax, color);
                break;
            default:
                r = Aspect(r, s);
                vh.AddRect(r.Min, r.Max, uvMin, uvMax, color);
                break;
        }
    }

    private static void GetSpriteUv(Sprite? s, out Vector2 min, out Vector2 max)
    {
        if (s is null || s.Texture.Width == 0 || s.Texture.Height == 0)
        {
            min = Vector2.Zero;
            max = Vector2.One;
            return;
        }
        float w = s.Texture.Width, h = s.Texture.Height;
        min = new Vector2(s.Rect.X / w, s.Rect.Y / h);
        max = new Vector2(s.Rect.XMax / w, s.Rect.YMax / h);
    }

    private Rect Aspect(Rect r, Sprite? s)
    {
        if (!preserveAspect || s is null || s.Rect.Width <= 0f || s.Rect.Height <= 0f || r.Width <= 0f || r.Height <= 0f) return r;
        float spriteRatio = s.Rect.Width / s.Rect.Height, rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void Sliced(VertexHelper vh, Rect r, Sprite s, Color32 color)
    {
        float tw = s.Texture.Width, th = s.Texture.Height;
        var b = sliceBorder;
        float k = 1f / (PixelsPerUnit * pixelsPerUnitMultiplier);
        // Borders in canvas units, shrunk together when the rectangle is smaller than both borders.
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        if (l + ri > r.Width && l + ri > 0f) { float f = r.Width / (l + ri); l *= f; ri *= f; }
        if (bo + t > r.Height && bo + t > 0f) { float f = r.Height / (bo + t); bo *= f; t *= f; }
        Span<float> xs = [r.X, r.X + l, r.XMax - ri, r.XMax];
        Span<float> ys = [r.Y, r.Y + bo, r.YMax - t, r.YMax];
        var sr = s.Rect;
        Span<float> us = [sr.X / tw, (sr.X + b.X) / tw, (sr.XMax - b.Z) / tw, sr.XMax / tw];
        Span<float> vs = [sr.Y / th, (sr.Y + b.Y) / th, (sr.YMax - b.W) / th, sr.YMax / th];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                vh.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
    }

    private void Tiled(VertexHelper vh, Rect r, Sprite s, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        float k = 1f / (PixelsPerUnit * pixelsPerUnitMultiplier);
        float tileW = s.Rect.Width * k, tileH = s.Rect.Height * k;
        if (tileW <= 0f || tileH <= 0f) return;
        // Very small tiles over a large rectangle would make a huge mesh; grow them to keep it bounded.
        while ((r.Width / tileW) * (r.Height / tileH) > 16000f) { tileW *= 2f; tileH *= 2f; }
        for (float y = r.Y; y < r.YMax - 1e-4f; y += tileH)
        {
            float y1 = MathF.Min(y + tileH, r.YMax);
            float vk = (y1 - y) / tileH;
            for (float x = r.X; x < r.XMax - 1e-4f; x += tileW)
            {
                float x1 = MathF.Min(x + tileW, r.XMax);
                float uk = (x1 - x) / tileW;
                vh.AddRect(new Vector2(x, y), new Vector2(x1, y1), uvMin,
                    new Vector2(uvMin.X + (uvMax.X - uvMin.X) * uk, uvMin.Y + (uvMax.Y - uvMin.Y) * vk), color);
            }
        }
    }

    private void Filled(VertexHelper vh, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        if (fillAmount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * fillAmount;
                float uw = (uvMax.X - uvMin.X) * fillAmount;
                if (fillOrigin == 1) vh.AddRect(new Vector2(r.XMax - w, r.Y), r.Max, new Vector2(uvMax.X - uw, uvMin.Y), uvMax, color);
                else vh.AddRect(r.Min, new Vector2(r.X + w, r.YMax), uvMin, new Vector2(uvMin.X + uw, uvMax.Y), color);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * fillAmount;
                float uh = (uvMax.Y - uvMin.Y) * fillAmount;
                if (fillOrigin == 1) vh.AddRect(new Vector2(r.X, r.YMax - h), r.Max, new Vector2(uvMin.X, uvMax.Y - uh), uvMax, color);
                else vh.AddRect(r.Min, new Vector2(r.XMax, r.Y + h), uvMin, new Vector2(uvMax.X, uvMin.Y + uh), color);
                return;
            }
        }
        if (fillAmount >= 1f)
        {
            vh.AddRect(r.Min, r.Max, uvMin, uvMax, color);
            return;
        }
        // Radial fills: a fan about the centre point, swept from the start direction, with the rectangle's corners
        // inside the sweep as extra points so the outline stays exact.
        Vector2 centre;
        float startDeg, range;
        int o = ((fillOrigin % 4) + 4) % 4;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                centre = o switch { 0 => r.Min, 1 => new Vector2(r.X, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.Y) };
                // Clockwise from the corner: the sweep begins on the edge that turning clockwise leaves first.
                startDeg = o switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                if (!fillClockwise) startDeg -= 90f;
                range = 90f;
                break;
            case FillMethod.Radial180:
                centre = o switch
                {
                    0 => new Vector2(r.Center.X, r.Y), 1 => new Vector2(r.X, r.Center.Y),
                    2 => new Vector2(r.Center.X, r.YMax), _ => new Vector2(r.XMax, r.Center.Y),
                };
                startDeg = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                if (!fillClockwise) startDeg -= 180f;
                range = 180f;
                break;
            default:
                centre = r.Center;
                startDeg = o switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                range = 360f;
                break;
        }
        float sweep = range * fillAmount;
        float dir = fillClockwise ? -1f : 1f;
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = 0f;
        Span<Vector2> corners = [r.Min, new Vector2(r.X, r.YMax), r.Max, new Vector2(r.XMax, r.Y)];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            float rel = ((a - startDeg) * dir % 360f + 360f) % 360f;
            if (rel > 1e-3f && rel < sweep - 1e-3f) angles[n++] = rel;
        }
        angles[n++] = sweep;
        angles[..n].Sort();
        var uvSize = uvMax - uvMin;
        Vector2 Uv(Vector2 p) => new(uvMin.X + (r.Width > 0 ? (p.X - r.X) / r.Width : 0f) * uvSize.X,
            uvMin.Y + (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0f) * uvSize.Y);
        int centreIndex = vh.CurrentVertCount;
        vh.AddVert(new Vector3(centre, 0f), color, Uv(centre));
        for (int i = 0; i < n; i++)
        {
            float a = (startDeg + dir * angles[i]) * MathF.PI / 180f;
            var p = Boundary(r, centre, new Vector2(MathF.Cos(a), MathF.Sin(a)));
            vh.AddVert(new Vector3(p, 0f), color, Uv(p));
            if (i > 0) vh.AddTriangle(centreIndex, centreIndex + i, centreIndex + i + 1);
        }
    }

    /// <summary>Where the ray from <paramref name="c"/> along <paramref name="d"/> leaves the rectangle.</summary>
    private static Vector2 Boundary(Rect r, Vector2 c, Vector2 d)
    {
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.X - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.Y - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0f) t = 0f;
        return c + d * t;
    }
}
