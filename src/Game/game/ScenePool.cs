using System.Globalization;
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>
/// The population of a city scene, on the scene's root. When the scene comes up it makes every boxed
/// object under "TrBuilding" swallowable, totals their score, moves the spawn points ("TrRandomPositions")
/// to one of the generation nodes ("TrGenerateNodes"), and when a match was started places the roster's
/// holes: the player on layer 10, the robots on 11 to 16.
/// </summary>
public class ScenePool : BaseBehaviour
{
    public Transform? TrBuilding;
    public Transform? TrGenerateNodes;
    public Transform? TrRandomPositions;

    /// <summary>The robots' rally points.</summary>
    public Transform? TrRes1;
    public Transform? TrRes2;

    private Transform? trGenerateNode;
    private readonly List<Transform> randomPositionList = new();

    /// <summary>Every swallowable building of the current scene.</summary>
    public static List<Transform> BuildingBuffer = new();

    /// <summary>Their total score.</summary>
    public static int Sum;

    protected override void OnCreated()
    {
        Sum = 0;
        Log.Debug("ScenePool...");
        SceneMgr.Instance.ScenePool = this;
        TrBuilding = Transform.Find("TrBuilding");
        TrGenerateNodes = Transform.Find("TrGenerateNodes");
        TrRandomPositions = Transform.Find("TrRandomPositions");

        if (TrGenerateNodes is not null && TrGenerateNodes.ChildCount > 0 && TrRandomPositions is not null)
        {
            trGenerateNode = TrGenerateNodes.GetChild(RandomSource.Current.Range(0, TrGenerateNodes.ChildCount));
            TrRandomPositions.Position = trGenerateNode.Position;
        }

        BuildingBuffer.Clear();
        if (TrBuilding is not null) AddBuildings(TrBuilding);
        Log.Error("Sum: " + Sum.ToString(CultureInfo.InvariantCulture));

        randomPositionList.Clear();
        if (TrRandomPositions is not null)
            for (int i = 0; i < TrRandomPositions.ChildCount; i++) randomPositionList.Add(TrRandomPositions.GetChild(i));

        if (SceneMgr.IsGameStart) LoadPlayers();
    }

    private static void AddBuildings(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        if (t.SceneObject.GetComponent<BoxCollider>() != null)
        {
            var building = t.SceneObject.GetComponent<BaseBuilding>() ?? t.SceneObject.AddComponent<BaseBuilding>();
            Sum += building.Score;
            BuildingBuffer.Add(t);
        }
        for (int i = 0; i < t.ChildCount; i++) AddBuildings(t.GetChild(i));
    }

    /// <summary>Places the roster's holes at distinct spawn points.</summary>
    public void LoadPlayers()
    {
        Log.Debug("LoadPlayers...");
        var roster = CommonData.MatchData.List;
        if (roster.Count == 0) return;
        if (!HasSpawnPoint("Player")) return;

        var player = PlayerPool.LoadPlayer<Player>(roster[0]);
        PlayerPool.Player = player;
        player.Number = 1000;
        player.SceneObject.Name = "Player";
        player.Transform.Position = GetRandomPosition();
        player.SetLayer(HoleLayers.Player);
        CommonData.GameMode = 1;
        SceneMgr.Instance.FollowCamera?.Set(player.Transform);

        for (int i = 1; i < roster.Count; i++)
        {
            var name = "Robot: " + i.ToString(CultureInfo.InvariantCulture);
            if (!HasSpawnPoint(name)) break;
            var robot = PlayerPool.LoadPlayer<Robot>(roster[i]);
            robot.Number = 1000 + i;
            robot.SceneObject.Name = name;
            robot.Transform.Position = GetRandomPosition();
            robot.SetLayer(HoleLayers.Player + i);
        }
        if (roster.Count > 1) CommonData.GameMode = 2;
    }

    private bool HasSpawnPoint(string holeName)
    {
        if (randomPositionList.Count > 0) return true;
        Log.Error("ScenePool: no spawn point left for " + holeName);
        return false;
    }

    /// <summary>A spawn point not used yet in this scene load, chosen at random; each serves one hole.</summary>
    public Vector3 GetRandomPosition()
    {
        if (randomPositionList.Count == 0)
        {
            Log.Error("ScenePool: no spawn point left");
            return Vector3.Zero;
        }
        int i = RandomSource.Current.Range(0, randomPositionList.Count);
        var point = randomPositionList[i];
        randomPositionList.RemoveAt(i);
        return point.Position;
    }

    /// <summary>The live buildings a hole of swallowing size <paramref name="size"/> can take, lower than the player's level + 5.</summary>
    public static List<Transform> GetEateBuildings(float size)
    {
        var result = new List<Transform>();
        GetEateBuildings(size, result);
        return result;
    }

    /// <summary>The same into <paramref name="result"/> (cleared first), for a caller that asks often.</summary>
    public static void GetEateBuildings(float size, List<Transform> result)
    {
        result.Clear();
        // The buffer may be added to from outside; each building still counts once. A set keeps that check
        // constant-time: a scan of the result made a call quadratic in the city's thousands of buildings.
        var taken = Taken;
        taken.Clear();
        int level = PlayerPool.Player != null ? PlayerPool.Player.HoleLevel : 1;
        foreach (var t in BuildingBuffer)
        {
            if (t == null || !t.SceneObject.ActiveInHierarchy) continue;
            var building = t.SceneObject.GetComponent<BaseBuilding>();
            if (building == null || building.EatedSize > size || taken.Contains(t)) continue;
            if (t.Position.Y < level + 5)
            {
                result.Add(t);
                taken.Add(t);
            }
        }
        taken.Clear();
    }

    // Live objects compare by reference, so a reference set answers as the list's Contains did.
    private static readonly HashSet<Transform> Taken = new(ReferenceEqualityComparer.Instance);

    internal static void Reset()
    {
        BuildingBuffer = new List<Transform>();
        Sum = 0;
    }
}
