namespace Vorn.Engine.Rendering;

/// <summary>The colour space a render texture is read and written in.</summary>
public enum RenderTextureReadWrite
{
    Default = 0,
    Linear = 1,
    SRGB = 2,
}
