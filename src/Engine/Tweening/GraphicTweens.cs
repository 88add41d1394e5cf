using System.Numerics;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Shortcut tweens of UI graphics (images, texts, raw images), canvas groups and rectangle transforms, each
/// targeting the component it changes (destroying it ends them quietly).
/// </summary>
public static class GraphicTweens
{
    /// <summary>Tweens the graphic's colour.</summary>
    public static ColorTweener TweenColor(this Graphic g, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(g);
        return Tweens.To(() => g.Color, c => g.Color = c, end, duration).SetTarget(g);
    }

    /// <summary>Tweens the alpha of the graphic's colour.</summary>
    public static FloatTweener TweenFade(this Graphic g, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(g);
        return Tweens.To(() => g.Color.A, a => g.Color = g.Color with { A = a }, endAlpha, duration).SetTarget(g);
    }

    /// <summary>Tweens how much of a filled image shows (0 … 1).</summary>
    public static FloatTweener TweenFillAmount(this Image image, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tweens.To(() => image.FillAmount, v => image.FillAmount = v, Math.Clamp(end, 0f, 1f), duration).SetTarget(image);
    }

    /// <summary>Tweens the alpha of everything under the group.</summary>
    public static FloatTweener TweenFade(this CanvasGroup group, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tweens.To(() => group.Alpha, a => group.Alpha = a, endAlpha, duration).SetTarget(group);
    }

    /// <summary>Moves the rectangle's anchored position to <paramref name="end"/>.</summary>
    public static Vector3Tweener TweenAnchorPos(this RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(() => new Vector3(rect.AnchoredPosition, 0f), v => rect.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(end, 0f), duration).SetTarget(rect);
    }

    /// <summary>Changes the rectangle's size against its anchors to <paramref name="end"/>.</summary>
    public static Vector3Tweener TweenSizeDelta(this RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(() => new Vector3(rect.SizeDelta, 0f), v => rect.SizeDelta = new Vector2(v.X, v.Y), new Vector3(end, 0f), duration).SetTarget(rect);
    }

    public static int KillTweens(this Graphic g, bool complete = false) => Tweens.Kill(g, complete);
}
