using NLua;
using Scripting;
using VarekEngine.UI;

namespace VarekEngine.Lua;

/// <summary>
/// A mediator whose behaviour is a Lua table, added by a Lua panel on request: it writes its objects, itself
/// and the panel's table into the table, calls "Awake" at the end of the binding, then forwards "Start",
/// "Update" and "OnDestroy".
/// </summary>
public class LuaUiMeditor : UiMediator
{
    public LuaTable? LuaScript { get; set; }

    public string LuaScriptName = string.Empty;

    [NonSerialized] public LuaFunction? AwakeFunction;
    [NonSerialized] public LuaFunction? StartFunction;
    [NonSerialized] public LuaFunction? UpdateFunction;
    [NonSerialized] public LuaFunction? OnDestroyFunction;

    private LuaEnv? env;

    /// <summary>Binds the mediator to the table the named script returns, with <paramref name="panel"/> as its "Panel", and calls its "Awake".</summary>
    public void RegisterToLuaTable(string lueFileName, LuaTable? panel)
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
            table["UiMediator"] = this;
            table["Panel"] = panel;
            AwakeFunction = table["Awake"] as LuaFunction;
            StartFunction = table["Start"] as LuaFunction;
            UpdateFunction = table["Update"] as LuaFunction;
            OnDestroyFunction = table["OnDestroy"] as LuaFunction;
        }
        else
        {
            LuaScript = null;
            Log.Error("lua script no table callback...." + lueFileName);
        }
        if (AwakeFunction is not null) Call(AwakeFunction);
    }

    private void Call(LuaFunction function)
    {
        try
        {
            env!.Call(function);
        }
        catch (ScriptException e) when (e.ChunkName == "LuaComponent")
        {
            // Mediator scripts run under the one chunk name "LuaComponent"; the error names the script that failed.
            throw new ScriptException(LuaScriptName + ":" + e.Line.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + e.Message, e);
        }
    }

    protected override void OnFirstTick()
    {
        base.OnFirstTick();
        if (StartFunction is not null) Call(StartFunction);
    }

    protected override void OnTick()
    {
        base.OnTick();
        if (UpdateFunction is not null) Call(UpdateFunction);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        try
        {
            if (OnDestroyFunction is not null) Call(OnDestroyFunction);
        }
        finally
        {
            AwakeFunction?.Dispose();
            StartFunction?.Dispose();
            UpdateFunction?.Dispose();
            OnDestroyFunction?.Dispose();
            AwakeFunction = StartFunction = UpdateFunction = OnDestroyFunction = null;
        }
    }
}
