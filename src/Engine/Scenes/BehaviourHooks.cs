/*
 * Finds out by reflection which hooks a behaviour type overrides, so callers can skip those left
 * at their empty base versions. For returns the cached answer for a type or has Detect build it,
 * and Detect asks Overrides about each hook by name. The result depends only on the type and
 * cannot change once built, so all instances of a type can share it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scenes;

/// <summary>Which per-frame hooks a behaviour type overrides, worked out once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public bool Update { get; private init; }
    public bool FixedUpdate { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool OnGui { get; private init; }
    public bool ApplicationPause { get; private init; }
    public bool ApplicationQuit { get; private init; }
    /// <summary>
    /// One flag covers the whole group of trigger and collision hooks: overriding any one sets it,
    /// so true does not tell which.
    /// </summary>
    public bool Contacts { get; private init; }
    public bool Pointer { get; private init; }
    public bool Visibility { get; private init; }

    /// <summary>
    /// Threads racing on a new type may each run Detect, but only one result is kept and returned
    /// to them all.
    /// </summary>
    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, Detect);

    private static BehaviourHooks Detect(Type type) => new()
    {
        Update = Overrides(type, nameof(Behaviour.Update)),
        FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
        LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
        OnGui = Overrides(type, nameof(Behaviour.OnGUI)),
        ApplicationPause = Overrides(type, nameof(Behaviour.OnApplicationPause)),
        ApplicationQuit = Overrides(type, nameof(Behaviour.OnApplicationQuit)),
        Contacts = Overrides(type, nameof(Behaviour.OnTriggerEnter)) || Overrides(type, nameof(Behaviour.OnTriggerStay)) ||
                   Overrides(type, nameof(Behaviour.OnTriggerExit)) || Overrides(type, nameof(Behaviour.OnCollisionEnter)) ||
                   Overrides(type, nameof(Behaviour.OnCollisionStay)) || Overrides(type, nameof(Behaviour.OnCollisionExit)),
        Pointer = Overrides(type, nameof(Behaviour.OnMouseDown)) || Overrides(type, nameof(Behaviour.OnMouseDrag)) ||
                  Overrides(type, nameof(Behaviour.OnMouseUp)) || Overrides(type, nameof(Behaviour.OnMouseUpAsButton)) ||
                  Overrides(type, nameof(Behaviour.OnMouseEnter)) || Overrides(type, nameof(Behaviour.OnMouseOver)) ||
                  Overrides(type, nameof(Behaviour.OnMouseExit)),
        Visibility = Overrides(type, nameof(Behaviour.OnBecameVisible)) || Overrides(type, nameof(Behaviour.OnBecameInvisible)),
    };

    /// <summary>
    /// NonPublic is needed because the hooks are declared protected internal.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>True when <paramref name="type"/> overrides the hook below <see cref="Behaviour"/>, looking
    /// through overrides marked <see cref="ForwardsToAttribute"/> to the method they forward to.</summary>
    internal static bool Overrides(Type type, string hook)
    {
        var method = FindMostDerived(type, hook);
        if (method is null || method.DeclaringType == typeof(Behaviour)) return false;
        var forward = method.GetCustomAttribute<ForwardsToAttribute>();
        if (forward is null) return true;
        // The search restarts at the type itself. If class A overrides Update and forwards to its
        // own virtual method M, A alone gives false, while a subclass B that overrides M gives
        // true, because M is then found in B.
        var target = FindMostDerived(type, forward.Method);
        return target is not null && target.DeclaringType != method.DeclaringType;
    }

    private static MethodInfo? FindMostDerived(Type type, string name)
    {
        // Walks from the type towards its base, one level at a time, so the most derived match
        // wins. Only the name is compared, not the parameters, so a virtual overload sharing a
        // hook's name would match too.
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.IsVirtual) return m;
        }
        return null;
    }
}
