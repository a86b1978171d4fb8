using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Timeline;

/// <summary>
/// A timeline: tracks of clips that a <see cref="SequenceDirector"/> plays. Its outputs are its tracks,
/// in order, each under the track's name. Its length is the end of its last clip unless a length is set.
/// </summary>
/// <remarks>Main thread; the bundle reader may make it on a worker thread.</remarks>
public sealed class TimelineAsset : PlayableAsset
{
    private readonly List<TrackAsset> _tracks;
    private double _fixedDuration;

    public TimelineAsset(string name, IEnumerable<TrackAsset>? tracks = null)
        : base(name)
    {
        _tracks = tracks is null ? new List<TrackAsset>() : new List<TrackAsset>(tracks);
    }

    public override AssetKind Kind => AssetKind.TimelineAsset;

    public List<TrackAsset> Tracks => _tracks;

    /// <summary>A length set for the timeline in seconds; 0 (or less) lets its clips decide.</summary>
    public double FixedDuration
    {
        get => _fixedDuration;
        set => _fixedDuration = double.IsFinite(value) ? Math.Max(value, 0) : _fixedDuration;
    }

    public override double Duration
    {
        get
        {
            if (_fixedDuration > 0)
            {
                return _fixedDuration;
            }

            double end = 0;
            foreach (TrackAsset track in _tracks)
            {
                end = Math.Max(end, track.Duration);
            }

            return end;
        }
    }

    public override IReadOnlyList<PlayableBinding> Outputs
    {
        get
        {
            var outputs = new PlayableBinding[_tracks.Count];
            for (int i = 0; i < outputs.Length; i++)
            {
                outputs[i] = new PlayableBinding(_tracks[i].Name, _tracks[i]);
            }

            return outputs;
        }
    }

    /// <summary>The root that plays every clip of the tracks that are not muted, each through its own node.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var player = new TimelinePlayer();
        Playable root = Playable.Create(graph, player);
        root.Duration = Duration;
        foreach (TrackAsset track in _tracks)
        {
            if (track.Muted)
            {
                continue;
            }

            foreach (TimelineClip clip in track.Clips)
            {
                if (clip.Asset is not { IsDestroyed: false } asset)
                {
                    continue;
                }

                Playable node = asset.CreatePlayable(graph, owner);
                node.Duration = clip.Duration;
                player.Add(track, clip, node);
            }
        }

        return root;
    }
}
