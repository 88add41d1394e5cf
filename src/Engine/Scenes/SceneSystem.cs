using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>
/// The scenes of one host. Loads take effect at the end of the frame that asked for them, so the new
/// scene's objects get Start and Update from the next frame on. While a scene is built its objects
/// are not woken; once all exist, each gets Awake and OnEnable in creation order.
/// </summary>
public sealed class SceneSystem
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly GameHost host;
    private readonly Dictionary<string, Action<Scene>> registered = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> sources = new();
    private readonly List<Scene> loaded = new();
    private readonly List<(string Name, LoadSceneMode Mode)> pendingLoads = new();
    private Scene? building;

    internal SceneSystem(GameHost host)
    {
        this.host = host;
        PersistentScene = new Scene(PersistentSceneName) { IsLoaded = true };
        ActiveScene = new Scene("Untitled") { IsLoaded = true };
        loaded.Add(ActiveScene);
    }

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Where new scene objects go: the scene being built, else the active scene.</summary>
    public Scene CreationTarget => building ?? ActiveScene;

    /// <summary>The loaded scenes, the persistent one last.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            for (int i = 0; i < loaded.Count; i++) yield return loaded[i];
            yield return PersistentScene;
        }
    }

    public int LoadedCount => loaded.Count;

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded)
            if (s.Name == name) return s;
        return null;
    }

    public void Register(string name, Action<Scene> build) => registered[name] = build;

    public void AddSource(ISceneSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    public void RemoveSource(ISceneSource source) => sources.Remove(source);

    public bool CanLoad(string name) => FindBuilder(name) is not null;

    /// <summary>Asks for <paramref name="name"/> to be loaded at the end of this frame. False (and an error) for an unknown scene.</summary>
    public bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (FindBuilder(name) is null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded: no scene of that name is registered or found in the content.");
            return false;
        }
        pendingLoads.Add((name, mode));
        return true;
    }

    public bool HasPendingLoads => pendingLoads.Count > 0;

    /// <summary>Unloads a loaded scene now, destroying its objects.</summary>
    public void UnloadScene(Scene scene)
    {
        if (!loaded.Contains(scene)) return;
        DestroyContents(scene);
        loaded.Remove(scene);
        scene.IsLoaded = false;
        if (ReferenceEquals(ActiveScene, scene))
        {
            if (loaded.Count == 0) loaded.Add(new Scene("Untitled") { IsLoaded = true });
            ActiveScene = loaded[0];
        }
    }

    private Action<Scene>? FindBuilder(string? name)
    {
        // Scripts can hand over nil; that is an unknown scene, not a crash.
        if (string.IsNullOrEmpty(name)) return null;
        if (registered.TryGetValue(name, out var b)) return b;
        for (int i = 0; i < sources.Count; i++)
        {
            var found = sources[i].Find(name);
            if (found is not null) return found;
        }
        return null;
    }

    internal void ProcessPendingLoads()
    {
        if (pendingLoads.Count == 0) return;
        var loads = pendingLoads.ToArray();
        pendingLoads.Clear();
        foreach (var (name, mode) in loads) LoadNow(name, mode);
    }

    /// <summary>Loads a scene at once. Prefer <see cref="LoadScene"/>, which waits for the end of the frame.</summary>
    public Scene? LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var builder = FindBuilder(name);
        if (builder is null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded: no scene of that name is registered or found in the content.");
            return null;
        }
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in loaded.ToArray())
            {
                DestroyContents(old);
                old.IsLoaded = false;
            }
            loaded.Clear();
        }
        var scene = new Scene(name) { IsLoaded = true };
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single) ActiveScene = scene;

        var previous = building;
        building = scene;
        host.SuspendActivation();
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            building = previous;
            host.ResumeActivation();
        }
        try
        {
            // A load started while this one woke its objects may have replaced it already.
            if (scene.IsLoaded) SceneLoaded?.Invoke(scene, mode);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        return scene;
    }

    /// <summary>Destroys the objects of every scene, the persistent one included (the host is shutting down).</summary>
    internal void DestroyAll()
    {
        foreach (var scene in loaded.ToArray()) DestroyContents(scene);
        DestroyContents(PersistentScene);
    }

    private static void DestroyContents(Scene scene)
    {
        // OnDestroy handlers may make objects, which land in this scene while it is still the active one;
        // they go with it instead of living on, awake, in a scene that is gone.
        for (int round = 0; scene.RootCount > 0; round++)
        {
            if (round == 100)
            {
                Debug.LogError($"Scene '{scene.Name}' kept making objects while it was unloaded; {scene.RootCount} were left behind.");
                return;
            }
            foreach (var root in scene.GetRootObjects())
            {
                try
                {
                    root.DestroyNow();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
                if (root.IsDestroyed) scene.RemoveRoot(root);
            }
        }
    }

    /// <summary>Makes a loaded scene the one new objects go to.</summary>
    public void SetActiveScene(Scene scene)
    {
        if (loaded.Contains(scene)) ActiveScene = scene;
    }
}
