using Engine.Scenes;

namespace VarekEngine;

/// <summary>
/// The UI root object: on creation it takes the UI camera and canvas from its descendants, or makes them as
/// children ("UiCamera", then "UiCanvas"), and takes the scene's UI event system or makes one. The enabled
/// root is <see cref="uiRoot"/>.
/// </summary>
public class UiRoot : BaseBehaviour
{
#pragma warning disable IDE1006 // the name the scripts and the parts use
    /// <summary>The current root: set on creation and whenever a root is switched on, cleared when it is switched off.</summary>
    public static UiRoot? uiRoot;
#pragma warning restore IDE1006

    public UiCamera? UiCamera { get; private set; }

    public UiCanvas? UiCanvas { get; private set; }

    public UiEventSystem? UIEventSystem { get; private set; }

    /// <summary>The first active root in the loaded scenes, or none.</summary>
    internal static UiRoot? FindActive() => SceneObject.FindObjectOfType<UiRoot>();

    protected override void OnCreated()
    {
        uiRoot = this;
        var camera = SceneObject.GetComponentInChildren<UiCamera>();
        if (camera == null)
        {
            UiCamera = SceneObject.AddChildComponent<UiCamera>();
            UiCanvas = SceneObject.AddChildComponent<UiCanvas>();
        }
        else
        {
            UiCamera = camera;
            UiCanvas = SceneObject.GetComponentInChildren<UiCanvas>();
        }
        UIEventSystem = SceneObject.FindObjectOfType<UiEventSystem>() ?? SceneObject.AddChildComponent<UiEventSystem>();
    }

    protected override void OnActivated() => uiRoot = this;

    // Only the current root clears the reference: switching off some other root leaves the current one in place.
    protected override void OnDeactivated()
    {
        if (ReferenceEquals(uiRoot, this)) uiRoot = null;
    }
}
