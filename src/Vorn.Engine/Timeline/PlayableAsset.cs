using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Timeline;

/// <summary>
/// An asset a timeline plays: the timeline itself, its tracks, and the clip assets that hold a clip's
/// authored values and make the behaviour that acts on each playback. Clip asset types are registered
/// with <see cref="TimelineWorld.ClipTypes"/> so that timelines in bundles can name them; a registered
/// type that implements <see cref="ITemplateFields"/> takes the clip's stored fields.
/// </summary>
/// <remarks>Main thread.</remarks>
public abstract class PlayableAsset : Asset
{
    protected PlayableAsset(string name = "")
        : base(name)
    {
    }

    public override AssetKind Kind => AssetKind.PlayableAsset;

    /// <summary>Seconds the asset plays for; for a clip asset, its clip's length when nothing else says.</summary>
    public virtual double Duration => 0;

    /// <summary>The outputs scripts bind by name; none unless the asset says.</summary>
    public virtual IReadOnlyList<PlayableBinding> Outputs => [];

    /// <summary>Makes the node that plays the asset in <paramref name="graph"/> for the director on <paramref name="owner"/>.</summary>
    public abstract Playable CreatePlayable(PlayableGraph graph, GameObject owner);
}
