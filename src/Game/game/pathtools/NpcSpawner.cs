using System.Collections;
using System.Globalization;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Com.VarekGame.Hole.PathTools;

/// <summary>
/// Puts pedestrians on a loop: one every 3 to 7 seconds (drawn anew each time), the first 3 to 7 seconds
/// after creation, until <see cref="MaxCount"/> have been made. Each walks or runs, by an even draw.
/// </summary>
public class NpcSpawner : BaseBehaviour
{
    public const string NpcPrefix = "Prefabs/Npcs/Npc_";
    public const int TemplateCount = 9;

    public List<SceneObject> Templates = new();
    public float JianTime = 0.5f;
    public int MaxCount = 10;
    public List<SceneObject> Npcs = new();
    public PathNodes? Path;

    protected override void OnCreated()
    {
        MaxCount = 30;
        for (int i = 0; i < TemplateCount; i++)
        {
            var path = NpcPrefix + i.ToString(CultureInfo.InvariantCulture);
            var template = SResources.Load<SceneObject>(path, LoadType.AssetBundle);
            if (template != null) Templates.Add(template);
            else Log.Error("template is missing: " + path);
        }
        StartRoutine(Spawner());
    }

    /// <summary>Waits 3 to 7 seconds, spawns one pedestrian, and starts the next wait while fewer than <see cref="MaxCount"/> exist.</summary>
    public IEnumerator Spawner()
    {
        JianTime = RandomSource.Current.Range(3, 8);
        yield return new WaitForSeconds(JianTime);
        if (Templates.Count == 0) yield break;
        var template = Templates[RandomSource.Current.Range(0, Templates.Count)];
        var npc = SceneObject.CreateLocalChild(template)!;
        var controller = npc.AddComponent<NPCController>();
        controller.State = RandomSource.Current.Range(0, 2) == 0 ? ActionState.walk : ActionState.run;
        npc.AddComponent<BaseBuilding>();
        controller.Path = Path;
        Npcs.Add(npc);
        if (Npcs.Count < MaxCount) StartRoutine(Spawner());
    }
}
