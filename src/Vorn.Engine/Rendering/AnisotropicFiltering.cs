namespace Vorn.Engine.Rendering;

/// <summary>Whether textures are sampled anisotropically: never, as each texture asks, or always.</summary>
public enum AnisotropicFiltering
{
    Disable = 0,
    Enable = 1,
    ForceEnable = 2,
}
