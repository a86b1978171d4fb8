/*
 * Carries a toggle's size, font size change, starting state and depth. ApplyStyle reads them by
 * field name after the base's fields, passing each current value along.
 */
using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.UI.Styles;

public class VornStyleToggle : VornStyleBase
{
    public Vector2 Size;
    public int FontSizeChange;
    public bool StartingState;
    public int BaseDepth;

    protected override void ApplyStyle(TemplateFieldReader f)
    {
        Size = f.Vector2Field("Size", Size);
        FontSizeChange = f.IntField("FontSizeChange", FontSizeChange);
        StartingState = f.BoolField("StartingState", StartingState);
        BaseDepth = f.IntField("BaseDepth", BaseDepth);
    }
}
