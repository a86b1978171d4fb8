namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>The size and filter of a copied camera texture.</summary>
public enum Downsampling
{
    /// <summary>Full size.</summary>
    None = 0,

    /// <summary>Half size, bilinear filtering.</summary>
    TwoTimesBilinear = 1,

    /// <summary>Quarter size, a 4-tap box filter.</summary>
    FourTimesBox = 2,

    /// <summary>Quarter size, bilinear filtering.</summary>
    FourTimesBilinear = 3,
}
