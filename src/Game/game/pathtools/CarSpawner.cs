using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Com.VarekGame.Hole.PathTools;

/// <summary>
/// Puts cars on a loop: from creation on, one car every <see cref="JianTime"/> seconds, the first at
/// once, until <see cref="MaxCount"/> have been made (swallowed ones count). Each car is an instance of a
/// template named after its score key, a child of the spawner, driven by a <see cref="MoveController"/>.
/// </summary>
public class CarSpawner : BaseBehaviour
{
    public const string CarFolder = "Prefabs/Cars/";

    public List<SceneObject> Templates = new();
    public string[] CarStrs = ["3004", "3005", "3006", "3007", "4011", "4012"];
    public float JianTime = 3f;
    public int MaxCount = 10;
    public List<SceneObject> Cars = new();
    public PathNodes? Path;

    protected override void OnCreated()
    {
        JianTime = 6f;
        MaxCount = 10;
        for (int i = 0; i < CarStrs.Length; i++)
        {
            var template = SResources.Load<SceneObject>(CarFolder + CarStrs[i], LoadType.AssetBundle);
            if (template != null) Templates.Add(template);
            else Log.Error("template is missing: " + CarFolder + CarStrs[i]);
        }
        InvokeRepeating(nameof(Spawner), 0f, JianTime);
    }

    public void Spawner()
    {
        if (Cars.Count >= MaxCount || Templates.Count == 0) return;
        var template = Templates[RandomSource.Current.Range(0, Templates.Count)];
        var car = SceneObject.CreateLocalChild(template)!;
        var mover = car.AddComponent<MoveController>();
        car.AddComponent<BaseBuilding>();
        mover.Path = Path;
        Cars.Add(car);
    }

    protected override void OnDestroyed() => CancelInvoke();
}
