namespace Vorn.Engine.Rendering;

/// <summary>A light's own shadow map size class; the quality settings' one when not set.</summary>
public enum LightShadowResolution
{
    FromQualitySettings = -1,
    Low = 0,
    Medium = 1,
    High = 2,
    VeryHigh = 3,
}
