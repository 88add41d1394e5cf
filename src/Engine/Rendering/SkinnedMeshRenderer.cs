using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A renderer of a mesh bound to a skeleton. It keeps the mesh, the bones and the root bone; the
/// renderer draws the mesh in its bind pose at the object's place (vertices are not skinned).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? sharedMesh;
    [SerializeField] private Transform?[] bones = [];
    [SerializeField] private Transform? rootBone;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    /// <summary>A copy of the bone list; assign an array to change it.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])bones.Clone();
        set => bones = value is null ? [] : (Transform?[])value.Clone();
    }

    public Transform? RootBone
    {
        get => rootBone;
        set => rootBone = value;
    }

    public override Mesh? DrawnMesh => sharedMesh;
}
