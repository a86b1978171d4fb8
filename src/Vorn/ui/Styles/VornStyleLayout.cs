/*
 * Adds no fields, so only the base's IsFirst and Style are read.
 */
using Vorn.Engine.Assets;

namespace Vorn.UI.Styles;

public class VornStyleLayout : VornStyleBase
{
    protected override void ApplyStyle(TemplateFieldReader f)
    {
    }
}
