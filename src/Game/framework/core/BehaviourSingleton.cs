using Engine.Scenes;

namespace VarekEngine;

/// <summary>
/// Base of the manager components that exist once per process. <see cref="Instance"/> finds the live
/// one or creates it on an object named "[" + class name + "]"; the instance survives scene loads, a
/// second instance removes its own object, and every instance is listed in <see cref="SingletonRegistry"/>
/// so a restart can destroy them all.
/// </summary>
public abstract class BehaviourSingleton<T> : Behaviour where T : BehaviourSingleton<T>
{
    // A destroyed instance compares equal to null, so it counts as absent without being cleared.
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance != null) return _instance;
            var found = SceneObject.FindObjectOfType<T>();
            if (found != null)
            {
                _instance = found;
                return found;
            }
            var holder = new SceneObject("[" + typeof(T).Name + "]");
            var created = holder.AddComponent<T>();
            // Outside a running host the new component does not wake, so it is taken here.
            if (_instance == null) _instance = created;
            return _instance;
        }
    }

    protected sealed override void Awake() => OnCreated();

    protected sealed override void OnDestroy() => OnDestroyed();

    /// <summary>Registers the component; managers that override it call this first.</summary>
    protected virtual void OnCreated()
    {
        Log.Critical(typeof(T).Name + " Awake...");
        SceneObject.DontDestroyOnLoad(SceneObject);
        if (_instance == null || ReferenceEquals(_instance, this)) _instance = (T)this;
        else Destroy(SceneObject);
        SingletonRegistry.AddSingle(this);
    }

    protected virtual void OnDestroyed() { }

    /// <summary>Whether this component is the registered instance rather than a refused duplicate.</summary>
    protected bool IsRegisteredInstance => ReferenceEquals(_instance, this);
}
