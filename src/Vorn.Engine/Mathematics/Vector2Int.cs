namespace Vorn.Engine.Mathematics;

/// <summary>A pair of whole numbers: a size or an offset in whole units.</summary>
public readonly record struct Vector2Int(int X, int Y)
{
    public static Vector2Int Zero => default;

    /// <summary>Each part cut toward zero; parts that are not finite become 0.</summary>
    public static Vector2Int Truncate(System.Numerics.Vector2 v) =>
        new(float.IsFinite(v.X) ? (int)Math.Clamp(v.X, int.MinValue, int.MaxValue) : 0, float.IsFinite(v.Y) ? (int)Math.Clamp(v.Y, int.MinValue, int.MaxValue) : 0);
}
