using System.Numerics;
using Engine.Mathematics;
using C = Engine.Tweening.TweenSystem.Control;

namespace Engine.Tweening;

/// <summary>
/// The entry to tweening on the running host: tweens of any value by getter and setter, sequences, and the
/// controls over many tweens at once by target or id. The shortcut operations on transforms and materials
/// are in <see cref="TransformTweens"/> and <see cref="MaterialTweens"/>; the settings of one tween are
/// chained with <see cref="TweenSettings"/>. By-target and by-id controls reach tweens that are not inside a
/// sequence (a sequence is reached by its own target or id).
/// </summary>
public static class Tweens
{
    private static TweenSystem S => TweenSystem.Current;

    /// <summary>The ease of tweens that set none on the running host.</summary>
    public static Ease DefaultEase
    {
        get => S.DefaultEase;
        set => S.DefaultEase = value == Ease.Unset ? Ease.OutQuad : value;
    }

    public static LoopType DefaultLoopType
    {
        get => S.DefaultLoopType;
        set => S.DefaultLoopType = value;
    }

    public static bool DefaultAutoKill
    {
        get => S.DefaultAutoKill;
        set => S.DefaultAutoKill = value;
    }

    /// <summary>See <see cref="TweenSystem.DefaultRecyclable"/>.</summary>
    public static bool DefaultRecyclable
    {
        get => S.DefaultRecyclable;
        set => S.DefaultRecyclable = value;
    }

    public static UpdateType DefaultUpdateType
    {
        get => S.DefaultUpdateType;
        set => S.DefaultUpdateType = value;
    }

    public static bool DefaultIgnoreTimeScale
    {
        get => S.DefaultIgnoreTimeScale;
        set => S.DefaultIgnoreTimeScale = value;
    }

    public static LogBehaviour LogBehaviour
    {
        get => S.LogBehaviour;
        set => S.LogBehaviour = value;
    }

    // ---- making tweens ---------------------------------------------------------------------------

    /// <summary>Tweens the value behind <paramref name="getter"/> and <paramref name="setter"/> to <paramref name="endValue"/>
    /// over <paramref name="duration"/> seconds.</summary>
    public static FloatTweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = S.SpawnFloat();
        t.Setup(getter, setter, endValue, Math.Max(0f, duration));
        return t;
    }

    public static Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = S.SpawnVector();
        t.Setup(getter, setter, endValue, Math.Max(0f, duration));
        return t;
    }

    public static ColorTweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = S.SpawnColor();
        t.Setup(getter, setter, endValue, Math.Max(0f, duration));
        return t;
    }

    /// <summary>Tweens only the alpha of the colour behind <paramref name="getter"/> and <paramref name="setter"/>.</summary>
    public static FloatTweener ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => getter().A, a => setter(getter() with { A = a }), endAlpha, duration);
    }

    /// <summary>Writes <paramref name="endValue"/> over the text behind <paramref name="getter"/> and <paramref name="setter"/>
    /// letter by letter; <paramref name="scrambleMode"/> shows random characters where the end text has not arrived yet
    /// (<paramref name="scrambleChars"/> for <see cref="ScrambleMode.Custom"/>).</summary>
    public static TextTweener ToText(Func<string> getter, Action<string> setter, string endValue, float duration,
        ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = S.SpawnText();
        t.Setup(getter, setter, endValue, Math.Max(0f, duration), scrambleMode, scrambleChars);
        return t;
    }

    /// <summary>A new empty sequence; add members before it starts (at the next tween update).</summary>
    public static Sequence Sequence() => S.SpawnSequence();

    // ---- controls --------------------------------------------------------------------------------

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; with <paramref name="complete"/>
    /// they first jump to their end. Returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => S.Apply(complete ? C.KillComplete : C.Kill, targetOrId, all: false);

    public static int KillAll(bool complete = false) => S.Apply(complete ? C.KillComplete : C.Kill, null, all: true);

    public static int Complete(object targetOrId) => S.Apply(C.Complete, targetOrId, all: false);

    public static int CompleteAll() => S.Apply(C.Complete, null, all: true);

    public static int Pause(object targetOrId) => S.Apply(C.Pause, targetOrId, all: false);

    public static int PauseAll() => S.Apply(C.Pause, null, all: true);

    public static int Play(object targetOrId) => S.Apply(C.Play, targetOrId, all: false);

    public static int PlayAll() => S.Apply(C.Play, null, all: true);

    public static int Restart(object targetOrId) => S.Apply(C.Restart, targetOrId, all: false);

    public static int RestartAll() => S.Apply(C.Restart, null, all: true);

    public static int Rewind(object targetOrId) => S.Apply(C.Rewind, targetOrId, all: false);

    public static int RewindAll() => S.Apply(C.Rewind, null, all: true);

    /// <summary>True if a tween with this target or id is alive (playing or paused).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfPlaying = false) =>
        S.Apply(alsoCheckIfPlaying ? C.CountPlaying : C.Count, targetOrId, all: false) > 0;

    /// <summary>Tweens alive, not counting those inside sequences.</summary>
    public static int TotalActiveTweens() => S.ActiveCount;

    public static int TotalPlayingTweens() => S.Apply(C.CountPlaying, null, all: true);
}
