using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>A texture value with its scale (xy) and offset (zw).</summary>
public readonly record struct TextureSlot(Texture? Texture, Vector4 ScaleOffset)
{
    public static readonly Vector4 NoScaleOffset = new(1, 1, 0, 0);
}
