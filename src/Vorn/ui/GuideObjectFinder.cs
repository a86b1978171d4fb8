using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>The name the tutorial scripts look an object up by: the template's, or an ancestor's <see cref="useParent"/> levels up.</summary>
/// <remarks>Thread: main only.</remarks>
public class GuideObjectFinder : Behaviour, ITemplateFields
{
    public string? name;
    public string? centainName;
    public int useParent;

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (f.Has("name", out SerializedValue n))
        {
            name = n.AsString();
        }

        useParent = f.IntField("useParent", useParent);
    }

    /// <summary>Takes the name of the object <see cref="useParent"/> levels up, unless the template gave one.</summary>
    public void RefreshName()
    {
        if (!string.IsNullOrEmpty(centainName))
        {
            return;
        }

        Transform t = Transform;
        for (int i = 0; i < useParent && t.Parent is { } up; i++)
        {
            t = up;
        }

        name = t.GameObject.Name;
    }

    protected override void Start()
    {
        centainName = name;
        RefreshName();
    }
}
