using Engine.Physics;
using VarekEngine;

namespace Com.VarekGame.Hole.PathTools;

/// <summary>
/// Moves an object along a looped path. The hole's trigger stops a mover whose object it swallows and
/// restarts it when the object gets away.
/// </summary>
public class MoveController : BaseBehaviour
{
    public bool isStop;
    public Rigidbody? Rigidbody;

    public virtual void Stop() => isStop = true;

    public virtual void Move() => isStop = false;
}
