namespace Vorn.Engine.Rendering;

/// <summary>How a renderer takes reflection probes (stored; the environment cube is the render settings').</summary>
public enum ReflectionProbeUsage
{
    Off = 0,
    BlendProbes = 1,
    BlendProbesAndSkybox = 2,
    Simple = 3,
}
