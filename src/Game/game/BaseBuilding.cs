using System.Numerics;
using Engine.Physics;
using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>
/// A swallowable object: a building placed by the city, or a car or pedestrian. It rests kinematic on
/// the building layer until a hole's trigger touches it; once it is below the ground by its own height it
/// is switched off, and switching it off credits its score to the last hole that touched it, if any.
/// </summary>
public class BaseBuilding : BaseBehaviour
{
    /// <summary>The tag every swallowable object carries.</summary>
    public const string BuildingTag = "Building";

    /// <summary>The last hole whose trigger this object stayed in.</summary>
    public BaseHole? Hole;

    /// <summary>First four characters of the object's name: the score table key.</summary>
    public string Key = "";

    public int Score = 1;
    public float Mass;
    public Vector3 StartPosition;
    public Vector3 StartEulerAngles;
    public bool IsEated;
    public Action<BaseBuilding>? EatedAction;

    /// <summary>The radius a hole needs to swallow it: the smaller of its box's width and depth.</summary>
    public float EatedSize;

    /// <summary>Height of its box; it is switched off once lower than minus this.</summary>
    public float High;

    public Rigidbody? Rigbody;

    protected override void OnCreated()
    {
        SceneObject.Tag = BuildingTag;
        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            var size = box.Size;
            High = size.Y;
            EatedSize = size.X < size.Z ? size.X : size.Z;
        }
        SetLayer(HoleLayers.Building);

        var name = SceneObject.Name;
        // Names shorter than a key cannot be looked up; such an object keeps the default score.
        Key = name.Length >= 4 ? name[..4] : name;
        if (ConfigMgr.ScoreConfig.ContainsKey(Key) &&
            CSVHelper.TryGetInt(ConfigMgr.ScoreConfig, ConfigMgr.ScorePath, Key, 3, out var score))
            Score = score;

        Mass = EatedSize;
        Rigbody = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        Rigbody.IsKinematic = true;
        if (EatedSize > 0f) Rigbody.Mass = EatedSize;
        StartPosition = Transform.LocalPosition;
        StartEulerAngles = Transform.LocalEulerAngles;
    }

    // Whatever moved it (a hole's pull, a push, a script), an object under the ground is gone; only a hole
    // that touched it gets its score (see OnDeactivated).
    protected override void OnTick()
    {
        if (Transform.Position.Y < -High) SceneObject.SetActive(false);
    }

    protected override void OnDeactivated()
    {
        if (Hole != null) Hole.AddScore(this);
    }

    /// <summary>Puts the object and everything below it on <paramref name="layer"/>.</summary>
    public void SetLayer(int layer) => SetLayerBelow(Transform, layer);

    private static void SetLayerBelow(Engine.Scenes.Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayerBelow(t.GetChild(i), layer);
    }
}
