/*
 * Holds a colour as four bytes, blends two channel by channel through Mix, and widens to the float
 * Color by dividing by 255.
 */
using System.Globalization;

namespace Vorn.Engine.Mathematics;

/// <summary>A colour of four bytes, RGBA order. Thread: any.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // Mix casts to byte unchecked by range, so t must be within 0..1 here.
        t = Mathf.Clamp01(t);
        return new Color32(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    /// <summary>
    /// Each byte fills its own eight bits, so unequal colours never share a hash: (1, 2, 0, 0)
    /// gives 513.
    /// </summary>
    public override readonly int GetHashCode() => R | G << 8 | B << 16 | A << 24;

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"RGBA({R}, {G}, {B}, {A})");

    /// <summary>
    /// The difference is an int, so b may be below a; halves round to even: 0 to 255 at 0.5 is
    /// 127.5, giving 128.
    /// </summary>
    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}
