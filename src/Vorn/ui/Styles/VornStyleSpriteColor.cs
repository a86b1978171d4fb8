/*
 * Has no fields of its own; the base's two are still read.
 */
using Vorn.Engine.Assets;

namespace Vorn.UI.Styles;

public class VornStyleSpriteColor : VornStyleBase
{
    protected override void ApplyStyle(TemplateFieldReader f)
    {
    }
}
