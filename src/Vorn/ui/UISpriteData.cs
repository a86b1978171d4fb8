namespace Vorn.UI;

/// <summary>
/// One sprite of an atlas: its rectangle in the atlas texture (pixels, y from the top row), the border that
/// sliced drawing keeps unscaled, and the transparent padding trimmed off around it.
/// </summary>
public sealed class UISpriteData
{
    public string name = "Sprite";
    public int x;
    public int y;
    public int width;
    public int height;
    public int borderLeft;
    public int borderRight;
    public int borderTop;
    public int borderBottom;
    public int paddingLeft;
    public int paddingRight;
    public int paddingTop;
    public int paddingBottom;

    public bool hasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;

    public bool hasPadding => (paddingLeft | paddingRight | paddingTop | paddingBottom) != 0;

    public void SetRect(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public void SetPadding(int left, int bottom, int right, int top)
    {
        paddingLeft = left;
        paddingBottom = bottom;
        paddingRight = right;
        paddingTop = top;
    }

    public void SetBorder(int left, int bottom, int right, int top)
    {
        borderLeft = left;
        borderBottom = bottom;
        borderRight = right;
        borderTop = top;
    }

    public void CopyFrom(UISpriteData? sd)
    {
        if (sd is null)
        {
            return;
        }

        name = sd.name;
        SetRect(sd.x, sd.y, sd.width, sd.height);
        SetBorder(sd.borderLeft, sd.borderBottom, sd.borderRight, sd.borderTop);
        SetPadding(sd.paddingLeft, sd.paddingBottom, sd.paddingRight, sd.paddingTop);
    }

    /// <summary>
    /// Why the record cannot be drawn from a texture of the given size, or none when it can: the rectangle
    /// must lie inside the texture and the borders inside the rectangle.
    /// </summary>
    public string? CheckAgainst(int textureWidth, int textureHeight)
    {
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || (long)x + width > textureWidth || (long)y + height > textureHeight)
        {
            return $"rectangle ({x}, {y}, {width}, {height}) lies outside the {textureWidth} x {textureHeight} texture";
        }

        if (borderLeft < 0 || borderRight < 0 || borderTop < 0 || borderBottom < 0
            || borderLeft + borderRight > width || borderTop + borderBottom > height)
        {
            return $"border ({borderLeft}, {borderBottom}, {borderRight}, {borderTop}) does not fit the {width} x {height} sprite";
        }

        if (paddingLeft < 0 || paddingRight < 0 || paddingTop < 0 || paddingBottom < 0)
        {
            return "padding is negative";
        }

        return null;
    }
}
