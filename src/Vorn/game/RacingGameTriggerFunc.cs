using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>
/// On a racing trigger volume: the names of the functions of the car's script table to call when the car
/// enters and leaves it (empty for none). The stay name is kept but never called.
/// </summary>
public sealed class RacingGameTriggerFunc : Behaviour, ITemplateFields
{
    public string enterFunc = string.Empty;
    public string stayFunc = string.Empty;
    public string exitFunc = string.Empty;

    /// <summary>Takes "enterFunc", "stayFunc" and "exitFunc" from the trigger's scene object.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        enterFunc = f.Has(nameof(enterFunc), out SerializedValue enter) ? enter.AsString() : enterFunc;
        stayFunc = f.Has(nameof(stayFunc), out SerializedValue stay) ? stay.AsString() : stayFunc;
        exitFunc = f.Has(nameof(exitFunc), out SerializedValue exit) ? exit.AsString() : exitFunc;
    }

    public string GetEnterFunc() => enterFunc;

    public string GetStayFunc() => stayFunc;

    public string GetExitFunc() => exitFunc;
}
