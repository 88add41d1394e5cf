namespace Engine.UI;

/// <summary>How a canvas is put on the screen.</summary>
public enum RenderMode
{
    /// <summary>Over everything, after every camera; world units are screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Right after its camera draws (in the cameras' depth order); world units are screen pixels.
    /// Without a camera it draws as an overlay.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the 3D world, drawn in the pass of each camera that sees its layer.</summary>
    WorldSpace,
}
