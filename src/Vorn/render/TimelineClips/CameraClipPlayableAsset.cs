using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;

namespace Vorn.Render.TimelineClips;

/// <summary>A cut-scene clip that sets the near clip distance of the camera named <see cref="cameraName"/> under the timeline's object.</summary>
/// <remarks>Main thread. Stored fields: "cameraName", "nearClip".</remarks>
public sealed class CameraClipPlayableAsset : PlayableAsset, ITemplateFields
{
    public CameraClipPlayableAsset()
        : base(nameof(CameraClipPlayableAsset))
    {
    }

    public string? cameraName;
    public float nearClip = 0.01f;

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) =>
        Playable.Create(graph, new CameraClipPlayableBehaviour { root = owner, cameraName = cameraName, nearClip = nearClip });

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (f.Has(nameof(cameraName), out SerializedValue name))
        {
            cameraName = name.AsString();
        }

        nearClip = f.FloatField(nameof(nearClip), nearClip);
    }
}
