using System.Numerics;

namespace Vorn.Engine.Assets;

/// <summary>Lightmap placement of one renderer of a scene.</summary>
public sealed class RendererRef
{
    public int RendererIndex;
    public int LightmapIndex;

    /// <summary>Lightmap scale in x and y, offset in z and w.</summary>
    public Vector4 LightmapOffsetScale;
    public string RendererName = string.Empty;
}
