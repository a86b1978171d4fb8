namespace Vorn.Engine.Rendering;

/// <summary>How a renderer takes light probes (blend probes lights it from the scene's probes; the others take the ambient light).</summary>
public enum LightProbeUsage
{
    Off = 0,
    BlendProbes = 1,
    UseProxyVolume = 2,
    CustomProvided = 4,
}
