namespace Vorn.Engine.Assets;

/// <summary>The pixel layouts a 2D texture can take raw data in; on the CPU every texture keeps RGBA bytes.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    R8 = 63,
}
