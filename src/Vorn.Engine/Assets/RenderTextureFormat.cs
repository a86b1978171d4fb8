namespace Vorn.Engine.Assets;

/// <summary>The colour layouts a render texture can have.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel with alpha.</summary>
    ARGB32 = 0,

    /// <summary>Depth only: no colour, the depth buffer is the texture.</summary>
    Depth = 1,

    /// <summary>16-bit floats per channel with alpha.</summary>
    ARGBHalf = 2,

    /// <summary>Depth for shadow maps, sampled as a texture.</summary>
    Shadowmap = 3,

    /// <summary>5, 6 and 5 bits, no alpha.</summary>
    RGB565 = 4,

    /// <summary>The device's usual colour layout (ARGB32 here).</summary>
    Default = 7,

    /// <summary>32-bit floats per channel with alpha.</summary>
    ARGBFloat = 11,

    /// <summary>The device's usual high-range layout (ARGBHalf here).</summary>
    DefaultHDR = 9,

    /// <summary>One 16-bit float channel.</summary>
    RHalf = 15,

    /// <summary>One 8-bit channel.</summary>
    R8 = 16,
}
