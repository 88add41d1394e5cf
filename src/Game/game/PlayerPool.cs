using Engine.Scenes;
using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>The registry of the holes that exist: creates them from roster records, ranks them by score, destroys them all.</summary>
public static class PlayerPool
{
    /// <summary>Every hole, re-sorted by score on each <see cref="GetPlayers"/>.</summary>
    public static List<BaseHole> PlayerBuffer = new();

    /// <summary>The player's hole of the last match; <see cref="Clear"/> keeps it.</summary>
    public static Player? Player;

    /// <summary>Creates a hole under the scene canvas with the model, skin and name of <paramref name="info"/>.</summary>
    public static T LoadPlayer<T>(HoleInfoVo info) where T : BaseHole
    {
        Log.Debug("HoleType: " + info.HoleType);
        var holeObj = new SceneObject("Hole");
        var canvas = SceneMgr.Instance.SceneCanvasObj;
        if (canvas != null) holeObj.Transform.SetParent(canvas.Transform, worldPositionStays: true);
        var template = SResources.Load<SceneObject>("Prefabs/Hole/" + info.HoleType, LoadType.AssetBundle);
        if (template == null) Log.Error("template is missing: Prefabs/Hole/" + info.HoleType);
        var model = holeObj.CreateLocalChild(template);
        var hole = holeObj.AddComponent<T>();
        hole.ModeObj = model;
        hole.AddSkin(info.SkinName, info.SkinColor);
        hole.SetPlayerName(info.HoleName);
        PlayerBuffer.Add(hole);
        return hole;
    }

    /// <summary>The registry sorted by score, highest first (in place; the same list is returned).</summary>
    public static List<BaseHole> GetPlayers()
    {
        PlayerSort(PlayerBuffer);
        return PlayerBuffer;
    }

    private static void PlayerSort(List<BaseHole> holes)
    {
        int n = holes.Count;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (holes[i].Score < holes[j].Score) (holes[i], holes[j]) = (holes[j], holes[i]);
    }

    /// <summary>The robot with the highest score, or null.</summary>
    public static Robot? GetFirstRobot()
    {
        var holes = GetPlayers();
        for (int i = 0; i < holes.Count; i++)
            if (holes[i] != null && holes[i].GetComponent<Robot>() is { } robot) return robot;
        return null;
    }

    /// <summary>Destroys every hole (at the end of the frame) and empties the registry.</summary>
    public static void Clear()
    {
        foreach (var hole in PlayerBuffer)
            if (hole != null) EngineObject.Destroy(hole.SceneObject);
        PlayerBuffer.Clear();
    }

    internal static void Reset()
    {
        PlayerBuffer = new List<BaseHole>();
        Player = null;
    }
}
