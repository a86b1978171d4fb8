namespace Vorn.TestSupport;

/// <summary>One pixel of a <see cref="PngImage"/>.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    /// <summary>The largest absolute difference over the four channels.</summary>
    public int MaxChannelDifference(Rgba32 other) =>
        Math.Max(Math.Max(Math.Abs(R - other.R), Math.Abs(G - other.G)), Math.Max(Math.Abs(B - other.B), Math.Abs(A - other.A)));
}
