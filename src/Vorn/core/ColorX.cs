using Vorn.Engine.Mathematics;

namespace Vorn.Core;

/// <summary>Per-channel interpolation of colours.</summary>
public static class ColorX
{
    /// <summary>r, g, b, a with t[0] to t[3], each factor limited to 0..1.</summary>
    public static Color Lerp(Color from, Color to, float[] t) => new(
        Vector2X.Mix(from.R, to.R, t[0]),
        Vector2X.Mix(from.G, to.G, t[1]),
        Vector2X.Mix(from.B, to.B, t[2]),
        Vector2X.Mix(from.A, to.A, t[3]));
}
