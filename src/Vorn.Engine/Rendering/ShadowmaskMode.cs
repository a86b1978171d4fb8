namespace Vorn.Engine.Rendering;

/// <summary>How baked shadows mix with real-time ones: the mask everywhere, or only past the shadow distance.</summary>
public enum ShadowmaskMode
{
    Shadowmask = 0,
    DistanceShadowmask = 1,
}
