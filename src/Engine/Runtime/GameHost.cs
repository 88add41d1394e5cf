using Engine.Scenes;

namespace Engine.Runtime;

/// <summary>
/// Runs the engine: one frame loop over the scenes, clocks, scheduled calls, routines and the
/// physics, input and rendering systems plugged into it. Exactly one host runs at a time; its state
/// is what the static facades (<see cref="Time"/>, <see cref="Screen"/>, <see cref="SceneManager"/>,
/// <see cref="Debug"/> …) read.
///
/// One frame, in order:
/// <list type="number">
/// <item>advance the clocks;</item>
/// <item>as many fixed steps as the accumulated game time asks (capped by the maximum frame time):
/// each runs FixedUpdate, then <see cref="FixedUpdatesDone"/> (fixed tweens), then the physics step with its
/// trigger and collision notifications;</item>
/// <item>poll input, then pointer notifications on colliders (a camera raycast from the pointer);</item>
/// <item>Start for behaviours not yet started;</item>
/// <item>Update, then <see cref="UpdatesDone"/> (tweens, animators);</item>
/// <item>due scheduled calls, then resumed routines;</item>
/// <item>LateUpdate, then <see cref="LateUpdatesDone"/> (late tweens), then visibility notifications (renderers
/// entering or leaving every camera's view);</item>
/// <item>render the cameras by depth, then the immediate-mode overlay (OnGUI);</item>
/// <item>end-of-frame routines, then the renderer's end of frame (present, captures);</item>
/// <item>deferred destruction;</item>
/// <item>pending scene loads (their objects are seen from the next frame);</item>
/// <item><see cref="FrameEnded"/> (the desktop's hotkeys, test probes).</item>
/// </list>
/// Outside the frame: <see cref="SetPaused"/> sends OnApplicationPause to every active behaviour at once,
/// when the platform (or a test) pauses or resumes the application, and <see cref="NotifyQuit"/> sends
/// OnApplicationQuit before the host stops.
/// </summary>
public abstract class GameHost : IDisposable
{
    private static GameHost? current;
    private int activationSuspended;
    private readonly List<SceneObject> deferredActivation = new();

    protected GameHost(int seed)
    {
        if (current is not null && !current.disposed)
            throw new InvalidOperationException("Another game host is still running; dispose it first.");
        current = this;
        Clock = new FrameClock();
        Random = new RandomSource(seed);
        Settings = new HostSettings();
        Console = new LogConsole();
        Behaviours = new BehaviourRegistry();
        Scheduler = new Scheduler(Clock);
        Routines = new RoutineRunner(this);
        Destruction = new DestructionQueue(Clock);
        Scenes = new SceneSystem(this);
        Listeners = new EventListeners();
        // Made once, so the frame loop allocates nothing.
        stepPhysics = () => Physics?.Step(Clock.FixedDeltaTime);
        pollInput = () => Input?.Poll();
        runGuis = Behaviours.RunGuis;
        render = () => Renderer?.Render(runGuis);
        endRendererFrame = () => Renderer?.EndFrame();
        raiseFrameEnded = () => FrameEnded?.Invoke();
        raiseFixedUpdatesDone = () => FixedUpdatesDone?.Invoke();
        raiseUpdatesDone = () => UpdatesDone?.Invoke();
        raiseLateUpdatesDone = () => LateUpdatesDone?.Invoke();
    }

    private readonly Action stepPhysics, pollInput, runGuis, render, endRendererFrame, raiseFrameEnded;
    private readonly Action raiseFixedUpdatesDone, raiseUpdatesDone, raiseLateUpdatesDone;

    /// <summary>The running host, or null when none runs.</summary>
    public static GameHost? Current => current;

    public FrameClock Clock { get; }
    public RandomSource Random { get; }
    public HostSettings Settings { get; }
    public LogConsole Console { get; }
    public SceneSystem Scenes { get; }

