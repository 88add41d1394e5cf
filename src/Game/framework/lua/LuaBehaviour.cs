/*
 * Caches the functions a Lua table supplies for collision, trigger and visibility events, and
 * calls them when the engine raises those events. BindEvents fills the fields from the table, and
 * each event override then passes its argument on through CallLua. A null field makes its event do
 * nothing, so events raised before binding are dropped, not queued.
 */
using Engine.Physics;
using NLua;

namespace VarekEngine.Lua;

/// <summary>
/// Binds its object to a component script's table and forwards every event: life cycle, frame ticks,
/// contacts, pointer and visibility. With a preset <see cref="LuaTableComponent.LuaScriptName"/> (from
/// an object template) it registers itself at start when no script did so before.
/// </summary>
public class LuaBehaviour : LuaPointerComponent
{
    /// <summary>
    /// Null until BindEvents finds a handler. NonSerialized keeps these public fields out of saved
    /// data, since a LuaFunction is a handle into a running Lua state.
    /// </summary>
    [NonSerialized] public LuaFunction? OnCollisionEnterFunction;
    [NonSerialized] public LuaFunction? OnCollisionStayFunction;
    [NonSerialized] public LuaFunction? OnCollisionExitFunction;
    [NonSerialized] public LuaFunction? OnTriggerEnterFunction;
    [NonSerialized] public LuaFunction? OnTriggerStayFunction;
    [NonSerialized] public LuaFunction? OnTriggerExitFunction;
    [NonSerialized] public LuaFunction? OnBecameVisibleFunction;
    [NonSerialized] public LuaFunction? OnBecameInvisibleFunction;

    private protected override string BackReferenceField => "LuaBehaviour";

    /// <summary>
    /// Looks each handler up once by its exact, case-sensitive name. A function the script puts in
    /// the table later is not called until this runs again.
    /// </summary>
    private protected override void BindEvents(LuaTable table)
    {
        base.BindEvents(table);
        OnCollisionEnterFunction = Read(table, "OnCollisionEnter");
        OnCollisionStayFunction = Read(table, "OnCollisionStay");
        OnCollisionExitFunction = Read(table, "OnCollisionExit");
        OnTriggerEnterFunction = Read(table, "OnTriggerEnter");
        OnTriggerStayFunction = Read(table, "OnTriggerStay");
        OnTriggerExitFunction = Read(table, "OnTriggerExit");
        OnBecameVisibleFunction = Read(table, "OnBecameVisible");
        OnBecameInvisibleFunction = Read(table, "OnBecameInvisible");
    }

    protected override void OnFirstTick()
    {
        // Skipped when LuaScript is already set, so an earlier registration is not replaced. It
        // precedes the base call so that the base's first-tick work comes after registration.
        if (!string.IsNullOrEmpty(LuaScriptName) && LuaScript is null) RegisterToLuaTable(LuaScriptName);
        base.OnFirstTick();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (OnCollisionEnterFunction is not null) CallLua(OnCollisionEnterFunction, collision);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (OnCollisionStayFunction is not null) CallLua(OnCollisionStayFunction, collision);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (OnCollisionExitFunction is not null) CallLua(OnCollisionExitFunction, collision);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (OnTriggerEnterFunction is not null) CallLua(OnTriggerEnterFunction, other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (OnTriggerStayFunction is not null) CallLua(OnTriggerStayFunction, other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (OnTriggerExitFunction is not null) CallLua(OnTriggerExitFunction, other);
    }

    protected override void OnBecameVisible()
    {
        // Unlike the contact events, visibility hands the script no collision or collider.
        if (OnBecameVisibleFunction is not null) CallLua(OnBecameVisibleFunction);
    }

    protected override void OnBecameInvisible()
    {
        if (OnBecameInvisibleFunction is not null) CallLua(OnBecameInvisibleFunction);
    }
}
