using System.Collections;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>
/// A component that can be switched on and off and receives the engine's notifications.
/// Override only the hooks you need: the engine looks once per type at which per-frame hooks a class
/// overrides and calls only those.
///
/// Order of the notifications:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component is created on an active object in a loaded scene,
/// or the first time its object becomes active. Runs even when the behaviour itself is switched off.</item>
/// <item><see cref="OnEnable"/>: right after Awake, and each time the behaviour is switched on while its object is active.</item>
/// <item><see cref="Start"/>: once, just before the first <see cref="Update"/> (at the start of the frame after it was enabled, or of
/// the same frame when it was enabled before the frame's update phase).</item>
/// <item>Each frame, in this order: <see cref="FixedUpdate"/> for every physics step the frame needs (0.02 s each; once started), then
/// <see cref="Update"/>, then due scheduled calls and routines, then <see cref="LateUpdate"/>, then drawing and <see cref="OnGUI"/>.</item>
/// <item>Contact notifications (<see cref="OnTriggerEnter"/> and the rest) after each physics step.</item>
/// <item>Pointer notifications (<see cref="OnMouseDown"/> and the rest) right after input is polled, before Start and Update.</item>
/// <item>Visibility notifications (<see cref="OnBecameVisible"/>, <see cref="OnBecameInvisible"/>) after LateUpdate, before drawing.</item>
/// <item><see cref="OnDisable"/>: each time it is switched off or its object deactivated, and before destruction.</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which it or its object was destroyed (only if it had woken).</item>
/// <item>After the frame's scene loads the host raises <see cref="GameHost.FrameEnded"/> (an event of the host, not a hook).</item>
/// <item><see cref="OnApplicationPause"/>: outside the frame, when the application is paused or resumed (true, then false),
/// to every active and enabled behaviour.</item>
/// </list>
/// An exception thrown from any hook is reported to the log console as an exception and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Whether the behaviour is switched on (it still needs an active object to run).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsDestroyed) SceneObject.RefreshComponent(this);
        }
    }

    /// <summary>True while the behaviour is switched on, awake and its object active in a loaded scene.</summary>
    public bool IsActiveAndEnabled => EnableNotified;

    internal override bool SelfEnabled => enabled;

    internal void SetEnabledSilently(bool value) => enabled = value;

    internal bool Started;
    internal int UpdateSlot = -1, FixedUpdateSlot = -1, LateUpdateSlot = -1, GuiSlot = -1;
    internal bool InStartQueue;
    internal int PendingInvokes;
    internal List<Routine>? Routines;

    private BehaviourHooks? hooks;

    // Kept per instance: the physics asks it for every contact of every step.
    internal BehaviourHooks Hooks => hooks ??= BehaviourHooks.For(GetType());

    internal override void EngineAwake() => Awake();

    internal override void EngineEnable()
    {
        GameHost.Current?.Behaviours.OnEnabled(this);
        GameHost.Current?.Listeners.Join(this);
        OnEnable();
    }

    internal override void EngineDisable()
    {
        GameHost.Current?.Behaviours.OnDisabled(this);
        GameHost.Current?.Listeners.Leave(this);
        OnDisable();
    }

    // Counted by the host while enabled, so pointer and visibility work is skipped when nobody listens.
    internal bool ListensToPointer, ListensToVisibility;

    internal override void EngineDestroy() => OnDestroy();

    /// <summary>Once, when the behaviour first wakes (see the class summary).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Each time the behaviour becomes switched on and active.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the first <see cref="Update"/>.</summary>
    protected internal virtual void Start() { }

    /// <summary>Each physics step (every 0.02 s of game time), before the simulation advances.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Each frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Each frame, after every <see cref="Update"/> and the due scheduled calls and routines.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Each frame while the immediate-mode overlay is drawn (after the cameras).</summary>
    protected internal virtual void OnGUI() { }

    /// <summary>Each time the behaviour stops being switched on and active.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once, when the behaviour is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>When the application is paused (true) or resumes (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Once, before the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>After a physics step, when another collider starts overlapping this object's trigger (or this trigger another).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>After every physics step while another collider is inside the trigger (the first one too, right after <see cref="OnTriggerEnter"/>).</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>After the physics step in which the other collider left, or the step after one of the two was switched off or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>After a physics step, when this object's collider starts touching another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>After every physics step while the contact lasts (the first one too, right after <see cref="OnCollisionEnter"/>).</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }

    /// <summary>After the physics step in which the contact ended, or the step after one of the two was switched off or destroyed.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>In the frame the primary pointer goes down over this object's collider.</summary>
    protected internal virtual void OnMouseDown() { }

    /// <summary>Each frame after <see cref="OnMouseDown"/> while the pointer stays down, wherever it is.</summary>
    protected internal virtual void OnMouseDrag() { }

    /// <summary>In the frame the pointer goes up after going down over this object's collider, wherever it is now.</summary>
    protected internal virtual void OnMouseUp() { }

    /// <summary>After <see cref="OnMouseUp"/> when the pointer is still over the collider it went down on.</summary>
    protected internal virtual void OnMouseUpAsButton() { }

    /// <summary>In the frame the pointer comes over this object's collider.</summary>
    protected internal virtual void OnMouseEnter() { }

    /// <summary>Each frame the pointer is over this object's collider (from the frame it entered).</summary>
    protected internal virtual void OnMouseOver() { }

    /// <summary>In the frame the pointer leaves this object's collider (or the collider goes away).</summary>
    protected internal virtual void OnMouseExit() { }

    /// <summary>When a renderer of this object comes into the view of some enabled camera.</summary>
    protected internal virtual void OnBecameVisible() { }

    /// <summary>When a renderer of this object is in the view of no enabled camera any more (or is switched off).</summary>
    protected internal virtual void OnBecameInvisible() { }

    // ---- scheduled calls -------------------------------------------------------------------

    /// <summary>Calls this behaviour's method <paramref name="methodName"/> (any accessibility, no parameters)
    /// once, on the first frame at or after <paramref name="delay"/> game seconds from now.</summary>
    public void Invoke(string methodName, float delay) => RequireHost().Scheduler.Schedule(this, methodName, delay, 0f);

    /// <summary>Calls <paramref name="methodName"/> first after <paramref name="delay"/> and then every
    /// <paramref name="period"/> game seconds (which must be positive) until cancelled or destroyed.</summary>
    public void InvokeRepeating(string methodName, float delay, float period)
    {
        if (!(period > 0f))
        {
            Debug.LogError($"InvokeRepeating of {GetType().Name}.{methodName} needs a positive period, not {period}.");
            return;
        }
        RequireHost().Scheduler.Schedule(this, methodName, delay, period);
    }

    /// <summary>Cancels every pending scheduled call of this behaviour.</summary>
    public void CancelInvoke() => GameHost.Current?.Scheduler.Cancel(this, null);

    /// <summary>Cancels the pending scheduled calls of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => GameHost.Current?.Scheduler.Cancel(this, methodName);

    public bool IsInvoking() => PendingInvokes > 0;

    public bool IsInvoking(string methodName) => GameHost.Current?.Scheduler.IsPending(this, methodName) ?? false;

    // ---- routines -------------------------------------------------------------------------

    /// <summary>
    /// Starts a resumable routine owned by this behaviour and runs it up to its first yield. A routine
    /// may yield null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>,
    /// <see cref="WaitUntil"/>, another IEnumerator (run as a nested routine) or a <see cref="Routine"/>.
    /// Routines stop when the object is deactivated or the behaviour destroyed (not when it is only switched off).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => RequireHost().Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        for (int i = Routines.Count - 1; i >= 0; i--) Routines[i].Stop();
    }

    private static GameHost RequireHost() =>
        GameHost.Current ?? throw new InvalidOperationException("No game host is running.");
}
