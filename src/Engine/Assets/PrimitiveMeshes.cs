using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// Procedural meshes that content names instead of storing ("Cube", "Plane", "Cylinder", "Sphere",
/// "Capsule", "Cone", "Tube"). The renderer registers how each is made; one shared mesh per name is
/// made on first use. Names ignore case.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>The names content may use; the builder accepts these even before a renderer registers them.</summary>
    public static readonly IReadOnlyList<string> StandardNames = ["Cube", "Box", "Plane", "Quad", "Cylinder", "Sphere", "Capsule", "Cone", "Tube"];

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Func<Mesh>> Factories = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Mesh> Made = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(string name, Func<Mesh> factory)
    {
        lock (Gate)
        {
            Factories[name] = factory;
            Made.Remove(name);
        }
    }

    public static bool IsKnown(string name)
    {
        lock (Gate)
            return Factories.ContainsKey(name) || StandardNames.Contains(name, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The shared mesh of that name, or null when no factory is registered for it.</summary>
    public static Mesh? Get(string name)
    {
        lock (Gate)
        {
            if (Made.TryGetValue(name, out var mesh) && mesh != null) return mesh;
            if (!Factories.TryGetValue(name, out var factory)) return null;
            mesh = factory();
            if (string.IsNullOrEmpty(mesh.Name)) mesh.Name = name;
            Made[name] = mesh;
            return mesh;
        }
    }
}
