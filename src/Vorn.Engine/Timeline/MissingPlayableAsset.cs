using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Timeline;

/// <summary>The stand-in for a clip asset whose type is not registered: it keeps the stored data and does nothing.</summary>
public sealed class MissingPlayableAsset : PlayableAsset
{
    internal MissingPlayableAsset(string name, string typeName, IReadOnlyDictionary<string, SerializedValue> fields)
        : base(name)
    {
        TypeName = typeName;
        Fields = fields;
    }

    public string TypeName { get; }

    public IReadOnlyDictionary<string, SerializedValue> Fields { get; }

    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph);
}
