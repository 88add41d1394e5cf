/*
 * Routes collision enter, stay and exit to functions that BindEvents cached from the script's
 * table, skipping any whose field is null. Trigger, pointer and visibility events are not bound
 * here.
 */
using Engine.Physics;
using NLua;

namespace VarekEngine.Lua;

/// <summary>Binds its object to a component script's table and forwards the life cycle, frame ticks and collision contacts with the collision record.</summary>
public class LuaCollision : LuaTableComponent
{
    [NonSerialized] public LuaFunction? OnCollisionEnterFunction;
    [NonSerialized] public LuaFunction? OnCollisionStayFunction;
    [NonSerialized] public LuaFunction? OnCollisionExitFunction;

    /// <summary>
    /// Differs from the "LuaBehaviour" that LuaBehaviour and LuaComponent return, so code relying
    /// on one name does not carry over.
    /// </summary>
    private protected override string BackReferenceField => "script";

    private protected override void BindEvents(LuaTable table)
    {
        OnCollisionEnterFunction = Read(table, "OnCollisionEnter");
        OnCollisionStayFunction = Read(table, "OnCollisionStay");
        OnCollisionExitFunction = Read(table, "OnCollisionExit");
    }

    /// <summary>
    /// Passes the engine's Collision object itself, not values picked from it.
    /// </summary>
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
}
