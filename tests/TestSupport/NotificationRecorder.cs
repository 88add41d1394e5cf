using Engine.Scenes;

namespace TestSupport;

/// <summary>
/// Writes each notification it receives as "Label:Hook" into <see cref="Log"/> (shared between
/// recorders when a test hands them the same list), so a test can assert the order across objects.
/// </summary>
public sealed class NotificationRecorder : Behaviour
{
    public List<string> Log = new();
    public string Label = "r";

    protected override void Awake() => Log.Add(Label + ":Awake");
    protected override void OnEnable() => Log.Add(Label + ":OnEnable");
    protected override void Start() => Log.Add(Label + ":Start");
    protected override void FixedUpdate() => Log.Add(Label + ":FixedUpdate");
    protected override void Update() => Log.Add(Label + ":Update");
    protected override void LateUpdate() => Log.Add(Label + ":LateUpdate");
    protected override void OnDisable() => Log.Add(Label + ":OnDisable");
    protected override void OnDestroy() => Log.Add(Label + ":OnDestroy");
    protected override void OnApplicationPause(bool paused) => Log.Add(Label + ":OnApplicationPause " + (paused ? "true" : "false"));
}
