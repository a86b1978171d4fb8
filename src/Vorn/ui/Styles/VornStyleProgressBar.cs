/*
 * Carries a progress bar's size, step and depth, taken by field name in ApplyStyle after the base
 * has read its shared fields.
 */
using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.UI.Styles;

public class VornStyleProgressBar : VornStyleBase
{
    public Vector2 Size;
    public int Step;
    public int BaseDepth;

    protected override void ApplyStyle(TemplateFieldReader f)
    {
        Size = f.Vector2Field("Size", Size);
        Step = f.IntField("Step", Step);
        BaseDepth = f.IntField("BaseDepth", BaseDepth);
    }
}