    /// <summary>Plugged-in systems; each may be left empty.</summary>
    public IPhysicsSimulation? Physics { get; set; }
    public IInputSource? Input { get; set; }
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Per-host services of engine systems (a physics world, an asset cache …), made on first use; those that are
    /// disposable are disposed with the host.</summary>
    public T GetService<T>(Func<GameHost, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    public T? FindService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    private readonly Dictionary<Type, object> services = new();

    internal BehaviourRegistry Behaviours { get; }
    internal Scheduler Scheduler { get; }
    internal RoutineRunner Routines { get; }
    internal DestructionQueue Destruction { get; }
    internal EventListeners Listeners { get; }

    /// <summary>Pointer notifications on colliders; set by the physics when first needed.</summary>
    internal IFrameStep? PointerEvents { get; set; }

    /// <summary>Visibility notifications of renderers; set by the rendering when first needed.</summary>
    internal IFrameStep? VisibilityEvents { get; set; }

    public bool IsPaused { get; private set; }

    private bool disposed;

    /// <summary>Raised at the very end of each frame.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised in each fixed step after every FixedUpdate, before the physics step; engine systems that
    /// move things in fixed time (fixed-step tweens) run here.</summary>
    public event Action? FixedUpdatesDone;

    /// <summary>Raised each frame after every Update, before the due scheduled calls and the resumed routines (so a
    /// routine waiting for a tween goes on in the frame it ends); engine systems that animate things (tweens,
    /// animators) run here.</summary>
    public event Action? UpdatesDone;

    /// <summary>Raised each frame after every LateUpdate, before drawing; late-update tweens run here.</summary>
    public event Action? LateUpdatesDone;

    /// <summary>Runs one frame that lasted <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void RunFrame(double realDeltaSeconds)
    {
        if (disposed) throw new ObjectDisposedException(nameof(GameHost));
        Clock.BeginFrame(realDeltaSeconds);

        int steps = 0;
        int maxSteps = Math.Max(1, (int)MathF.Ceiling(Clock.MaximumDeltaTime / Clock.FixedDeltaTime));
        while (Clock.FixedAccumulator >= Clock.FixedDeltaTime - 1e-7)
        {
            if (steps++ >= maxSteps)
            {
                Clock.FixedAccumulator = 0;
                break;
            }
            Clock.AdvanceFixed();
            Clock.InFixedStep = true;
            try
            {
                Behaviours.RunFixedUpdates();
                if (FixedUpdatesDone is not null) Protect(raiseFixedUpdatesDone);
                Protect(stepPhysics);
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }

        Protect(pollInput);
        if (Listeners.Pointer > 0) PointerEvents?.Run();
        Behaviours.RunStarts();
        Behaviours.RunUpdates();
        if (UpdatesDone is not null) Protect(raiseUpdatesDone);
        Scheduler.RunDue();
        Routines.Resume(endOfFrame: false);
        Behaviours.RunLateUpdates();
        if (LateUpdatesDone is not null) Protect(raiseLateUpdatesDone);
        if (Listeners.Visibility > 0) VisibilityEvents?.Run();
        if (Renderer is not null) Protect(render);
        else runGuis();
        Routines.Resume(endOfFrame: true);
        if (Renderer is not null) Protect(endRendererFrame);
        Destruction.Process();
        Scenes.ProcessPendingLoads();
        Protect(raiseFrameEnded);
    }

    /// <summary>Tells every live behaviour that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        foreach (var b in SceneObject.FindObjectsOfType<Behaviour>(includeInactive: false))
        {
            if (!b.Hooks.ApplicationPause || !b.IsActiveAndEnabled) continue;
            Guard(b, x => ((Behaviour)x).OnApplicationPause(paused));
        }
    }

    /// <summary>Tells every live behaviour that the application quits.</summary>
    public void NotifyQuit()
    {
        foreach (var b in SceneObject.FindObjectsOfType<Behaviour>(includeInactive: false))
            if (b.Hooks.ApplicationQuit) Guard(b, static x => ((Behaviour)x).OnApplicationQuit());
    }

    /// <summary>Calls into a component, reporting an exception to the console instead of letting it escape.</summary>
    internal static void Guard(Component c, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void Protect(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    // ---- waking objects in batches (scene builds, clones) ---------------------------------------

    internal bool ActivationSuspended => activationSuspended > 0;

    internal void SuspendActivation() => activationSuspended++;

    internal void DeferActivation(SceneObject obj)
    {
        if (obj.PendingActivation) return;
        obj.PendingActivation = true;
        deferredActivation.Add(obj);
    }

    internal void ResumeActivation()
    {
        if (--activationSuspended > 0) return;
        // Objects woken here may create more objects; those wake at once, as nothing is suspended now.
        var batch = deferredActivation.ToArray();
        deferredActivation.Clear();
        foreach (var obj in batch)
        {
            obj.PendingActivation = false;
            if (obj.IsDestroyed) continue;
            var components = obj.ComponentList;
            for (int i = 0; i < components.Count; i++) obj.RefreshComponent(components[i]);
        }
    }

    internal void OnComponentDestroyed(Component c)
    {
        if (c is not Behaviour b) return;
        Behaviours.OnDisabled(b);
        if (b.PendingInvokes > 0) Scheduler.Cancel(b, null);
        b.StopAllRoutines();
    }

    /// <summary>Destroys every scene object (quietly for the next host) and lets the next host start.</summary>
    public virtual void Dispose()
    {
        if (disposed) return;
        try
        {
            Scenes.DestroyAll();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        foreach (var service in services.Values)
        {
            try
            {
                (service as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        disposed = true;
        if (ReferenceEquals(current, this)) current = null;
        GC.SuppressFinalize(this);
    }
}
