using System.Numerics;

namespace Vorn.UI;

/// <summary>
/// A glyph as text layout uses it, in pixels of its size: extents against the pen (x right, y up from the
/// baseline), the advance, and where it lies in its font's atlas texture.
/// </summary>
public struct UIGlyph
{
    public float Left;
    public float Right;

    /// <summary>Top of the glyph above the baseline.</summary>
    public float Top;

    /// <summary>Bottom of the glyph (below the baseline when negative).</summary>
    public float Bottom;

    public float Advance;

    /// <summary>Texture coordinates of the bottom-left and top-right corners.</summary>
    public Vector2 Uv0;
    public Vector2 Uv1;

    /// <summary>Whether there is anything to draw (a space has none).</summary>
    public bool HasPixels;

    /// <summary>The face has no slanted style, so the quad is sheared instead.</summary>
    public bool Slant;

    /// <summary>No font has the character: this is the replacement box.</summary>
    public bool Missing;
}
