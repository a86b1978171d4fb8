/*
 * Adds nothing to read, leaving just the base's IsFirst and Style.
 */
using Vorn.Engine.Assets;

namespace Vorn.UI.Styles;

public class VornStyleListAnim : VornStyleBase
{
    protected override void ApplyStyle(TemplateFieldReader f)
    {
    }
}
