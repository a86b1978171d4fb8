namespace Vorn.Engine.Assets;

/// <summary>What a render texture is made of; temporary render textures are pooled by it.</summary>
public readonly record struct RenderTextureDescriptor(
    int Width,
    int Height,
    RenderTextureFormat ColorFormat = RenderTextureFormat.Default,
    int DepthBufferBits = 0,
    bool UseMipMap = false,
    bool AutoGenerateMips = true,
    int MsaaSamples = 1)
{
    /// <summary>Formats the device treats as the same are one format here.</summary>
    public RenderTextureFormat ResolvedFormat => ColorFormat switch
    {
        RenderTextureFormat.Default => RenderTextureFormat.ARGB32,
        RenderTextureFormat.DefaultHDR => RenderTextureFormat.ARGBHalf,
        _ => ColorFormat,
    };

    /// <summary>0, 16 or 24 (24 includes an 8-bit stencil); other values round up to the next of these.</summary>
    public int ResolvedDepth => DepthBufferBits <= 0 ? 0 : DepthBufferBits <= 16 ? 16 : 24;
}
