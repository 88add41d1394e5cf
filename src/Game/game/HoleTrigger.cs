using System.Numerics;
using Com.VarekGame.Hole.PathTools;
using Engine.Physics;
using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>
/// The trigger volume of a hole (its child "ColliderTrigger"). Each physics step it pulls every
/// swallowable object inside it down and lets physics move it; what fits the hole is put on the hole's
/// layer, where the city ground no longer holds it. What leaves the volume before it has sunk goes back
/// to the building layer.
/// </summary>
public class HoleTrigger : BaseTrigger
{
    /// <summary>Downward pull per unit of mass, each physics step.</summary>
    public const float Pull = 100f;

    /// <summary>Objects still at or above this height when they leave the volume have not fallen in.</summary>
    public const float SunkHeight = -0.5f;

    public BaseHole? Hole;

    /// <summary>The swallowable object of the last contact.</summary>
    public BaseBuilding? _script;

    protected override void OnOverlapStay(Collider col)
    {
        var hole = Hole;
        if (hole == null) return;
        var obj = col.SceneObject;
        if (hole.IsDead)
        {
            if (obj.Layer == hole.Layer) obj.Layer = HoleLayers.Building;
            return;
        }
        var building = obj.GetComponent<BaseBuilding>();
        _script = building;
        if (building == null) return;
        building.Hole = hole;
        var body = building.Rigbody;
        if (body != null)
        {
            body.AddForce(new Vector3(0f, -Pull, 0f) * body.Mass);
            body.IsKinematic = false;
        }
        if (hole.HoleRadius >= building.EatedSize)
        {
            obj.GetComponent<MoveController>()?.Stop();
            obj.Layer = hole.Layer;
        }
    }

    protected override void OnOverlapExit(Collider col)
    {
        var hole = Hole;
        if (hole == null) return;
        var obj = col.SceneObject;
        if (obj.Layer != hole.Layer || obj.Transform.Position.Y < SunkHeight) return;
        obj.Layer = HoleLayers.Building;
        var mover = obj.GetComponent<MoveController>();
        if (mover == null) return;
        if (mover.Rigidbody != null) mover.Rigidbody.IsKinematic = true;
        mover.Move();
    }
}
