using NLua;

namespace VarekEngine.Lua;

/// <summary>Binds its object to a component script's table and forwards the life cycle, frame ticks and pointer events (no contacts).</summary>
public class LuaComponent : LuaTableComponent
{
    public LuaFunction? OnMouseDownFunction;
    public LuaFunction? OnMouseDragFunction;
    public LuaFunction? OnMouseEnterFunction;
    public LuaFunction? OnMouseExitFunction;
    public LuaFunction? OnMouseOverFunction;
    public LuaFunction? OnMouseUpFunction;

    private protected override string BackReferenceField => "LuaBehaviour";

    private protected override void BindEvents(LuaTable table)
    {
        OnMouseDownFunction = Read(table, "OnMouseDown");
        OnMouseDragFunction = Read(table, "OnMouseDrag");
        OnMouseEnterFunction = Read(table, "OnMouseEnter");
        OnMouseExitFunction = Read(table, "OnMouseExit");
        OnMouseOverFunction = Read(table, "OnMouseOver");
        OnMouseUpFunction = Read(table, "OnMouseUp");
    }
}
