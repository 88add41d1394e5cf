using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>
/// Shortcut tweens of a material's colours and numbers, each targeting the material (destroying it ends them
/// quietly). Tween a renderer's own material, not a shared one, unless every user of it should change.
/// </summary>
public static class MaterialTweens
{
    /// <summary>Tweens the main colour (<c>_Color</c>).</summary>
    public static ColorTweener TweenColor(this Material m, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(m);
        return Tweens.To(() => m.Color, c => m.Color = c, end, duration).SetTarget(m);
    }

    /// <summary>Tweens the colour property <paramref name="property"/>.</summary>
    public static ColorTweener TweenColor(this Material m, Color end, string property, float duration)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentNullException.ThrowIfNull(property);
        return Tweens.To(() => m.GetColor(property), c => m.SetColor(property, c), end, duration).SetTarget(m);
    }

    /// <summary>Tweens the alpha of the main colour.</summary>
    public static FloatTweener TweenFade(this Material m, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(m);
        return Tweens.To(() => m.Color.A, a => m.Color = m.Color with { A = a }, endAlpha, duration).SetTarget(m);
    }

    public static FloatTweener TweenFade(this Material m, float endAlpha, string property, float duration)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentNullException.ThrowIfNull(property);
        return Tweens.To(() => m.GetColor(property).A, a => m.SetColor(property, m.GetColor(property) with { A = a }), endAlpha, duration).SetTarget(m);
    }

    /// <summary>Tweens the number property <paramref name="property"/>.</summary>
    public static FloatTweener TweenFloat(this Material m, float end, string property, float duration)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentNullException.ThrowIfNull(property);
        return Tweens.To(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration).SetTarget(m);
    }

    /// <summary>Kills the tweens that target this material; returns how many.</summary>
    public static int KillTweens(this Material m, bool complete = false) => Tweens.Kill(m, complete);
}
