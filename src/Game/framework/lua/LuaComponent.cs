namespace VarekEngine.Lua;

/// <summary>Binds its object to a component script's table and forwards the life cycle, frame ticks and pointer events (no contacts).</summary>
public class LuaComponent : LuaPointerComponent
{
    private protected override string BackReferenceField => "LuaBehaviour";
}
