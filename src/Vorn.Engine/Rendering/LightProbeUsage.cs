namespace Vorn.Engine.Rendering;

/// <summary>How a renderer takes light probes (stored; the lit shaders use the ambient light).</summary>
public enum LightProbeUsage
{
    Off = 0,
    BlendProbes = 1,
    UseProxyVolume = 2,
    CustomProvided = 4,
}
