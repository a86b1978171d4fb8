namespace Vorn.Engine.Rendering;

/// <summary>How a renderer takes reflection probes (stored; every renderer reflects the frame's one environment cube).</summary>
public enum ReflectionProbeUsage
{
    Off = 0,
    BlendProbes = 1,
    BlendProbesAndSkybox = 2,
    Simple = 3,
}
