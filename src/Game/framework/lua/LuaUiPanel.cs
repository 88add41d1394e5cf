using Engine.Scenes;
using NLua;
using Scripting;
using VarekEngine.UI;

namespace VarekEngine.Lua;

/// <summary>
/// A panel whose behaviour is a Lua table: the script named after the panel's object. On creation it binds
/// itself to the table the script returns, writes the panel's operations, objects, arguments, bound elements
/// and parent into it, and calls its "Awake"; then it forwards "Start", "Update", "OnDestroy", button clicks
/// ("BtnClick" with the button's object), "Show", "Hide" and "Close", each after the panel's own work.
/// The script manager adds one to every child panel object the panel framework announces.
/// </summary>
public class LuaUiPanel : UiPanel
{
    /// <summary>The bound table; none when the script returned no table.</summary>
    public LuaTable? LuaScript { get; set; }

    /// <summary>The script name: the panel object's name.</summary>
    public string LuaScriptName = string.Empty;

    [NonSerialized] public LuaFunction? AwakeFunction;
    [NonSerialized] public LuaFunction? StartFunction;
    [NonSerialized] public LuaFunction? UpdateFunction;
    [NonSerialized] public LuaFunction? OnDestroyFunction;
    [NonSerialized] public LuaFunction? BtnClickFunction;
    [NonSerialized] public LuaFunction? ShowFunction;
    [NonSerialized] public LuaFunction? HideFunction;
    [NonSerialized] public LuaFunction? CloseFunction;

    // Bound to the overridable operations, so a subclass's versions answer the script.
    [NonSerialized] public Func<string, object?[]?, UiPanel?>? NewPanelFunction;
    [NonSerialized] public Func<string, object?[]?, UiPanel>? NewChildPanelFunction;
    [NonSerialized] public Func<string, UiPanel?>? GetChildPanelFunction;
    [NonSerialized] public Func<string, LuaTable?>? AddUiMediatorFunction;
    [NonSerialized] public Action? HideAllChildPanelFunction;

    private LuaEnv? env;

    protected override void OnCreated()
    {
        base.OnCreated();
        NewPanelFunction = NewPanel;
        NewChildPanelFunction = NewChildPanel;
        GetChildPanelFunction = GetChildPanel;
        AddUiMediatorFunction = AddUiMediator;
        HideAllChildPanelFunction = HideAllChildPanel;
        RegisterToLuaTable(SceneObject.Name);
        if (AwakeFunction is not null) Call(AwakeFunction);
    }

    /// <summary>Binds the panel to the table the script returns; calls no Lua function.</summary>
    public void RegisterToLuaTable(string lueFileName)
    {
        LuaScriptName = lueFileName;
        var manager = LuaManager.Instance;
        env = manager.GetLuaEnv();
        var results = manager.DoString(lueFileName);
        if (results.Length == 0 || results[0] is not LuaTable table)
        {
            LuaScript = null;
            Log.Error("lua script no table callback...." + lueFileName);
            return;
        }
        LuaScript = table;
        table["NewPanel"] = NewPanelFunction;
        table["NewChildPanel"] = NewChildPanelFunction;
        table["GetChildPanel"] = GetChildPanelFunction;
        table["HideAllChildPanel"] = HideAllChildPanelFunction;
        table["AddUiMediator"] = AddUiMediatorFunction;
        table["transform"] = Transform;
        table["gameObject"] = SceneObject;
        table["Args"] = Args;
        table["UiPanel"] = this;
        table["UIComponents"] = LuaTool.CreateLuaTable(UIComponents);
        table["ParentPanel"] = ParentPanel;
        AwakeFunction = table["Awake"] as LuaFunction;
        StartFunction = table["Start"] as LuaFunction;
        UpdateFunction = table["Update"] as LuaFunction;
        OnDestroyFunction = table["OnDestroy"] as LuaFunction;
        BtnClickFunction = table["BtnClick"] as LuaFunction;
        ShowFunction = table["Show"] as LuaFunction;
        HideFunction = table["Hide"] as LuaFunction;
        CloseFunction = table["Close"] as LuaFunction;
    }

    /// <summary>Adds a Lua mediator bound to the named script beside the panel and returns its table.</summary>
    public LuaTable? AddUiMediator(string mediatorName)
    {
        var mediator = SceneObject.AddComponent<LuaUiMeditor>();
        mediator.RegisterToLuaTable(mediatorName, LuaScript);
        return mediator.LuaScript;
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
            ReleaseFunctions();
        }
    }

    public override void BtnClick(SceneObject btn)
    {
        base.BtnClick(btn);
        if (BtnClickFunction is null) return;
        try
        {
            env!.Call(BtnClickFunction, btn);
        }
        catch (ScriptException e) when (e.ChunkName == PanelChunk)
        {
            throw Named(e);
        }
    }

    public override void Show()
    {
        base.Show();
        if (ShowFunction is not null) Call(ShowFunction);
    }

    public override void Hide()
    {
        base.Hide();
        if (HideFunction is not null) Call(HideFunction);
    }

    public override void Close(bool assetBundle)
    {
        base.Close(assetBundle);
        if (CloseFunction is not null) Call(CloseFunction);
    }

    private void Call(LuaFunction function)
    {
        try
        {
            env!.Call(function);
        }
        catch (ScriptException e) when (e.ChunkName == PanelChunk)
        {
            throw Named(e);
        }
    }

    private const string PanelChunk = "LuaComponent";

    // Every panel script runs under the one chunk name "LuaComponent"; the log must say which script failed, so
    // the error is named after it (a panel script is one whole file: its lines are the file's).
    private ScriptException Named(ScriptException e) =>
        new(LuaScriptName + ":" + e.Line.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + e.Message, e);

    private void ReleaseFunctions()
    {
        LuaFunction?[] handles = [AwakeFunction, StartFunction, UpdateFunction, OnDestroyFunction, BtnClickFunction, ShowFunction, HideFunction, CloseFunction];
        foreach (var handle in handles) handle?.Dispose();
        AwakeFunction = StartFunction = UpdateFunction = OnDestroyFunction = BtnClickFunction = ShowFunction = HideFunction = CloseFunction = null;
    }
}
