using System.Numerics;

namespace Engine.Rendering;

/// <summary>Instances of one mesh drawn with one material: one instanced draw call.</summary>
public sealed class DrawBatch
{
    internal DrawBatch(Material material, Mesh mesh, bool receiveShadows)
    {
        Material = material;
        Mesh = mesh;
        ReceiveShadows = receiveShadows;
    }

    public Material Material { get; }
    public Mesh Mesh { get; }

    /// <summary>World matrices of the instances; the first <see cref="Count"/> are this frame's.</summary>
    public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];
    public int Count { get; private set; }
    public bool ReceiveShadows { get; }
    internal int LastUsedFrame;

    internal void Add(in Matrix4x4 world)
    {
        if (Count == Transforms.Length)
        {
            var grown = new Matrix4x4[Transforms.Length * 2];
            Array.Copy(Transforms, grown, Count);
            Transforms = grown;
        }
        Transforms[Count++] = world;
    }

    internal void Reset() => Count = 0;
}
