using Engine.Rendering;
using Engine.Scenes;

namespace VarekEngine;

/// <summary>
/// The UI camera of the root: on creation, unless the root already holds a camera, it adds one to its object
/// that clears depth only, sees only the layer "UI" and draws after the scene cameras (depth 10).
/// The setters return the component, so calls chain.
/// </summary>
public class UiCamera : BaseBehaviour
{
    /// <summary>The camera this component added; none when the root already had one.</summary>
    public Camera? Camera { get; private set; }

    protected override void OnCreated()
    {
        var root = UiRoot.FindActive();
        var holder = root != null ? root.SceneObject : SceneObject;
        if (holder.GetComponentInChildren<Camera>() != null) return;
        Camera = SceneObject.AddComponent<Camera>();
        Camera.ClearFlags = CameraClearFlags.Skybox;
        Set();
    }

    public void Set() => SetFlag(CameraClearFlags.Depth).SetMask("UI").SetDepth(10);

    public UiCamera SetFlag(CameraClearFlags flag)
    {
        if (Camera != null) Camera.ClearFlags = flag;
        return this;
    }

    /// <summary>Only the named layer is seen.</summary>
    public UiCamera SetMask(string layerName) => SetMask(LayerMask.GetMask(layerName));

    public UiCamera SetMask(int mask)
    {
        if (Camera != null) Camera.CullingMask = mask;
        return this;
    }

    public UiCamera SetDepth(int depth)
    {
        if (Camera != null) Camera.Depth = depth;
        return this;
    }
}
