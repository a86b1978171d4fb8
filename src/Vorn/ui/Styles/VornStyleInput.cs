/*
 * Carries an input's size, character limit and depth, which ApplyStyle takes from the template by
 * field name after the base's own fields.
 */
using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.UI.Styles;

public class VornStyleInput : VornStyleBase
{
    public Vector2 Size;
    public int CharacterLimit;
    public int BaseDepth;

    protected override void ApplyStyle(TemplateFieldReader f)
    {
        Size = f.Vector2Field("Size", Size);
        CharacterLimit = f.IntField("CharacterLimit", CharacterLimit);
        BaseDepth = f.IntField("BaseDepth", BaseDepth);
    }
}
