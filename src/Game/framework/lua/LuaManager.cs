using System.Text;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scenes;
using NLua;
using Scripting;

namespace VarekEngine.Lua;

/// <summary>
/// Owns the program's one Lua environment: gathers every game script into the script table before the
/// entry script runs, answers <c>require</c> and the components' registrations from that table, starts the
/// game with "require 'GameStart'" and runs the environment's maintenance step every 10 seconds of game time.
/// </summary>
public class LuaManager : BehaviourSingleton<LuaManager>
{
    public const float GcInterval = 10f;

    /// <summary>The name of the most recently requested script; scripts may read and set it.</summary>
    public static string preFileName = string.Empty;

    /// <summary>
    /// The folder of plain Lua sources in editor mode (the desktop's --scripts DIR); null outside editor mode,
    /// where stored scripts are Base64 text. A restart reads the folder again, so edited scripts take effect.
    /// </summary>
    public static string? EditorScriptsFolder { get; set; }

    public static bool IsEditorMode => EditorScriptsFolder is not null;

    private LuaEnv? _luaEnv;
    private float _mLastGcTime;
    private readonly Dictionary<string, string> _luaFileHelper = new(StringComparer.Ordinal);
    private readonly List<AssetBundle> _bundleBuffer = new();
    private readonly Action<SceneObject> addLuaComponentHandler;

    // Environments are never closed while the process runs (callbacks may still hold their functions);
    // tests close them between hosts.
    private static readonly List<LuaEnv> Environments = new();

    public LuaManager() => addLuaComponentHandler = AddLuaComponentHandler;

    protected override void OnCreated()
    {
        base.OnCreated();
        // A refused second manager goes away with its object; only the registered one gets an environment.
        if (!IsRegisteredInstance) return;
        Debug.Log("luamanager awake");
        EventControl.AddListener(this, "AddLuaComponent", addLuaComponentHandler);
        _luaEnv = new LuaEnv
        {
            InstructionBudget = ProjectSettings.ScriptInstructionBudget,
            MemoryLimit = ProjectSettings.ScriptMemoryLimit,
        };
        Environments.Add(_luaEnv);
        _luaEnv.Seed(RandomSource.Current.Seed);
        LuaConfig.ApplyTo(_luaEnv.Bridge);
        _luaEnv.Bridge.LoadAssembly(typeof(LuaManager).Assembly);
        RegisterNativeModules(_luaEnv);
        _luaEnv.AddLoader(CustomLoader);
    }

    /// <summary>The native modules "rapidjson" and "pb", then any others the start-up code adds.</summary>
    private static void RegisterNativeModules(LuaEnv env)
    {
        Scripting.Modules.RapidJsonModule.Register(env.State);
        Scripting.Modules.PbModule.Register(env.State);
        NativeModules?.Invoke(env);
    }

    /// <summary>Registers further native modules in each new environment (set once at start-up).</summary>
    public static Action<LuaEnv>? NativeModules { get; set; }

    public void Init() { }

    public LuaEnv GetLuaEnv() => _luaEnv!;

    // ---- the script table -----------------------------------------------------------------

    /// <summary>Fills the script table from the first source that exists, then runs the entry script.</summary>
    public void LoadLuaFiles()
    {
        var folder = SAssetBundleManager.AssetBundlePath + "/LuaFile/";
        // The set is there once its manifest bundle is: a hot update that stopped part-way may leave the folder
        // with only a list in it, and the built-in scripts must still start the game (and the update) then.
        if (File.Exists(folder + "LuaFile")) LoadPersistentLuaFile(folder);
        else LoadLocalLuaFile();
        _luaEnv!.DoString("require 'GameStart'", "chunk");
    }

    /// <summary>Fills the script table from the asset bundles of <paramref name="luaFilePath"/> (ending in "/"), as its manifest bundle "LuaFile" lists them.</summary>
    public void LoadPersistentLuaFile(string luaFilePath)
    {
        Log.Critical("加载缓存中的Lua脚本..." + luaFilePath);
        var manifestBundle = AssetBundle.LoadFromFile(luaFilePath + "LuaFile");
        if (manifestBundle is null)
        {
            Log.Error("UnPackageLuaScripts LuaFile Load Is Error...");
            return;
        }
        _bundleBuffer.Add(manifestBundle);
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        if (manifest is null) return;
        foreach (var name in manifest.GetAllAssetBundles())
        {
            var bundle = AssetBundle.LoadFromFile(luaFilePath + name);
            if (bundle is null)
            {
                Log.Error("UnPackageLuaScripts " + name + " Load Is Error...");
                continue;
            }
            _bundleBuffer.Add(bundle);
            foreach (var asset in bundle.LoadAllAssets())
                if (asset is TextAsset text) AddScript(text.Name, text.Text);
        }
    }

