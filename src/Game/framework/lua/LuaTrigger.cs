/*
 * Caches the table's three contact handlers when the base class's RegisterToLuaTable calls
 * BindEvents, then passes each contact's collider to the matching one through CallLua.
 */
using Engine.Physics;
using NLua;

namespace VarekEngine.Lua;

/// <summary>Binds its object to a component script's table and forwards the life cycle, frame ticks and trigger contacts with the other collider.</summary>
public class LuaTrigger : LuaTableComponent
{
    /// <summary>
    /// Handle fields must stay public and typed exactly LuaFunction, because the base's
    /// ReleaseFunctions finds them by reflection to dispose and null them.
    /// </summary>
    [NonSerialized] public LuaFunction? OnTriggerEnterFunction;
    [NonSerialized] public LuaFunction? OnTriggerStayFunction;
    [NonSerialized] public LuaFunction? OnTriggerExitFunction;

    private protected override string BackReferenceField => "script";

    /// <summary>
    /// Runs before the script's "Awake", so handlers that "Awake" assigns are not picked up.
    /// </summary>
    private protected override void BindEvents(LuaTable table)
    {
        OnTriggerEnterFunction = Read(table, "OnTriggerEnter");
        OnTriggerStayFunction = Read(table, "OnTriggerStay");
        OnTriggerExitFunction = Read(table, "OnTriggerExit");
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
        // Null when the table entry was missing or not a function.
        if (OnTriggerExitFunction is not null) CallLua(OnTriggerExitFunction, other);
    }
}
