using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;
using NLua;
using Scripting;
using VarekEngine.Lua;

/// <summary>
/// Binds its object to an environment script's table (or a table the scripts already hold) and forwards
/// the frame ticks, trigger and collision enter/exit and destruction to the table's functions. After
/// destruction the table reads "isDispose" = true.
/// </summary>
public class LuaScriptBehaviour : Behaviour
{
    public string luaScriptName = string.Empty;

    private LuaTable? scriptEnv;
    private LuaEnv? env;
    private Action? luaStart, luaUpdate, luaLateUpdate, luaFixedUpdate, luaOnDestroy;
    private Action<Collider>? luaOnTriggerEnter, luaOnTriggerExit;
    private Action<Collision>? luaOnCollisionEnter, luaOnCollisionExit;
    private readonly List<LuaFunction> handles = new();

    /// <summary>The bound table.</summary>
    public LuaTable? luaScript => scriptEnv;

    /// <summary>Runs the script in a fresh environment table and binds to that table.</summary>
    public LuaTable? RunLuaScript(string luaScriptName)
    {
        this.luaScriptName = luaScriptName;
        var table = LuaManager.Instance.RunLuaScriptOnNewTable(luaScriptName);
        return RegisterTable(table);
    }

    /// <summary>Binds to a table the scripts already have; no script runs.</summary>
    public LuaTable? RunLuaTable(string luaScriptName, LuaTable? luaTable)
    {
        this.luaScriptName = luaScriptName;
        return RegisterTable(luaTable);
    }

    public LuaTable? RegisterTable(LuaTable? luaTable)
    {
        scriptEnv = luaTable;
        if (luaTable is null)
        {
            Debug.LogError("RunLuaScript error! luaScriptName: " + luaScriptName);
            return null;
        }
        env = LuaManager.Instance.GetLuaEnv();
        luaTable["transform"] = Transform;
        luaTable["gameObject"] = SceneObject;
        luaTable["luaBehaviour"] = this;
        luaTable["isDispose"] = false;
        var awake = Callback(luaTable, "Awake");
        luaStart = Callback(luaTable, "Start");
        luaUpdate = Callback(luaTable, "Update");
        luaLateUpdate = Callback(luaTable, "LateUpdate");
        luaFixedUpdate = Callback(luaTable, "FixedUpdate");
        luaOnTriggerEnter = Callback<Collider>(luaTable, "OnTriggerEnter");
        luaOnTriggerExit = Callback<Collider>(luaTable, "OnTriggerExit");
        luaOnCollisionEnter = Callback<Collision>(luaTable, "OnCollisionEnter");
        luaOnCollisionExit = Callback<Collision>(luaTable, "OnCollisionExit");
        luaOnDestroy = Callback(luaTable, "OnDestroy");
        awake?.Invoke();
        return luaTable;
    }

    private Action? Callback(LuaTable table, string name)
    {
        if (table[name] is not LuaFunction f) return null;
        handles.Add(f);
        var e = env!;
        return () => e.Call(f);
    }

    private Action<T>? Callback<T>(LuaTable table, string name)
    {
        if (table[name] is not LuaFunction f) return null;
        handles.Add(f);
        var e = env!;
        return arg => e.Call(f, arg);
    }

    protected override void Start() => luaStart?.Invoke();

    protected override void Update() => luaUpdate?.Invoke();

    protected override void LateUpdate() => luaLateUpdate?.Invoke();

    protected override void FixedUpdate() => luaFixedUpdate?.Invoke();

    protected override void OnTriggerEnter(Collider other) => luaOnTriggerEnter?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => luaOnTriggerExit?.Invoke(other);

    protected override void OnCollisionEnter(Collision collision) => luaOnCollisionEnter?.Invoke(collision);

    protected override void OnCollisionExit(Collision collision) => luaOnCollisionExit?.Invoke(collision);

    protected override void OnDestroy()
    {
        var onDestroy = luaOnDestroy;
        luaStart = luaUpdate = luaLateUpdate = luaFixedUpdate = luaOnDestroy = null;
        luaOnTriggerEnter = luaOnTriggerExit = null;
        luaOnCollisionEnter = luaOnCollisionExit = null;
        try
        {
            onDestroy?.Invoke();
        }
        finally
        {
            foreach (var handle in handles) handle.Dispose();
            handles.Clear();
            // Scripts still holding the table can tell the component is gone, even when OnDestroy failed.
            if (scriptEnv is not null)
            {
                // Only dropped: the handle is the one the binding call returned, which scripts and callers may still use.
                scriptEnv["isDispose"] = true;
                scriptEnv = null;
            }
        }
    }
}
