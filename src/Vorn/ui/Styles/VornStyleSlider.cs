/*
 * Carries a slider's size and depth, read by field name once the base has read its own fields.
 */
using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.UI.Styles;

public class VornStyleSlider : VornStyleBase
{
    public Vector2 Size;
    public int BaseDepth;

    protected override void ApplyStyle(TemplateFieldReader f)
    {
        Size = f.Vector2Field("Size", Size);
        BaseDepth = f.IntField("BaseDepth", BaseDepth);
    }
}
