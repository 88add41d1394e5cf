using System.Numerics;
using Engine.Physics;
using Engine.Runtime;
using VarekEngine;

namespace Com.VarekGame.Hole.PathTools;

/// <summary>
/// Moves an object along a looped path, node to node, facing where it goes. The hole's trigger stops a
/// mover whose object it swallows and restarts it when the object gets away; car triggers stop and
/// start it too.
/// </summary>
public class MoveController : BaseBehaviour
{
    /// <summary>A node closer than this counts as reached.</summary>
    public const float ReachDistance = 0.5f;

    public PathNodes? Path;

    /// <summary>World units per second.</summary>
    public float Speed = 10f;

    /// <summary>The node driven to now.</summary>
    public Engine.Scenes.Transform? TrTarget;

    public bool isStop;

    public Rigidbody? Rigidbody;

    protected override void OnFirstTick()
    {
        Speed = 10f;
        Rigidbody = GetComponent<Rigidbody>();
        if (Rigidbody == null) SceneObject.AddComponent<Rigidbody>();
        if (Path == null)
        {
            Log.Error("MoveController: no path for " + SceneObject.Name);
            return;
        }
        TrTarget = Path.GetNextNode(Path.TrStartNode);
    }

    protected override void OnTick()
    {
        if (isStop || TrTarget == null) return;
        var here = Transform.Position;
        var target = TrTarget.Position;
        if (Vector3.Distance(here, target) < ReachDistance)
        {
            TrTarget = Path?.GetNextNode(TrTarget);
            return;
        }
        Transform.LookAt(target);
        Transform.Position = here + Transform.Forward * (Speed * Time.DeltaTime);
    }

    public virtual void Stop() => isStop = true;

    public virtual void Move() => isStop = false;
}
