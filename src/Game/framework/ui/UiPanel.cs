using Engine.Scenes;
using Engine.UI;

namespace VarekEngine.UI;

/// <summary>
/// A panel: an object made from a template named by a resource path, living under its parent panel, keeping
/// its own child panels by name, taking its arguments at creation (from <see cref="GArgs"/>), and closing at
/// once or after a delay. Child panels made by <see cref="NewChildPanel(string, object[])"/> are announced
/// with the event "AddLuaComponent", so the script side can attach itself to them.
/// </summary>
public class UiPanel : UiComponent
{
    /// <summary>The event each new child panel object is announced with.</summary>
    public const string AddLuaComponentEvent = "AddLuaComponent";

    /// <summary>The arguments for the next panel to be created; every creation sets it.</summary>
    public static object?[]? GArgs { get; set; }

    /// <summary>This panel's arguments, as <see cref="GArgs"/> held them when the panel was created.</summary>
    public object?[]? Args { get; private set; }

#pragma warning disable IDE1006 // the names the panel scripts know
    /// <summary>Child panels by panel name.</summary>
    protected Dictionary<string, UiPanel> _panelHelper = new();

    /// <summary>The resource path this panel was made from.</summary>
    protected internal string _resPath = "";

    /// <summary>Seconds between <see cref="Close"/> and the panel's destruction.</summary>
    protected internal float _delayCloseTime = 60f;
#pragma warning restore IDE1006

    /// <summary>The panel on the parent object at creation, or none.</summary>
    public UiPanel? ParentPanel { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        Args = GArgs;
        _panelHelper = new Dictionary<string, UiPanel>();
        var parent = Transform.Parent;
        ParentPanel = parent is null ? null : parent.SceneObject.GetComponent<UiPanel>();
        // An empty stand-in for a missing template has no rectangle, so no size to take.
        if (Transform is RectTransform rect) rect.SizeDelta = UiManager.FixedSize;
    }

    protected override void OnDestroyed()
    {
        // Drops a pending delayed close.
        TimerManager.CancleInvoke(SceneObject.Name);
    }

    /// <summary>A panel beside this one (a child of the parent panel); none without a parent panel.</summary>
    public virtual UiPanel? NewPanel(string resPath, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(resPath);
        GArgs = args;
        var name = GetPanelNameByResPath(resPath);
        if (ParentPanel == null) return null;
        if (ParentPanel._panelHelper.TryGetValue(name, out var existing) && existing != null) return existing;
        return ParentPanel.NewChildPanel(resPath, args);
    }

    /// <summary>
    /// The child panel of that name, made when absent: from the template the asset bundles hold at the path when
    /// it has a "/", otherwise an empty rectangle named after the path. The new object is announced with
    /// "AddLuaComponent" before its panel is taken (or a plain one added).
    /// </summary>
    public virtual UiPanel NewChildPanel(string resPath, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(resPath);
        GArgs = args;
        var name = GetPanelNameByResPath(resPath);
        if (_panelHelper.TryGetValue(name, out var existing) && existing != null) return existing;
        var obj = resPath.Contains('/') ? SceneObject.CreateLocalChildByLoad(resPath, LoadType.AssetBundle) : SceneObject.CreateLocalEmptyRectTransform(resPath);
        EventControl.Dispatch(this, AddLuaComponentEvent, obj);
        var panel = obj.GetComponent<UiPanel>() ?? obj.AddComponent<UiPanel>();
        panel._resPath = resPath;
        _panelHelper[name] = panel;
        return panel;
    }

    /// <summary>A child panel of kind <typeparamref name="T"/>, loaded with <paramref name="type"/>; not announced. An existing
    /// child of that name is returned only when it is of the kind (otherwise none).</summary>
    public virtual T? NewChildPanel<T>(string resPath, LoadType type, object?[]? args) where T : UiPanel
    {
        ArgumentNullException.ThrowIfNull(resPath);
        GArgs = args;
        var name = GetPanelNameByResPath(resPath);
        if (_panelHelper.TryGetValue(name, out var existing) && existing != null) return existing as T;
        var obj = resPath.Contains('/') ? SceneObject.CreateLocalChildByLoad(resPath, type) : SceneObject.CreateLocalEmptyRectTransform(resPath);
        var panel = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        panel._resPath = resPath;
        _panelHelper[name] = panel;
        return panel;
    }

    public virtual void Show() => SceneObject.SetActive(true);

    public virtual void Hide() => SceneObject.SetActive(false);

    /// <summary>
    /// Hides the panel now and destroys it after <see cref="_delayCloseTime"/> seconds unless it is shown again
    /// by then; until then a new child panel of the same name is this one. The timer's key is the panel's name.
    /// </summary>
    public virtual void Close(bool assetBundle)
    {
        Hide();
        var panelName = SceneObject.Name;
        TimerManager.Invoke(panelName, _delayCloseTime, () =>
        {
            if (IsDestroyed || SceneObject.ActiveInHierarchy) return;
            Remove(panelName, assetBundle);
        });
    }

    /// <summary>Hides, forgets and destroys the panel now.</summary>
    public virtual void CloseImmediate(bool assetBundle)
    {
        Hide();
        Remove(SceneObject.Name, assetBundle);
    }

    private void Remove(string panelName, bool assetBundle)
    {
        if (ParentPanel != null) ParentPanel.RemovePanel(panelName);
        EngineObject.Destroy(SceneObject);
        SResources.UnLoadAssetBundle(_resPath, assetBundle);
    }

    public virtual UiPanel? GetChildPanel(string resName) =>
        _panelHelper.TryGetValue(resName, out var panel) && panel != null ? panel : null;

    /// <summary>The child panel named after <typeparamref name="T"/>, when it is of that kind.</summary>
    public virtual T? GetChildPanel<T>() where T : UiPanel => GetChildPanel(typeof(T).Name) as T;

    public virtual T? GetMediator<T>() where T : UiMediator => GetComponent<T>();

    public T AddMediator<T>() where T : UiMediator => SceneObject.AddComponent<T>();

    public virtual void HideAllChildPanel()
    {
        foreach (var panel in _panelHelper.Values)
            if (panel != null) panel.Hide();
    }

    /// <summary>Closes every child panel at once, without unloading bundles; the map ends empty.</summary>
    public void CloseAllImmediate()
    {
        var panels = new List<UiPanel>(_panelHelper.Values);
        foreach (var panel in panels)
            if (panel != null) panel.CloseImmediate(false);
        _panelHelper.Clear();
    }

    public Dictionary<string, UiPanel> GetAllPanels() => _panelHelper;

    /// <summary>Destroys the child panel of that name and forgets it.</summary>
    internal void RemovePanel(string panelName)
    {
        if (!_panelHelper.TryGetValue(panelName, out var panel)) return;
        if (panel != null) EngineObject.Destroy(panel.SceneObject);
        _panelHelper.Remove(panelName);
    }

    /// <summary>The last "/"-separated piece of the path (the path itself without "/").</summary>
    internal static string GetPanelNameByResPath(string resPath)
    {
        var pieces = resPath.Split('/');
        return pieces.Length < 2 ? resPath : pieces[^1];
    }

    internal static void ResetStatics() => GArgs = null;
}
