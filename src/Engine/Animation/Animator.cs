using System.Numerics;
using Engine.Mathematics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// Plays animation clips on its object and the transforms below it. Each clip is a named state (the
/// clip's name, or the name given in <see cref="StateNames"/>); <see cref="Play"/> switches state at once,
/// <see cref="CrossFade"/> blends from the pose of the old state into the new one over some seconds. The
/// animator starts in <see cref="DefaultState"/> (or its first state) and advances every frame after
/// Update, so LateUpdate sees the frame's pose. Transforms a clip names but that are missing, or that were
/// destroyed, are skipped without a word (a missing one is reported once when the states are first bound).
/// Parameters are named numbers and flags kept for the scripts and game code that read them.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The clips, one state each.</summary>
    public AnimationClip[] Clips = Array.Empty<AnimationClip>();

    /// <summary>Optional state names by clip index; an empty or missing name means the clip's name.</summary>
    public string[] StateNames = Array.Empty<string>();

    /// <summary>The state played when the animator first runs; empty for the first state.</summary>
    public string DefaultState = string.Empty;

    /// <summary>How fast every state plays (0 stops the animation, keeping the pose).</summary>
    public float Speed = 1f;

    internal int SystemSlot = -1;

    // ---- bound state, made on first use from the public fields ----------------------------------

    private sealed class Track
    {
        public required Transform Target;
        public Vector3 RestPosition, RestEuler, RestScale;
        public bool Position, Rotation, Scale;
    }

    private sealed class State
    {
        public required string Name;
        public required AnimationClip Clip;
        // Per track, the curve of each of the nine channels (null: the rest value).
        public required AnimationCurve?[][] Curves;
    }

    private readonly List<Track> tracks = new();
    private readonly List<State> states = new();
    private AnimationClip[]? boundClips;
    private string[]? boundNames;

    private int current = -1, previous = -1;
    private float currentTime, previousTime;
    private float fadeDuration, fadeElapsed;
    private bool started;

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> integers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    /// <summary>Adds a state playing <paramref name="clip"/> (named <paramref name="name"/>, or the clip's name).</summary>
    public void AddState(string? name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int n = Clips.Length;
        var clips = new AnimationClip[n + 1];
        Array.Copy(Clips, clips, n);
        clips[n] = clip;
        var names = new string[n + 1];
        for (int i = 0; i < n; i++) names[i] = i < StateNames.Length ? StateNames[i] : string.Empty;
        names[n] = name ?? string.Empty;
        Clips = clips;
        StateNames = names;
    }

    /// <summary>True if a state of this name exists.</summary>
    public bool HasState(string name)
    {
        Bind();
        return Find(name) >= 0;
    }

    /// <summary>Switches to <paramref name="state"/> at once. With no <paramref name="normalizedTime"/> a state that
    /// is already playing goes on where it is, another starts from its beginning; otherwise it starts at that
    /// fraction of its clip.</summary>
    public void Play(string state, float normalizedTime = float.NegativeInfinity)
    {
        if (IsDestroyed) return;
        Bind();
        int index = Find(state);
        if (index < 0)
        {
            Debug.LogWarning("Animator: no state named '" + state + "' on " + SceneObject.Name);
            return;
        }
        started = true;
        previous = -1;
        fadeDuration = fadeElapsed = 0f;
        if (index != current || !float.IsNegativeInfinity(normalizedTime)) currentTime = StartTime(index, normalizedTime);
        current = index;
    }

    /// <summary>Blends from the current pose into <paramref name="state"/> over <paramref name="duration"/> seconds
    /// (see <see cref="Play"/> for <paramref name="normalizedTime"/>). Fading into the state already playing
    /// does nothing.</summary>
    public void CrossFade(string state, float duration, float normalizedTime = float.NegativeInfinity)
    {
        if (IsDestroyed) return;
        Bind();
        int index = Find(state);
        if (index < 0)
        {
            Debug.LogWarning("Animator: no state named '" + state + "' on " + SceneObject.Name);
            return;
        }
        if (!(duration > 0f) || current < 0 || !started)
        {
            Play(state, normalizedTime);
            return;
        }
        if (index == current && float.IsNegativeInfinity(normalizedTime)) return;
        // The state faded from is the one showing most; a fade interrupted half way continues from its target.
        previous = current;
        previousTime = currentTime;
        current = index;
        currentTime = StartTime(index, normalizedTime);
        fadeDuration = duration;
        fadeElapsed = 0f;
    }

    /// <summary>The state playing now (fading in, during a cross-fade).</summary>
    public AnimatorStateInfo GetCurrentStateInfo()
    {
        Bind();
        EnsureStarted();
        if (current < 0) return new AnimatorStateInfo(string.Empty, 0f, 0f, false);
        var s = states[current];
        float length = s.Clip.Length;
        return new AnimatorStateInfo(s.Name, length > 0f ? currentTime / length : 1f, length, s.Clip.IsLooping);
    }

    public bool IsInTransition => previous >= 0;

    /// <summary>How far the cross-fade is, 0 … 1 (1 when none runs).</summary>
    public float TransitionWeight => previous >= 0 && fadeDuration > 0f ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 1f;

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInteger(string name, int value) => integers[name] = value;
    public int GetInteger(string name) => integers.TryGetValue(name, out var v) ? v : 0;
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => bools[name] = true;
    public void ResetTrigger(string name) => bools[name] = false;

    // ---- running -----------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (GameHost.Current is { } host) AnimationSystem.Of(host).Add(this);
    }

    protected internal override void OnDisable()
    {
        if (GameHost.Current is { } host) host.FindService<AnimationSystem>()?.Remove(this);
    }

    private float StartTime(int index, float normalizedTime) =>
        float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) * states[index].Clip.Length : 0f;

    private void EnsureStarted()
    {
        if (started) return;
        started = true;
        if (states.Count == 0) return;
        int index = DefaultState.Length > 0 ? Find(DefaultState) : -1;
        current = index >= 0 ? index : 0;
        currentTime = 0f;
    }

    /// <summary>One frame of <paramref name="dt"/> game seconds.</summary>
    internal void Advance(float dt)
    {
        if (IsDestroyed) return;
        Bind();
        if (!started)
        {
            // The first frame shows the start of the default state.
            EnsureStarted();
            dt = 0f;
        }
        if (current < 0) return;
        float step = dt * Speed;
        currentTime += step;
        if (previous >= 0)
        {
            previousTime += step;
            // A fade takes its time whichever way the clips run.
            fadeElapsed += MathF.Abs(step);
            if (fadeElapsed >= fadeDuration) previous = -1;
        }
        Apply();
    }

    private void Apply()
    {
        var cur = states[current];
        float tc = ClipTime(cur.Clip, currentTime);
        State? prev = previous >= 0 ? states[previous] : null;
        float tp = prev is null ? 0f : ClipTime(prev.Clip, previousTime);
        float w = TransitionWeight;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = track.Target;
            if (target.IsDestroyed) continue;
            if (track.Position)
            {
                var p = Sample(cur.Curves[i], 0, tc, track.RestPosition);
                if (prev is not null) p = Vector3.Lerp(Sample(prev.Curves[i], 0, tp, track.RestPosition), p, w);
                target.LocalPosition = p;
            }
            if (track.Rotation)
            {
                var q = EulerAngles.ToQuaternion(Sample(cur.Curves[i], 3, tc, track.RestEuler));
                if (prev is not null) q = Quaternion.Slerp(EulerAngles.ToQuaternion(Sample(prev.Curves[i], 3, tp, track.RestEuler)), q, w);
                target.LocalRotation = q;
            }
            if (track.Scale)
            {
                var s = Sample(cur.Curves[i], 6, tc, track.RestScale);
                if (prev is not null) s = Vector3.Lerp(Sample(prev.Curves[i], 6, tp, track.RestScale), s, w);
                target.LocalScale = s;
            }
        }
    }

    /// <summary>The time into the clip: wrapped for a looping clip, held at the end for one that is not.</summary>
    private static float ClipTime(AnimationClip clip, float time)
    {
        float length = clip.Length;
        if (!(length > 0f)) return 0f;
        if (!clip.IsLooping) return Math.Clamp(time, 0f, length);
        float t = time % length;
        return t < 0f ? t + length : t;
    }

    private static Vector3 Sample(AnimationCurve?[] curves, int first, float time, Vector3 rest) => new(
        curves[first]?.Evaluate(time) ?? rest.X,
        curves[first + 1]?.Evaluate(time) ?? rest.Y,
        curves[first + 2]?.Evaluate(time) ?? rest.Z);

    private int Find(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Builds the states and the animated transforms from the public fields, again when they change.
    /// The rest pose of each transform is what it holds when first bound.</summary>
    private void Bind()
    {
        if (ReferenceEquals(boundClips, Clips) && ReferenceEquals(boundNames, StateNames)) return;
        string? currentName = current >= 0 ? states[current].Name : null;
        boundClips = Clips;
        boundNames = StateNames;
        states.Clear();
        var byTarget = new Dictionary<Transform, int>();
        foreach (var t in tracks) byTarget[t.Target] = byTarget.Count;
        var pending = new List<(int State, int Track, ClipChannel Channel, AnimationCurve Curve)>();
        for (int i = 0; i < Clips.Length; i++)
        {
            var clip = Clips[i];
            if (clip == null) continue;
            string name = i < StateNames.Length && !string.IsNullOrEmpty(StateNames[i]) ? StateNames[i] : clip.Name;
            int stateIndex = states.Count;
            states.Add(new State { Name = name, Clip = clip, Curves = Array.Empty<AnimationCurve?[]>() });
            foreach (var c in clip.Curves)
            {
                var target = c.Path.Length == 0 ? Transform : Transform.Find(c.Path);
                if (target is null)
                {
                    Debug.LogWarning("Animator: clip '" + clip.Name + "' animates '" + c.Path + "', which " + SceneObject.Name + " does not have");
                    continue;
                }
                if (!byTarget.TryGetValue(target, out int track))
                {
                    track = tracks.Count;
                    byTarget[target] = track;
                    tracks.Add(new Track
                    {
                        Target = target,
                        RestPosition = target.LocalPosition,
                        RestEuler = target.LocalEulerAngles,
                        RestScale = target.LocalScale,
                    });
                }
                var tr = tracks[track];
                if (c.Channel <= ClipChannel.PositionZ) tr.Position = true;
                else if (c.Channel <= ClipChannel.RotationZ) tr.Rotation = true;
                else tr.Scale = true;
                pending.Add((stateIndex, track, c.Channel, c.Curve));
            }
        }
        for (int s = 0; s < states.Count; s++)
        {
            var curves = new AnimationCurve?[tracks.Count][];
            for (int t = 0; t < curves.Length; t++) curves[t] = new AnimationCurve?[9];
            states[s] = new State { Name = states[s].Name, Clip = states[s].Clip, Curves = curves };
        }
        foreach (var (s, t, channel, curve) in pending) states[s].Curves[t][(int)channel] = curve;
        current = currentName is null ? -1 : Find(currentName);
        previous = -1;
        if (current < 0 && started) started = false;
    }
}
