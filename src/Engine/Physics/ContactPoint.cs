using System.Numerics;

namespace Engine.Physics;

/// <summary>One point where two colliders touch, seen from the object that is told.</summary>
/// <param name="Point">The point in world space.</param>
/// <param name="Normal">The contact normal, pointing from the other collider towards this one.</param>
/// <param name="Separation">Negative while the two overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
