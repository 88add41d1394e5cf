using Engine.Physics;
using Engine.Scenes;
using VarekEngine;

namespace Com.VarekGame.Hole.PathTools;

/// <summary>
/// A trigger volume that lets its mover go while something is inside: what enters starts it, and it is
/// stopped again at each 3-second tick (the first at once) or when the last thing inside has left.
/// </summary>
public class CarTrigger : BaseTrigger
{
    public const float TickSeconds = 3f;

    public MoveController? Controller;

    /// <summary>Kept for the scenes; nothing reads it.</summary>
    public bool IsTrigger;

    public List<Transform> TrColliders = new();

    protected override void OnCreated() => InvokeRepeating(nameof(TryMove), 0f, TickSeconds);

    public void TryMove()
    {
        if (Controller != null) Controller.Stop();
    }

    protected override void OnOverlapEnter(Collider col)
    {
        if (Controller != null) Controller.Move();
    }

    protected override void OnOverlapStay(Collider col)
    {
        var t = col.Transform;
        if (!TrColliders.Contains(t)) TrColliders.Add(t);
    }

    protected override void OnOverlapExit(Collider col)
    {
        TrColliders.Remove(col.Transform);
        if (TrColliders.Count == 0 && Controller != null) Controller.Stop();
    }

    protected override void OnDestroyed() => CancelInvoke();
}
