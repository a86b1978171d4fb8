using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Timeline;

/// <summary>
/// One track of a timeline: its clips in order. It is its own output: scripts bind an object to it by
/// its name, and its clips' behaviours receive that object in each frame.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class TrackAsset : PlayableAsset
{
    private readonly List<TimelineClip> _clips;

    public TrackAsset(string name, IEnumerable<TimelineClip>? clips = null)
        : base(name)
    {
        _clips = clips is null ? new List<TimelineClip>() : new List<TimelineClip>(clips);
    }

    public override AssetKind Kind => AssetKind.TrackAsset;

    public List<TimelineClip> Clips => _clips;

    /// <summary>A muted track's clips do not play.</summary>
    public bool Muted { get; set; }

    public override double Duration
    {
        get
        {
            double end = 0;
            foreach (TimelineClip clip in _clips)
            {
                end = Math.Max(end, clip.End);
            }

            return end;
        }
    }

    public override IReadOnlyList<PlayableBinding> Outputs => [new PlayableBinding(Name, this)];

    /// <summary>A track holds no time of its own; the timeline's root plays its clips.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner) => Playable.Create(graph);
}
