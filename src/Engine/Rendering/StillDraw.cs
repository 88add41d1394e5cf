namespace Engine.Rendering;

/// <summary>
/// A renderer's record for the cameras that keep their still draws (<see cref="Camera.KeepsStillDraws"/>): when its
/// transform last changed, and what it was (version, mesh, first material, count of materials) when it was drawn into
/// a kept copy, and which copy that was.
/// </summary>
internal struct StillDraw
{
    /// <summary>The transform version seen last, and the frame it was first seen in.</summary>
    public int Version, ChangedFrame, CheckedFrame;

    /// <summary>The transform changed at least once after the renderer was first seen.</summary>
    public bool Moved;

    /// <summary>The kept copy the renderer is drawn into (0: none), and what it looked like then.</summary>
    public int Layer, LayerVersion, LayerMaterials;
    public Mesh? LayerMesh;
    public Material? LayerMaterial;

    /// <summary>Where it stood in the world when it was drawn into the kept copy: what a redraw of its region clears.</summary>
    public Engine.Mathematics.Bounds LayerBounds;
}
