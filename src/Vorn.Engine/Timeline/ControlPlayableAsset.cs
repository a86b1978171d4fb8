using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Timeline;

/// <summary>
/// A clip that shows a scene object while it plays: the object is made active when the timeline plays
/// into the clip and given back its former state when the clip's span ends or the timeline stops (a
/// director's pause leaves it as it is). The object is named by <see cref="SourceGameObject"/>.
/// </summary>
/// <remarks>Main thread. Stored field: "sourceGameObject" as {"exposedName": name}.</remarks>
public sealed class ControlPlayableAsset : PlayableAsset, ITemplateFields
{
    public ControlPlayableAsset()
        : base(nameof(ControlPlayableAsset))
    {
    }

    public ExposedReference<GameObject> SourceGameObject { get; set; }

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) =>
        Playable.Create(graph, new ControlPlayableBehaviour(this));

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        if (fields.TryGetValue("sourceGameObject", out SerializedValue? source))
        {
            SourceGameObject = new ExposedReference<GameObject>(source["exposedName"].AsString(), null);
        }
    }
}