    /// <summary>Fills the script table from the built-in resources "LuaFiles" or, in editor mode, from the scripts folder.</summary>
    public void LoadLocalLuaFile()
    {
        Log.Critical("加载Resources目录中的Lua脚本..." + Application.Platform);
        if (!IsEditorMode)
        {
            foreach (var asset in Resources.LoadAll("LuaFiles"))
                if (asset is TextAsset text) AddScript(text.Name, text.Text);
            return;
        }
        var folder = EditorScriptsFolder!;
        if (!Directory.Exists(folder))
        {
            Log.Error("LuaFile folder " + folder + " is not exist...");
            return;
        }
        var files = Directory.GetFiles(folder, "*.*", SearchOption.AllDirectories);
        // The listing order of a folder differs between systems; sorted, a duplicate name resolves the same everywhere.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            if (!path.EndsWith(".lua", StringComparison.Ordinal)) continue;
            AddScript(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path, Encoding.UTF8));
        }
    }

    private void AddScript(string name, string text)
    {
        if (!_luaFileHelper.TryAdd(name, text)) Log.Error("Lua Scripts Is Exists: " + name);
    }

    internal IReadOnlyDictionary<string, string> ScriptTable => _luaFileHelper;

    private string Lookup(string name)
    {
        if (_luaFileHelper.TryGetValue(name, out var text)) return text;
        Log.Error("LuaFile " + name + " is not exist...");
        return string.Empty;
    }

    /// <summary>The source of a script: in editor mode as stored, otherwise Base64-decoded. A missing script gives empty text.</summary>
    public string GetLuaFile(string luaFileName)
    {
        var stored = Lookup(luaFileName);
        return IsEditorMode ? stored : Encoding.UTF8.GetString(Convert.FromBase64String(stored));
    }

    private byte[] CustomLoader(string name)
    {
        preFileName = name;
        var stored = Lookup(name);
        // A missing script is an empty module, never "not found": no later loader is asked.
        return IsEditorMode ? Encoding.UTF8.GetBytes(stored) : Convert.FromBase64String(stored);
    }

    /// <summary>Runs a script in the global environment under the chunk name "LuaComponent" and returns what it returned.</summary>
    public object?[] DoString(string lueFileName)
    {
        preFileName = lueFileName;
        var text = GetLuaFile(lueFileName);
        return _luaEnv!.DoString(text, "LuaComponent");
    }

    /// <summary>Runs a script inside a fresh environment table (names it sets land there, names it reads fall through to the globals, "this" is the table) and returns the table.</summary>
    public LuaTable RunLuaScriptOnNewTable(string luaScriptName)
    {
        preFileName = luaScriptName;
        var text = GetLuaFile(luaScriptName);
        var env = _luaEnv!;
        var table = env.NewTable();
        table["this"] = table;
        var meta = env.NewTable();
        meta["__index"] = env.Global;
        env.SetMetatable(table, meta);
        LuaEnv.Release(meta);
        env.DoString(text, "LuaScriptBehaviour", table);
        return table;
    }

    /// <summary>Answers the panel framework's "AddLuaComponent" for each new child panel object.</summary>
    public void AddLuaComponentHandler(SceneObject obj)
    {
        if (obj != null) obj.AddComponent<LuaUiPanel>();
    }

    // ---- maintenance ------------------------------------------------------------------------

    protected override void Update()
    {
        float now = Time.GameTime;
        if (now - _mLastGcTime > GcInterval && _luaEnv is not null)
        {
            _luaEnv.Tick();
            MaintenanceRuns++;
            _mLastGcTime = now;
        }
    }

    internal int MaintenanceRuns { get; private set; }

    protected override void OnDestroyed()
    {
        if (_luaEnv is null) return;
        Debug.Log("luamanager destory");
        EventControl.RemvoeListener(this, "AddLuaComponent", addLuaComponentHandler);
        foreach (var bundle in _bundleBuffer) bundle.Unload(false);
        _bundleBuffer.Clear();
        _luaFileHelper.Clear();
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>Closes every environment made so far and forgets the last requested name, as in a fresh process.</summary>
    internal static void ResetStatics()
    {
        preFileName = string.Empty;
        EditorScriptsFolder = null;
        foreach (var env in Environments) env.Dispose();
        Environments.Clear();
    }
}
