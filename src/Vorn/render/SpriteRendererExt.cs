using Vorn.Engine.Rendering;

namespace Vorn.Render;

/// <summary>The framework's addition to sprite renderers.</summary>
public static class SpriteRendererExt
{
    /// <summary>Switches light-probe and reflection-probe blending on (blend probes) or off.</summary>
    public static void EnableLightProbe(this SpriteRenderer spriteRenderer, bool enable)
    {
        ArgumentNullException.ThrowIfNull(spriteRenderer);
        spriteRenderer.LightProbeUsage = enable ? LightProbeUsage.BlendProbes : LightProbeUsage.Off;
        spriteRenderer.ReflectionProbeUsage = enable ? ReflectionProbeUsage.BlendProbes : ReflectionProbeUsage.Off;
    }
}
