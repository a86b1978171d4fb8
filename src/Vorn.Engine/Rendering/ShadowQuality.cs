namespace Vorn.Engine.Rendering;

/// <summary>Which real-time shadows are drawn.</summary>
public enum ShadowQuality
{
    Disable = 0,
    HardOnly = 1,
    All = 2,
}
