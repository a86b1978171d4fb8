using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;

namespace Vorn.Render;

/// <summary>A timeline clip that sets the pipeline's shadow distance when it starts playing; nothing is restored after.</summary>
/// <remarks>Main thread. Stored field: "shadowDistance".</remarks>
public sealed class ShadowDistancePlayableAsset : PlayableAsset, ITemplateFields
{
    public float shadowDistance = 6f;

    public ShadowDistancePlayableAsset()
        : base(nameof(ShadowDistancePlayableAsset))
    {
    }

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) =>
        Playable.Create(graph, new ShadowDistancePlayableBehaviour { shadowDistance = shadowDistance });

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references) =>
        shadowDistance = new TemplateFieldReader(fields, references).FloatField(nameof(shadowDistance), shadowDistance);
}
