using System.Numerics;
using Engine.Mathematics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- queries -------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider that <paramref name="ray"/> meets within <paramref name="maxDistance"/>, on a
    /// layer of <paramref name="layerMask"/>. Colliders the ray starts inside are not reported.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsSettings.DefaultRaycastLayers)
    {
        hit = default;
        if (!(maxDistance > 0f)) return false;
        queryMask = layerMask;
        queryTriggers = Settings.QueriesHitTriggers;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!world.DynamicTree.RayCast(ray.Origin, ray.Direction, limit, rayPre, rayPost, out var proxy, out var normal, out float lambda))
            return false;
        var collider = OwnerOf(proxy!);
        if (collider is null) return false;
        hit = new RaycastHit(ray.GetPoint(lambda), normal, lambda, collider);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsSettings.DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/> on the masked layers, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsSettings.DefaultRaycastLayers)
    {
        var results = new List<RaycastHit>();
        RaycastAll(ray, results, maxDistance, layerMask);
        return results.ToArray();
    }

    /// <summary>Appends every hit to <paramref name="results"/>, nearest first; returns how many were added.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsSettings.DefaultRaycastLayers)
    {
        if (!(maxDistance > 0f)) return 0;
        int start = results.Count;
        bool hitTriggers = Settings.QueriesHitTriggers;
        JVector origin = ray.Origin;
        JVector direction = ray.Direction;
        candidates.Clear();
        world.DynamicTree.Query(candidates, origin, direction);
        for (int i = 0; i < candidates.Count; i++)
        {
            var collider = OwnerOf(candidates[i]);
            if (collider is null || !AcceptsLayer(collider, layerMask, hitTriggers)) continue;
            var shape = (RigidBodyShape)candidates[i];
            if (!shape.RayCast(origin, direction, out var normal, out float lambda)) continue;
            if (normal == JVector.Zero || lambda > maxDistance) continue;
            results.Add(new RaycastHit(ray.GetPoint(lambda), normal, lambda, collider));
        }
        candidates.Clear();
        results.Sort(start, results.Count - start, HitComparer.Instance);
        // One collider made of several shapes (a mesh) counts once, at its nearest point.
        for (int i = results.Count - 1; i > start; i--)
            for (int j = start; j < i; j++)
                if (ReferenceEquals(results[j].Collider, results[i].Collider))
                {
                    results.RemoveAt(i);
                    break;
                }
        return results.Count - start;
    }

    private sealed class HitComparer : IComparer<RaycastHit>
    {
        public static readonly HitComparer Instance = new();

        public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
    }

    private static bool AcceptsLayer(Collider c, int mask, bool hitTriggers) =>
        (mask & (1 << c.SceneObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    private bool AcceptsRayCandidate(IDynamicTreeProxy proxy) =>
        OwnerOf(proxy) is { } c && AcceptsLayer(c, queryMask, queryTriggers);

    // A ray that starts inside a shape reports it with a zero normal; such shapes are passed over.
    private static bool AcceptsRayHit(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;
}
