using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;

namespace Vorn.Render.TimelineClips;

/// <summary>A cut-scene clip that ramps the scene's ambient intensity from <see cref="startIntensity"/> to <see cref="targetIntensity"/> over its length.</summary>
/// <remarks>Main thread. Stored fields: "startIntensity", "targetIntensity".</remarks>
public sealed class EnvironmentLightingIntensityPlayableAsset : PlayableAsset, ITemplateFields
{
    public EnvironmentLightingIntensityPlayableAsset()
        : base(nameof(EnvironmentLightingIntensityPlayableAsset))
    {
    }

    public float startIntensity = 0.9f;
    public float targetIntensity = 0.9f;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) =>
        Playable.Create(graph, new EnvironmentLightingIntensityPlayableBehaviour { startIntensity = startIntensity, targetIntensity = targetIntensity });

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        startIntensity = f.FloatField(nameof(startIntensity), startIntensity);
        targetIntensity = f.FloatField(nameof(targetIntensity), targetIntensity);
    }
}
