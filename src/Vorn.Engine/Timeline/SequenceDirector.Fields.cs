/*
 * Sets up a director from template fields through its public properties, so their setters' checks
 * and side effects apply.
 */
using Vorn.Engine.Assets;

namespace Vorn.Engine.Timeline;

/// <remarks>Template fields: "playableAsset" (a timeline), "playOnAwake", "extrapolationMode" and "time".</remarks>
public sealed partial class SequenceDirector : ITemplateFields
{
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        PlayableAsset = f.AssetField("playableAsset", PlayableAsset);
        PlayOnAwake = f.BoolField("playOnAwake", PlayOnAwake);
        ExtrapolationMode = f.EnumField("extrapolationMode", ExtrapolationMode);
        // Comes after the asset: replacing that while a graph exists calls Stop, which would
        // return this time to 0.
        Time = f.FloatField("time", (float)Time);
    }
}
