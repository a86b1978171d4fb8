/*
 * Carries the icon and text style values of a widget, filled by ApplyStyle once the base has read
 * the shared fields.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.UI.Styles;

public class VornStyleEmpty : VornStyleBase
{
    public Vector2 IconSize;
    public Color IconColor;
    /// <summary>
    /// Set before any template is read, so 30 is the current value that ApplyStyle passes to the
    /// reader with the name.
    /// </summary>
    public int FontSize = 30;
    public Color TextColor;
    public int TextYOffset;
    public int BaseDepth;

    protected override void ApplyStyle(TemplateFieldReader f)
    {
        IconSize = f.Vector2Field("IconSize", IconSize);
        IconColor = f.ColorField("IconColor", IconColor);
        FontSize = f.IntField("FontSize", FontSize);
        TextColor = f.ColorField("TextColor", TextColor);
        TextYOffset = f.IntField("TextYOffset", TextYOffset);
        BaseDepth = f.IntField("BaseDepth", BaseDepth);
    }
}
