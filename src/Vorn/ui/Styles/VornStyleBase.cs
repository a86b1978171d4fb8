using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI.Styles;

/// <summary>
/// The base of the style holders the makers' editor tool leaves on widgets: data only, carried from the
/// template and read by nothing at run time.
/// </summary>
public abstract class VornStyleBase : Behaviour, ITemplateFields
{
    public bool IsFirst = true;
    public int Style;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        IsFirst = f.BoolField("IsFirst", IsFirst);
        Style = f.IntField("Style", Style);
        ApplyStyle(f);
    }

    /// <summary>The holder's own fields, read by their names.</summary>
    protected abstract void ApplyStyle(TemplateFieldReader f);
}
