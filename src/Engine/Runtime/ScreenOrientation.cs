/*
 * Names the orientations that HostSettings stores and Screen exposes.
 */
namespace Engine.Runtime;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}
