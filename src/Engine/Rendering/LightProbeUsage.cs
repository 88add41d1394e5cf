/*
 * Selects whether light probes are blended; an unset value means Off.
 */
namespace Engine.Rendering;

public enum LightProbeUsage
{
    Off,
    BlendProbes,
}
