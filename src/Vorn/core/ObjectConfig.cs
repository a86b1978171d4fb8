using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Core;

/// <summary>Free configuration values set on a scene object for the scripts.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class ObjectConfig : Behaviour, ITemplateFields
{
    public int configId;
    public int paramInt;
    public float paramFloat;
    public string paramStr = "";
    public bool paramBool;

    /// <summary>Takes the five values from a template under their own names.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        configId = f.IntField(nameof(configId), configId);
        paramInt = f.IntField(nameof(paramInt), paramInt);
        paramFloat = f.FloatField(nameof(paramFloat), paramFloat);
        paramStr = fields.TryGetValue(nameof(paramStr), out SerializedValue? s) ? s.AsString() : paramStr;
        paramBool = f.BoolField(nameof(paramBool), paramBool);
    }
}
