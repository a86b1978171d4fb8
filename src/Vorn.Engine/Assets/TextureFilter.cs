namespace Vorn.Engine.Assets;

/// <summary>Texture sampling filter.</summary>
public enum TextureFilter
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}
