/*
 * Carries a button's style values; ApplyStyle runs after the base has read IsFirst and Style, and
 * hands the reader each current value beside its name.
 */
using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.UI.Styles;

public class VornStyleButton : VornStyleBase
{
    public Vector2 BtnSize;
    public int FontSizeChange;
    public int BaseDepth;

    protected override void ApplyStyle(TemplateFieldReader f)
    {
        BtnSize = f.Vector2Field("BtnSize", BtnSize);
        FontSizeChange = f.IntField("FontSizeChange", FontSizeChange);
        BaseDepth = f.IntField("BaseDepth", BaseDepth);
    }
}
