/*
 * Carries a size and a button flag, read from the template by name after the base's shared fields.
 */
using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.UI.Styles;

public class VornStylePop : VornStyleBase
{
    public Vector2 Size;
    public bool InfoBtn;

    protected override void ApplyStyle(TemplateFieldReader f)
    {
        Size = f.Vector2Field("Size", Size);
        InfoBtn = f.BoolField("InfoBtn", InfoBtn);
    }
}
