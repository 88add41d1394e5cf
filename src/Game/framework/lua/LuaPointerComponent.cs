using NLua;

namespace VarekEngine.Lua;

/// <summary>
/// The Lua components that forward the pointer events (<see cref="LuaBehaviour"/>, <see cref="LuaComponent"/>):
/// the six pointer functions of the bound table, called with no argument when the pointer presses, drags,
/// enters, leaves, rests over or is released on the object's collider.
/// </summary>
public abstract class LuaPointerComponent : LuaTableComponent
{
    [NonSerialized] public LuaFunction? OnMouseDownFunction;
    [NonSerialized] public LuaFunction? OnMouseDragFunction;
    [NonSerialized] public LuaFunction? OnMouseEnterFunction;
    [NonSerialized] public LuaFunction? OnMouseExitFunction;
    [NonSerialized] public LuaFunction? OnMouseOverFunction;
    [NonSerialized] public LuaFunction? OnMouseUpFunction;

    private protected override void BindEvents(LuaTable table)
    {
        OnMouseDownFunction = Read(table, "OnMouseDown");
        OnMouseDragFunction = Read(table, "OnMouseDrag");
        OnMouseEnterFunction = Read(table, "OnMouseEnter");
        OnMouseExitFunction = Read(table, "OnMouseExit");
        OnMouseOverFunction = Read(table, "OnMouseOver");
        OnMouseUpFunction = Read(table, "OnMouseUp");
    }

    protected override void OnMouseDown()
    {
        if (OnMouseDownFunction is not null) CallLua(OnMouseDownFunction);
    }

    protected override void OnMouseDrag()
    {
        if (OnMouseDragFunction is not null) CallLua(OnMouseDragFunction);
    }

    protected override void OnMouseEnter()
    {
        if (OnMouseEnterFunction is not null) CallLua(OnMouseEnterFunction);
    }

    protected override void OnMouseExit()
    {
        if (OnMouseExitFunction is not null) CallLua(OnMouseExitFunction);
    }

    protected override void OnMouseOver()
    {
        if (OnMouseOverFunction is not null) CallLua(OnMouseOverFunction);
    }

    protected override void OnMouseUp()
    {
        if (OnMouseUpFunction is not null) CallLua(OnMouseUpFunction);
    }
}
