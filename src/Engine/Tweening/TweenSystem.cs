using Engine.Runtime;

namespace Engine.Tweening;

/// <summary>
/// The tweens of one host: made on first use, advanced by the host's frame loop (normal tweens after Update and
/// before the scheduled calls and routines; late tweens after LateUpdate; fixed tweens in each fixed step after
/// FixedUpdate). Tweens made during a frame join their phase at its next run. Killed tweens that are
/// recyclable go back to a pool, so a game that keeps making tweens settles into making none.
/// </summary>
public sealed class TweenSystem : IDisposable
{
    private readonly GameHost host;
    private readonly TweenList normal = new(), late = new(), fixedStep = new();
    private readonly List<Tween> pending = new();
    private readonly List<Tween> retired = new();
    private readonly Stack<FloatTweener> floats = new();
    private readonly Stack<Vector3Tweener> vectors = new();
    private readonly Stack<ColorTweener> colors = new();
    private readonly Stack<RotationTweener> rotations = new();
    private readonly Stack<PathTweener> paths = new();
    private readonly Stack<TextTweener> texts = new();
    private readonly Stack<Sequence> sequences = new();
    private readonly Stack<CallbackTween> callbacks = new();
    private readonly Action runNormal, runLate, runFixed;
    private bool disposed;

    private TweenSystem(GameHost host)
    {
        this.host = host;
        runNormal = RunNormal;
        runLate = RunLate;
        runFixed = RunFixed;
        host.UpdatesDone += runNormal;
        host.LateUpdatesDone += runLate;
        host.FixedUpdatesDone += runFixed;
    }

    /// <summary>The tween system of <paramref name="host"/>, made and hooked into its frame loop on first use.</summary>
    public static TweenSystem Of(GameHost host) => host.GetService(static h => new TweenSystem(h));

    /// <summary>The tween system of the running host.</summary>
    public static TweenSystem Current =>
        Of(GameHost.Current ?? throw new InvalidOperationException("No game host is running; tweens need one."));

    /// <summary>The ease of tweens that set none (and of <see cref="Ease.Unset"/>).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    public LoopType DefaultLoopType { get; set; } = LoopType.Restart;

    /// <summary>The overshoot of back curves and the amplitude of elastic curves, unless a tween sets its own.</summary>
    public float DefaultOvershootOrAmplitude { get; set; } = 1.70158f;

    public bool DefaultAutoKill { get; set; } = true;

    /// <summary>Whether new tweens go back to the pool once killed (see <see cref="Tween.IsRecyclable"/>). Off by
    /// default: a pooled tween that a caller still holds would be someone else's tween after its reuse.</summary>
    public bool DefaultRecyclable { get; set; }

    public UpdateType DefaultUpdateType { get; set; } = UpdateType.Normal;

    public bool DefaultIgnoreTimeScale { get; set; }

    public LogBehaviour LogBehaviour { get; set; } = LogBehaviour.Default;

    /// <summary>Tweens alive (playing or paused), not counting those inside sequences.</summary>
    public int ActiveCount => normal.Count + late.Count + fixedStep.Count + CountPending();

    /// <summary>Tween objects waiting in the pools for reuse.</summary>
    public int PooledCount => floats.Count + vectors.Count + colors.Count + rotations.Count + paths.Count + texts.Count + sequences.Count + callbacks.Count;

    private int CountPending()
    {
        int n = 0;
        for (int i = 0; i < pending.Count; i++)
            if (!pending[i].killed) n++;
        return n;
    }

    // ---- the frame loop's side -------------------------------------------------------------------

    private void RunNormal()
    {
        Flush();
        var clock = host.Clock;
        normal.Walk(clock.DeltaTime, clock.UnscaledDeltaTime);
        Flush();
    }

    private void RunLate()
    {
        Flush();
        var clock = host.Clock;
        late.Walk(clock.DeltaTime, clock.UnscaledDeltaTime);
        Flush();
    }

    private void RunFixed()
    {
        Flush();
        // A fixed step lasts the fixed time whatever the time scale; ignoring the scale changes nothing here.
        float step = host.Clock.FixedDeltaTime;
        fixedStep.Walk(step, step);
        Flush();
    }

    /// <summary>Puts new tweens on their phase's list and gives killed ones back to the pools. Runs only between
    /// walks, never inside a tween's notification, so no tween is reused while code of its own still runs.</summary>
    private void Flush()
    {
        Distribute();
        if (retired.Count > 0)
        {
            for (int i = 0; i < retired.Count; i++) Recycle(retired[i]);
            retired.Clear();
        }
    }

    private void Distribute()
    {
        if (pending.Count > 0)
        {
            for (int i = 0; i < pending.Count; i++)
            {
                var t = pending[i];
                if (t.killed || t.Parent is not null || t.List is not null) continue;
                ListOf(t.updateType).Add(t);
            }
            pending.Clear();
        }
    }

