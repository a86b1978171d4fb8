/*
 * Carries a label's text and layout values, read by field name after the base's shared fields.
 * Alignment and Overflow are kept as plain numbers and are not checked against an enumeration
 * here.
 */
using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.UI.Styles;

public class VornStyleText : VornStyleBase
{
    public Vector2 TextSize;
    public string? textStr;
    public int FontSizeChange;
    public Vector2 FontSpacing;
    public int Alignment;
    public int Overflow;
    public bool OverflowEllipsis;
    public bool KeepComponentWhenRefresh;

    protected override void ApplyStyle(TemplateFieldReader f)
    {
        TextSize = f.Vector2Field("TextSize", TextSize);
        // Assigned only when the field is present, so without it textStr keeps what it had, which
        // is null on a new holder.
        if (f.Has("textStr", out SerializedValue text))
        {
            textStr = text.AsString();
        }

        FontSizeChange = f.IntField("FontSizeChange", FontSizeChange);
        FontSpacing = f.Vector2Field("FontSpacing", FontSpacing);
        Alignment = f.IntField("Alignment", Alignment);
        Overflow = f.IntField("Overflow", Overflow);
        OverflowEllipsis = f.BoolField("OverflowEllipsis", OverflowEllipsis);
        KeepComponentWhenRefresh = f.BoolField("KeepComponentWhenRefresh", KeepComponentWhenRefresh);
    }
}
