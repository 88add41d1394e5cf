using System.Numerics;
using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>
/// An object in a scene: a name, a layer (0-31), a tag, an active flag, a <see cref="Transform"/> and
/// a list of components. A new scene object joins the running host's active scene (or the scene being
/// loaded); a detached one (<see cref="CreateDetached"/>) belongs to no scene, receives no
/// notifications and serves as a template for <see cref="Instantiate(SceneObject, Transform?, bool)"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";
    public const string CloneSuffix = "(Clone)";

    private readonly List<Component> components = new(2);
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    private int layer;
    internal bool PendingActivation;

    public SceneObject(string name = "New Object") : this(name, GameHost.Current?.Scenes.CreationTarget)
    {
    }

    private SceneObject(string name, Scene? scene) : base(name)
    {
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>Makes an object that belongs to no scene: a template, or a tree being built before it goes live.</summary>
    public static SceneObject CreateDetached(string name) => new(name, null);

    /// <summary>The object's transform; a <see cref="UI.RectTransform"/> once one was added in place of the plain one.</summary>
    public Transform Transform { get; private set; }

    /// <summary>The scene the object lives in; null for detached objects (templates).</summary>
    public Scene? Scene { get; private set; }

    public string Tag { get; set; } = DefaultTag;

    /// <summary>The physics and rendering layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Debug.LogError($"A layer must be from 0 to 31, not {value} ({Name}).");
                return;
            }
            if (layer == value) return;
            layer = value;
            for (int i = 0; i < components.Count; i++)
                if (!components[i].IsDestroyed) GameHost.Guard(components[i], static c => c.OnLayerChanged());
        }
    }

    public bool ActiveSelf => activeSelf;

    internal void SetLayerSilently(int value) => layer = value;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>In a loaded scene of the running host, so it receives notifications.</summary>
    public bool IsLive => Scene is { IsLoaded: true } && GameHost.Current is not null;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshHierarchy();
    }

    // ---- components ----------------------------------------------------------------------

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("A scene object already has its transform.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) return AddComponentUnawakened(type);
        var component = AddComponentUnawakened(type);
        RefreshComponent(component);
        return component;
    }

    internal Component AddComponentUnawakened(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object {Name}.");
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        components.Add(component);
        return component;
    }

    /// <summary>Swaps the plain transform for a special one (a rectangle transform), keeping its place in the hierarchy.
    /// Asking again for the kind the object already has returns it.</summary>
    private Transform ReplaceTransform(Type type)
    {
        if (type.IsInstanceOfType(Transform)) return Transform;
        var old = Transform;
        var made = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        made.Attach(this);
        made.TakePlaceOf(old);
        components[components.IndexOf(old)] = made;
        Transform = made;
        old.IsDestroyed = true;
        return made;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or a descendant, depth first; inactive objects are
    /// skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of type T on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.activeInHierarchy) continue;
            var found = obj.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    // ---- messages ------------------------------------------------------------------------

    /// <summary>
    /// Calls the public method <paramref name="methodName"/> of every component of this object that has one:
    /// with <paramref name="text"/> when the method takes one text, without it when it takes nothing. A name no
    /// component answers in either form writes one warning. Components are reached whether or not they are
    /// switched on. An exception of a receiver reaches the caller unwrapped. Call it on the main thread.
    /// </summary>
    public void SendMessage(string methodName, string? text = null)
    {
        bool received = false;
        if (!IsDestroyed && !string.IsNullOrEmpty(methodName))
        {
            // A receiver may add or remove components; the ones present when the message came get it.
            var targets = components.ToArray();
            foreach (var component in targets)
            {
                if (component.IsDestroyed) continue;
                var (method, takesText) = MessageReceivers.For(component.GetType(), methodName);
                if (method is null) continue;
                received = true;
                method.Invoke(component, System.Reflection.BindingFlags.DoNotWrapExceptions, null, takesText ? [text] : null, null);
            }
        }
        if (!received) Debug.LogWarning("SendMessage " + methodName + " has no receiver on " + Name + ".");
    }

    // ---- finding -------------------------------------------------------------------------

    /// <summary>
    /// Finds an active object in the loaded scenes by name, or by a path from a root ("a/b/c"; a leading
    /// '/' anchors it at a root). Returns null when there is none.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var host = GameHost.Current;
        if (host is null || string.IsNullOrEmpty(nameOrPath)) return null;
        bool anchored = nameOrPath[0] == '/';
        var path = anchored ? nameOrPath[1..] : nameOrPath;
        int slash = path.IndexOf('/');
        foreach (var scene in host.Scenes.LoadedScenes)
        {
            var roots = scene.RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                if (root.IsDestroyed) continue;
                if (slash >= 0)
                {
                    if (!path.AsSpan(0, slash).SequenceEqual(root.Name)) continue;
                    var t = root.Transform.Find(path[(slash + 1)..]);
                    if (t is not null && t.SceneObject.activeInHierarchy) return t.SceneObject;
                }
                else if (anchored)
                {
                    if (root.activeInHierarchy && root.Name == path) return root;
                }
                else
                {
                    var found = FindByName(root, path);
                    if (found is not null) return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.activeInHierarchy) return null;
        if (obj.Name == name) return obj;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindByName(children[i].SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first active object carrying <paramref name="tag"/>, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in EnumerateLive(includeInactive: false))
            if (obj.Tag == tag) return obj;
        return null;
    }

    /// <summary>Every live component of type T in the loaded scenes, on active objects unless <paramref name="includeInactive"/>.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var obj in EnumerateLive(includeInactive)) obj.GetComponents(list);
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in EnumerateLive(includeInactive))
        {
            var c = obj.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>All live objects of the loaded scenes, depth first in hierarchy order.</summary>
    public static IEnumerable<SceneObject> EnumerateLive(bool includeInactive)
    {
        var host = GameHost.Current;
        if (host is null) yield break;
        var stack = new Stack<SceneObject>();
        foreach (var scene in host.Scenes.LoadedScenes.ToArray())
        {
            var roots = scene.RootList;
            for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
            while (stack.Count > 0)
            {
                var obj = stack.Pop();
                if (obj.IsDestroyed || (!includeInactive && !obj.activeInHierarchy)) continue;
                yield return obj;
                var children = obj.Transform.Children;
                for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i].SceneObject);
            }
        }
    }

    /// <summary>Keeps the object (a root, or the root of its tree) alive when another scene replaces the current ones.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var obj = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => null,
        };
        var host = GameHost.Current;
        if (obj is null || obj.IsDestroyed || host is null) return;
        var root = obj.Transform.Root.SceneObject;
        if (!ReferenceEquals(root, obj))
            Debug.LogWarning($"DontDestroyOnLoad only works on root objects; keeping the whole tree of {root.Name}.");
        root.MoveToScene(host.Scenes.PersistentScene);
    }

    // ---- cloning -------------------------------------------------------------------------

    /// <summary>
    /// Copies <paramref name="original"/> with its children and components (their serialised fields, with
    /// references into the tree pointing at the copies). The copy is named original name + "(Clone)",
    /// placed under <paramref name="parent"/> (or at the top of the active scene) and woken once complete.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, false, position, rotation);

    /// <summary>Clones the object carrying <paramref name="original"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var map = new CloneMap();
        ObjectCloner.Clone(original.SceneObject, parent, false, null, null, map);
        return map.Remap(original)!;
    }

    // ---- engine internals ----------------------------------------------------------------

    internal List<Component> ComponentList => components;

    internal void MoveToScene(Scene target)
    {
        if (ReferenceEquals(Scene, target) && Transform.Parent is null) return;
        if (Transform.Parent is not null) Transform.SetParent(null, true);
        DetachFromContainer();
        bool wasLive = IsLive;
        SetSceneRecursive(target);
        target.AddRoot(this);
        if (!wasLive) RefreshHierarchy();
    }

    /// <summary>Takes the object out of its scene's list of roots (the transform keeps the parent link).</summary>
    internal void DetachFromContainer()
    {
        if (Transform.Parent is null) Scene?.RemoveRoot(this);
    }

    internal void AttachToScene(Scene? scene, bool asRoot)
    {
        if (!ReferenceEquals(Scene, scene)) SetSceneRecursive(scene);
        if (asRoot) scene?.AddRoot(this);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetSceneRecursive(scene);
    }

    internal void OnHierarchyChanged() => RefreshHierarchy();

    internal void RefreshHierarchy()
    {
        if (IsDestroyed) return;
        var parentObj = Transform.Parent?.SceneObject;
        activeInHierarchy = activeSelf && (parentObj is null || parentObj.activeInHierarchy);
        for (int i = 0; i < components.Count; i++) RefreshComponent(components[i]);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshHierarchy();
    }

    /// <summary>Brings one component's Awake/OnEnable/OnDisable state in line with the object's.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed || IsDestroyed) return;
        var host = GameHost.Current;
        if (host is null || Scene is not { IsLoaded: true })
        {
            if (c.EnableNotified)
            {
                c.EnableNotified = false;
                GameHost.Guard(c, static x => x.EngineDisable());
            }
            return;
        }
        if (host.ActivationSuspended)
        {
            host.DeferActivation(this);
            return;
        }
        if (activeInHierarchy && !c.Awakened)
        {
            c.Awakened = true;
            GameHost.Guard(c, static x => x.EngineAwake());
            if (c.IsDestroyed || IsDestroyed) return;
        }
        bool on = c.Awakened && activeInHierarchy && c.SelfEnabled;
        if (on && !c.EnableNotified)
        {
            c.EnableNotified = true;
            GameHost.Guard(c, static x => x.EngineEnable());
        }
        else if (!on && c.EnableNotified)
        {
            c.EnableNotified = false;
            GameHost.Guard(c, static x => x.EngineDisable());
        }
        // A switched-off behaviour may still run routines; they end with its object's activity all the same.
        if (!activeInHierarchy && c is Behaviour { Routines.Count: > 0 } b) b.StopAllRoutines();
    }

    internal void DestroyComponent(Component c)
    {
        c.TearDown();
        components.Remove(c);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        TearDownTree();
        var parent = Transform.Parent;
        if (parent is not null)
        {
            parent.RemoveChildInternal(Transform);
            Transform.ClearParentInternal();
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    private void TearDownTree()
    {
        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i >= children.Count) continue;
            children[i].SceneObject.TearDownTree();
        }
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (i >= components.Count) continue;
            components[i].TearDown();
        }
        IsDestroyed = true;
    }

    public override string ToString() => Name;
}
