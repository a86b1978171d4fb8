namespace Vorn.Engine.Assets;

/// <summary>Texture coordinate wrapping.</summary>
public enum TextureWrap
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
}
