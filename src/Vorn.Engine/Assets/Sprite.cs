using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Assets;

/// <summary>A rectangle of a texture with pivot, border and pixels per unit.</summary>
/// <remarks>Main thread.</remarks>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
        : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public override AssetKind Kind => AssetKind.Sprite;

    public Texture2D? Texture { get; }

    /// <summary>Pixel rectangle in the texture as (x, y, width, height).</summary>
    public Rect Rect { get; }

    /// <summary>Pivot relative to the rectangle, (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice border as (left, bottom, right, top) pixels.</summary>
    public Vector4 Border { get; }
}
