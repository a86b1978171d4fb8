namespace Vorn.Engine.Rendering;

/// <summary>How the directional shadow map follows the camera: fitted closely, or stable against shimmering.</summary>
public enum ShadowProjection
{
    CloseFit = 0,
    StableFit = 1,
}
