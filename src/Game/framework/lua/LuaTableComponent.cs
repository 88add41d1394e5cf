using NLua;
using Scripting;

namespace VarekEngine.Lua;

/// <summary>
/// Base of the four components bound to the table a component script returns (<see cref="LuaBehaviour"/>,
/// <see cref="LuaComponent"/>, <see cref="LuaTrigger"/>, <see cref="LuaCollision"/>): registration, the
/// life-cycle events they all forward, and the calls into Lua. Each subclass adds its own events.
/// </summary>
public abstract class LuaTableComponent : BaseBehaviour
{
    /// <summary>The bound table; none until a registration succeeds.</summary>
    public LuaTable? LuaScript { get; set; }

    // The function handles belong to this component's table; a clone registers its own (see LuaBehaviour).

    /// <summary>The name of the bound script.</summary>
    public string LuaScriptName = string.Empty;

    [NonSerialized] public LuaFunction? AwakeFunction;
    [NonSerialized] public LuaFunction? StartFunction;
    [NonSerialized] public LuaFunction? UpdateFunction;
    [NonSerialized] public LuaFunction? FixedUpdateFunction;
    [NonSerialized] public LuaFunction? LateUpdateFunction;
    [NonSerialized] public LuaFunction? OnEnableFunction;
    [NonSerialized] public LuaFunction? OnDisableFunction;
    [NonSerialized] public LuaFunction? OnDestroyFunction;

    private LuaEnv? env;

    /// <summary>The table field that refers back to this component ("LuaBehaviour" or "script").</summary>
    private protected abstract string BackReferenceField { get; }

    /// <summary>Reads the subclass's own event functions from the bound table.</summary>
    private protected virtual void BindEvents(LuaTable table) { }

    /// <summary>Binds this component to the table the named script returns and calls its "Awake".</summary>
    public void RegisterToLuaTable(string lueFileName)
    {
        LuaScriptName = lueFileName;
        var manager = LuaManager.Instance;
        env = manager.GetLuaEnv();
        var results = manager.DoString(lueFileName);
        if (results.Length > 0 && results[0] is LuaTable table)
        {
            LuaScript = table;
            table["transform"] = Transform;
            table["gameObject"] = SceneObject;
            table[BackReferenceField] = this;
            AwakeFunction = Read(table, "Awake");
            StartFunction = Read(table, "Start");
            UpdateFunction = Read(table, "Update");
            FixedUpdateFunction = Read(table, "FixedUpdate");
            LateUpdateFunction = Read(table, "LateUpdate");
            OnEnableFunction = Read(table, "OnEnable");
            OnDisableFunction = Read(table, "OnDisable");
            OnDestroyFunction = Read(table, "OnDestroy");
            BindEvents(table);
        }
        else
        {
            LuaScript = null;
            Log.Error("lua script no table callback...." + lueFileName);
        }
        if (AwakeFunction is not null) CallLua(AwakeFunction);
    }

    private protected static LuaFunction? Read(LuaTable table, string name) => table[name] as LuaFunction;

    private protected void CallLua(LuaFunction function) => env!.Call(function);

    private protected void CallLua(LuaFunction function, object? arg) => env!.Call(function, arg);

    protected override void OnCreated() => base.OnCreated();

    protected override void OnFirstTick()
    {
        base.OnFirstTick();
        if (StartFunction is not null) CallLua(StartFunction);
    }

    protected override void OnTick()
    {
        base.OnTick();
        if (UpdateFunction is not null) CallLua(UpdateFunction);
    }

    protected override void OnFixedTick()
    {
        base.OnFixedTick();
        if (FixedUpdateFunction is not null) CallLua(FixedUpdateFunction);
    }

    protected override void OnLateTick()
    {
        base.OnLateTick();
        if (LateUpdateFunction is not null) CallLua(LateUpdateFunction);
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (OnEnableFunction is not null) CallLua(OnEnableFunction);
    }

    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        if (OnDisableFunction is not null) CallLua(OnDisableFunction);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        try
        {
            if (OnDestroyFunction is not null) CallLua(OnDestroyFunction);
        }
        finally
        {
            ReleaseFunctions();
            // The table refers back to this component and its object; a destroyed component that kept its handle
            // would keep both (and the table) alive for good. Callers holding the handle keep a working one.
            LuaScript = null;
        }
    }

    /// <summary>Gives back every function handle of this component (the table stays: callers may hold it).</summary>
    private void ReleaseFunctions()
    {
        foreach (var field in HandleFields(GetType()))
        {
            (field.GetValue(this) as LuaFunction)?.Dispose();
            field.SetValue(this, null);
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.FieldInfo[]> HandleFieldCache = new();

    private static System.Reflection.FieldInfo[] HandleFields(Type type) => HandleFieldCache.GetOrAdd(type, static t =>
        t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
            .Where(f => f.FieldType == typeof(LuaFunction)).ToArray());
}