    private TweenList ListOf(UpdateType type) => type switch
    {
        UpdateType.Late => late,
        UpdateType.Fixed => fixedStep,
        _ => normal,
    };

    // ---- making and ending tweens ----------------------------------------------------------------

    internal FloatTweener SpawnFloat() => Register(floats.Count > 0 ? floats.Pop() : new FloatTweener());
    internal Vector3Tweener SpawnVector() => Register(vectors.Count > 0 ? vectors.Pop() : new Vector3Tweener());
    internal ColorTweener SpawnColor() => Register(colors.Count > 0 ? colors.Pop() : new ColorTweener());
    internal RotationTweener SpawnRotation() => Register(rotations.Count > 0 ? rotations.Pop() : new RotationTweener());
    internal PathTweener SpawnPath() => Register(paths.Count > 0 ? paths.Pop() : new PathTweener());
    internal TextTweener SpawnText() => Register(texts.Count > 0 ? texts.Pop() : new TextTweener());
    internal Sequence SpawnSequence() => Register(sequences.Count > 0 ? sequences.Pop() : new Sequence());
    internal CallbackTween SpawnCallback() => Register(callbacks.Count > 0 ? callbacks.Pop() : new CallbackTween());

    private T Register<T>(T t) where T : Tween
    {
        if (disposed) throw new ObjectDisposedException(nameof(TweenSystem));
        t.System = this;
        t.Reset();
        pending.Add(t);
        return t;
    }

    /// <summary>Takes a tween off its phase (it joined a sequence).</summary>
    internal void Detach(Tween t)
    {
        t.List?.Remove(t);
        // A pending entry is skipped at the flush once the tween has a parent.
    }

    /// <summary>Moves a tween to the list of another phase.</summary>
    internal void ChangeUpdateType(Tween t, UpdateType type)
    {
        if (t.updateType == type) return;
        t.updateType = type;
        if (t.Parent is not null || t.killed || t.List is null) return;
        t.List.Remove(t);
        pending.Add(t);
    }

    /// <summary>A killed tween leaves its list; it is pooled at the next flush, once no walk can still reach it.</summary>
    internal void Retire(Tween t)
    {
        t.List?.Remove(t);
        if (t.IsRecyclable) retired.Add(t);
    }

    private void Recycle(Tween t)
    {
        if (!t.killed) return;
        // Forget the target and callbacks now, so a pooled tween holds nothing alive.
        t.Reset();
        t.killed = true;
        t.isPlaying = false;
        switch (t)
        {
            case FloatTweener f: floats.Push(f); break;
            case Vector3Tweener v: vectors.Push(v); break;
            case ColorTweener c: colors.Push(c); break;
            case RotationTweener r: rotations.Push(r); break;
            case PathTweener p: paths.Push(p); break;
            case TextTweener x: texts.Push(x); break;
            case Sequence s: sequences.Push(s); break;
            case CallbackTween b: callbacks.Push(b); break;
        }
    }

    // ---- controls over many tweens ---------------------------------------------------------------

    internal enum Control { Kill, KillComplete, Complete, Pause, Play, Restart, Rewind, Count, CountPlaying }

    internal struct Query
    {
        public Control Control;
        public object? Match;
        public bool All;
        public int Count;
    }

    private static readonly TweenVisitor<Query> Visit = static (Tween t, ref Query q) =>
    {
        if (!q.All && !Matches(t, q.Match)) return;
        switch (q.Control)
        {
            case Control.Kill: t.Kill(); break;
            case Control.KillComplete: t.Kill(complete: true); break;
            case Control.Complete: t.Complete(); break;
            case Control.Pause: t.Pause(); break;
            case Control.Play: t.Play(); break;
            case Control.Restart: t.Restart(); break;
            case Control.Rewind: t.Rewind(); break;
            case Control.CountPlaying: if (t.IsPlaying) q.Count++; return;
        }
        q.Count++;
    };

    private static bool Matches(Tween t, object? match)
    {
        if (match is null) return false;
        if (ReferenceEquals(t.Target, match)) return true;
        return t.Id is not null && (ReferenceEquals(t.Id, match) || t.Id.Equals(match));
    }

    /// <summary>Applies <paramref name="control"/> to every tween whose target or id is <paramref name="match"/>
    /// (every tween with <paramref name="all"/>); returns how many it reached.</summary>
    internal int Apply(Control control, object? match, bool all)
    {
        Distribute();
        var q = new Query { Control = control, Match = match, All = all };
        normal.ForEach(ref q, Visit);
        late.ForEach(ref q, Visit);
        fixedStep.ForEach(ref q, Visit);
        return q.Count;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        host.UpdatesDone -= runNormal;
        host.LateUpdatesDone -= runLate;
        host.FixedUpdatesDone -= runFixed;
    }
}
