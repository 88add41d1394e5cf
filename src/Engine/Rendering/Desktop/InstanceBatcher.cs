using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering.Desktop;

/// <summary>
/// Per-instance data as the GPU reads it: the world matrix, then the tint. The engine's row-vector
/// matrix, read by the GPU column by column, is the column-vector matrix the shader multiplies with.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 Transform;
    public Vector4 Color;
}

/// <summary>
/// Merges a camera's opaque batches that differ only in their material colour (same program, mesh,
/// texture and shadow setting) into one instanced draw each, the tint travelling per instance. A city
/// of a few meshes in many colours is then drawn in a handful of calls, as one instanced call would.
/// </summary>
internal sealed unsafe class InstanceBatcher
{
    public sealed class Group
    {
        public GpuProgram Program = null!;
        public Mesh Mesh = null!;
        public Texture2D? Texture;
        public Material? Owner;
        public bool ReceiveShadows;
        public InstanceData[] Instances = new InstanceData[64];
        public float[] Depths = new float[64];
        public int Count;

        /// <summary>Orders the instances nearest first, so hidden surfaces fail the depth test before they are shaded.</summary>
        public void SortFrontToBack(Vector3 eye, Vector3 forward)
        {
            if (Count < 2) return;
            if (Depths.Length < Instances.Length) Depths = new float[Instances.Length];
            for (int i = 0; i < Count; i++)
            {
                ref var m = ref Instances[i].Transform;
                Depths[i] = Vector3.Dot(new Vector3(m.M41, m.M42, m.M43) - eye, forward);
            }
            Array.Sort(Depths, Instances, 0, Count);
        }

        public void Add(in Matrix4x4 world, Vector4 color)
        {
            if (Count == Instances.Length) Array.Resize(ref Instances, Instances.Length * 2);
            ref var slot = ref Instances[Count++];
            slot.Transform = world;
            slot.Color = color;
        }
    }

    private readonly record struct Key(GpuProgram Program, Mesh Mesh, Texture2D? Texture, Material? Owner, bool ReceiveShadows);

    private readonly Dictionary<Key, Group> index = new();
    private readonly List<Group> order = new();
    private readonly List<Group> spare = new();

    public IReadOnlyList<Group> Groups => order;

    public void Clear()
    {
        foreach (var g in order)
        {
            g.Count = 0;
            spare.Add(g);
        }
        order.Clear();
        index.Clear();
    }

    /// <summary>The group for a batch; materials whose programs read more than colour and texture keep their own.</summary>
    public Group For(GpuProgram program, Mesh mesh, Material material, bool receiveShadows)
    {
        var texture = (program.FeatureSet & GpuProgram.Features.Texture) != 0 ? material.MainTexture : null;
        var owner = program.Kind is ShaderProgram.DiffuseCutout ? material : null;
        var key = new Key(program, mesh, texture, owner, receiveShadows);
        if (!index.TryGetValue(key, out var group))
        {
            if (spare.Count > 0)
            {
                group = spare[^1];
                spare.RemoveAt(spare.Count - 1);
            }
            else group = new Group();
            group.Program = program;
            group.Mesh = mesh;
            group.Texture = texture;
            group.Owner = owner;
            group.ReceiveShadows = receiveShadows;
            index[key] = group;
            order.Add(group);
        }
        return group;
    }

    /// <summary>
    /// One instanced draw of <paramref name="count"/> instances of an uploaded mesh with the bound
    /// program (uniforms and textures already set): the instance data goes into a buffer of its own,
    /// attached to the mesh's vertex array for the call.
    /// </summary>
    public static void Draw(GpuProgram program, Raylib_cs.Mesh mesh, InstanceData[] instances, int count)
    {
        if (count <= 0 || program.InstanceTransform < 0) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        uint vbo;
        fixed (InstanceData* p = instances)
            vbo = Rlgl.LoadVertexBuffer(p, count * sizeof(InstanceData), false);
        const int Float = 0x1406;
        uint transform = (uint)program.InstanceTransform;
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(transform + i);
            Rlgl.SetVertexAttribute(transform + i, 4, Float, false, sizeof(InstanceData), (int)(i * 16));
            Rlgl.SetVertexAttributeDivisor(transform + i, 1);
        }
        bool tinted = program.InstanceColor >= 0;
        if (tinted)
        {
            uint color = (uint)program.InstanceColor;
            Rlgl.EnableVertexAttribute(color);
            Rlgl.SetVertexAttribute(color, 4, Float, false, sizeof(InstanceData), 64);
            Rlgl.SetVertexAttributeDivisor(color, 1);
        }
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);

        for (uint i = 0; i < 4; i++)
        {
            Rlgl.SetVertexAttributeDivisor(transform + i, 0);
            Rlgl.DisableVertexAttribute(transform + i);
        }
        if (tinted)
        {
            Rlgl.SetVertexAttributeDivisor((uint)program.InstanceColor, 0);
            Rlgl.DisableVertexAttribute((uint)program.InstanceColor);
        }
        Rlgl.DisableVertexArray();
        Rlgl.UnloadVertexBuffer(vbo);
    }
}
