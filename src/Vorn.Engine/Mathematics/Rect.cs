/*
 * Stores a rectangle as a corner and a signed size, and derives the edges, centre and hit tests
 * from those four numbers on demand. A negative width or height is allowed: XMin, XMax, YMin and
 * YMax sort the two edges of their axis, and Contains and Overlaps go through them, so both work
 * whichever way the size points. Equality and the hash use the raw stored values instead.
 */
using System.Globalization;
using System.Numerics;

namespace Vorn.Engine.Mathematics;

/// <summary>An axis-aligned 2D rectangle from a corner (X, Y) and a size. Thread: any.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public static Rect Zero => default;

    /// <summary>
    /// The arguments are not sorted: MinMaxRect(5, 0, 2, 1) stores X 5 and Width -3, and XMin then
    /// reads 2.
    /// </summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) =>
        new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// The stored corner, which differs from Min when a size is negative; setting it moves the
    /// rectangle and keeps its size.
    /// </summary>
    public Vector2 Position
    {
        readonly get => new(X, Y);
        set
        {
            X = value.X;
            Y = value.Y;
        }
    }

    public Vector2 Size
    {
        readonly get => new(Width, Height);
        set
        {
            Width = value.X;
            Height = value.Y;
        }
    }

    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly Vector2 Min => new(XMin, YMin);
    public readonly Vector2 Max => new(XMax, YMax);
    /// <summary>
    /// Sorted because Width may be negative: X 10 with Width -4 gives XMin 6 and XMax 10.
    /// </summary>
    public readonly float XMin => MathF.Min(X, X + Width);
    public readonly float XMax => MathF.Max(X, X + Width);
    public readonly float YMin => MathF.Min(Y, Y + Height);
    public readonly float YMax => MathF.Max(Y, Y + Height);

    /// <summary>Inclusive at the min edges, exclusive at the max edges.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    /// <summary>True when the open interiors overlap (touching edges do not).</summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>Maps a point inside the rectangle to 0..1 coordinates.</summary>
    public static Vector2 PointToNormalized(Rect rect, Vector2 point) => new(
        Mathf.InverseLerp(rect.X, rect.XMax, point.X), Mathf.InverseLerp(rect.Y, rect.YMax, point.Y));

    /// <summary>
    /// Not clamped, so input outside 0..1 lands outside the rectangle: X 10, Width 20 and 1.5 give
    /// 40.
    /// </summary>
    public static Vector2 NormalizedToPoint(Rect rect, Vector2 normalized) => new(
        Mathf.LerpUnclamped(rect.X, rect.X + rect.Width, normalized.X),
        Mathf.LerpUnclamped(rect.Y, rect.Y + rect.Height, normalized.Y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>
    /// Compares representation, not area: (0, 0, 4, 4) and (4, 4, -4, -4) cover the same square but
    /// are unequal.
    /// </summary>
    public readonly bool Equals(Rect other) =>
        X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"(x:{X:F2}, y:{Y:F2}, width:{Width:F2}, height:{Height:F2})");
}
