namespace Vorn.Engine.Mathematics;

/// <summary>A rectangle of whole pixels from its bottom-left corner (X, Y). Thread: any.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;

    public int YMax => Y + Height;

    /// <summary>The part of this rectangle inside (0, 0, width, height).</summary>
    public RectInt ClampTo(int width, int height)
    {
        int x0 = Math.Clamp(X, 0, width);
        int y0 = Math.Clamp(Y, 0, height);
        int x1 = Math.Clamp(XMax, 0, width);
        int y1 = Math.Clamp(YMax, 0, height);
        return new RectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
