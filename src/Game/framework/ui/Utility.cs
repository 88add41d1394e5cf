using System.Numerics;
using Engine.Devices;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace VarekEngine;

/// <summary>
/// Whether the pointer is over the UI, and physics raycasts from the screen. The layer filters take a bit
/// mask, or, with <c>bOperation</c> true, a layer number (only its lowest five bits count).
/// </summary>
public class Utility
{
    /// <summary>
    /// With a finger down, whether the first finger is over a UI element; otherwise, when the left mouse button
    /// went down this frame, whether the mouse is; otherwise false (a mouse resting over the UI does not count).
    /// </summary>
    public static bool IsPointerOver()
    {
        var events = EventSystem.Current;
        if (Input.TouchCount > 0) return events != null && events.IsPointerOverGameObject(Input.GetTouch(0).FingerId);
        if (Input.GetMouseButtonDown(0)) return events != null && events.IsPointerOverGameObject();
        return false;
    }

    /// <summary>The same as <see cref="IsPointerOver"/>, for scripts that hold a <see cref="Utility"/>.</summary>
    public bool IsPointerOverNode() => IsPointerOver();

    public static bool GetRaycastHit(Ray ray, float maxDistance, out RaycastHit hit) =>
        Cast(ray, maxDistance, PhysicsSettings.DefaultRaycastLayers, out hit);

    public static bool GetRaycastHit(Ray ray, float maxDistance, int layerMask, bool bOperation, out RaycastHit hit) =>
        Cast(ray, maxDistance, Mask(layerMask, bOperation), out hit);

    /// <summary>The hit alone; the empty record when nothing is hit.</summary>
    public static RaycastHit GetRaycastHit(Ray ray, float maxDistance)
    {
        GetRaycastHit(ray, maxDistance, out var hit);
        return hit;
    }

    public static RaycastHit GetRaycastHit(Ray ray, float maxDistance, int layerMask, bool bOperation)
    {
        GetRaycastHit(ray, maxDistance, layerMask, bOperation, out var hit);
        return hit;
    }

    /// <summary>What the ray from <paramref name="camera"/> through the screen point hits first; none without a camera or a hit.</summary>
    public static Transform? GetRaycastHitTarget(Camera? camera, Vector3 screenPoint, float maxDistance) =>
        Target(camera, screenPoint, maxDistance, PhysicsSettings.DefaultRaycastLayers);

    public static Transform? GetRaycastHitTarget(Camera? camera, Vector3 screenPoint, float maxDistance, int layerMask, bool bOperation) =>
        Target(camera, screenPoint, maxDistance, Mask(layerMask, bOperation));

    /// <summary>Whether the ray from the camera through the screen point hits; the point is zero unless it does.</summary>
    public static bool GetRaycastHitPoint(Camera? camera, Vector3 screenPoint, float maxDistance, out Vector3 point) =>
        Point(camera, screenPoint, maxDistance, PhysicsSettings.DefaultRaycastLayers, out point);

    public static bool GetRaycastHitPoint(Camera? camera, Vector3 screenPoint, float maxDistance, int layerMask, bool bOperation, out Vector3 point) =>
        Point(camera, screenPoint, maxDistance, Mask(layerMask, bOperation), out point);

    /// <summary>The hit point alone; zero without a camera or a hit.</summary>
    public static Vector3 GetRaycastHitPoint(Camera? camera, Vector3 screenPoint, float maxDistance)
    {
        Point(camera, screenPoint, maxDistance, PhysicsSettings.DefaultRaycastLayers, out var point);
        return point;
    }

    public static Vector3 GetRaycastHitPoint(Camera? camera, Vector3 screenPoint, float maxDistance, int layerMask, bool bOperation)
    {
        Point(camera, screenPoint, maxDistance, Mask(layerMask, bOperation), out var point);
        return point;
    }

    /// <summary>What lies under the pointer, seen through the main camera.</summary>
    public static Transform? GetRaycastHitTargetByMousePoint(float distance) =>
        GetRaycastHitTarget(Camera.Main, PointerPoint, distance);

    public static Transform? GetRaycastHitTargetByMousePoint(int layerMask, float distance, bool bOperation) =>
        GetRaycastHitTarget(Camera.Main, PointerPoint, distance, layerMask, bOperation);

    /// <summary>The point under the pointer, seen through the main camera; zero when nothing lies within the distance.</summary>
    public static Vector3 GetRaycastHitPointByMousePoint(float distance) =>
        GetRaycastHitPoint(Camera.Main, PointerPoint, distance);

    public static Vector3 GetRaycastHitPointByMousePoint(int layerMask, float distance, bool bOperation) =>
        GetRaycastHitPoint(Camera.Main, PointerPoint, distance, layerMask, bOperation);

    private static Vector3 PointerPoint => new(Input.MousePosition, 0f);

    private static int Mask(int layerMask, bool bOperation) => bOperation ? 1 << (layerMask & 31) : layerMask;

    private static bool Cast(Ray ray, float maxDistance, int mask, out RaycastHit hit)
    {
        hit = default;
        var host = GameHost.Current;
        return host is not null && PhysicsWorld.For(host).Raycast(ray, out hit, maxDistance, mask);
    }

    private static Transform? Target(Camera? camera, Vector3 screenPoint, float maxDistance, int mask)
    {
        if (camera == null) return null;
        return Cast(camera.ScreenPointToRay(screenPoint), maxDistance, mask, out var hit) ? hit.Transform : null;
    }

    private static bool Point(Camera? camera, Vector3 screenPoint, float maxDistance, int mask, out Vector3 point)
    {
        point = Vector3.Zero;
        if (camera == null) return false;
        if (!Cast(camera.ScreenPointToRay(screenPoint), maxDistance, mask, out var hit)) return false;
        point = hit.Point;
        return true;
    }
}
