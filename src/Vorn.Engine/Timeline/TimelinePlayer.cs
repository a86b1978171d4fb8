namespace Vorn.Engine.Timeline;

/// <summary>
/// The behaviour of a timeline's root: on each evaluation at the root's time it plays the clips whose
/// span holds that time, pauses those whose span it left, and processes the ones inside, track after
/// track and clip after clip. A span holds its start but not its end, except that at the end of the
/// timeline the clips that end there are still inside (their last moment is processed).
/// </summary>
/// <remarks>Main thread.</remarks>
internal sealed class TimelinePlayer : PlayableBehaviour
{
    private readonly List<Entry> _entries = new();

    internal int ClipCount => _entries.Count;

    internal void Add(TrackAsset track, TimelineClip clip, Playable node) => _entries.Add(new Entry(track, clip, node));

    public override void OnGraphStart(Playable playable)
    {
        foreach (Entry e in _entries)
        {
            playable.Graph.Call(e.Node, static (b, p) => b.OnGraphStart(p), nameof(OnGraphStart));
        }
    }

    public override void OnGraphStop(Playable playable)
    {
        foreach (Entry e in _entries)
        {
            playable.Graph.Call(e.Node, static (b, p) => b.OnGraphStop(p), nameof(OnGraphStop));
        }
    }

    /// <summary>The director plays again: the clips the time is inside resume.</summary>
    public override void OnBehaviourPlay(Playable playable, in FrameData info)
    {
        foreach (Entry e in _entries)
        {
            if (e.Inside && !e.Playing)
            {
                e.Playing = true;
                playable.Graph.Play(e.Node, info);
            }
        }
    }

    /// <summary>The director pauses or stops: every clip that plays pauses.</summary>
    public override void OnBehaviourPause(Playable playable, in FrameData info)
    {
        foreach (Entry e in _entries)
        {
            if (e.Playing)
            {
                e.Playing = false;
                playable.Graph.Pause(e.Node, info);
            }
        }
    }

    public override void ProcessFrame(Playable playable, in FrameData info, EngineObject? playerData)
    {
        PlayableGraph graph = playable.Graph;
        SequenceDirector director = graph.Director;
        double time = playable.Time;
        bool atEnd = time >= playable.Duration;

        // a clip's callback may pause or stop the director: each clip looks at its state afresh
        for (int i = 0; i < _entries.Count && graph.IsValid; i++)
        {
            Entry e = _entries[i];
            TimelineClip clip = e.Clip;
            bool inside = time >= clip.Start && (time < clip.End || (atEnd && clip.End >= playable.Duration));
            e.Inside = inside;
            if (inside)
            {
                e.Node.Time = Math.Clamp(time - clip.Start, 0, clip.Duration);
                if (director.State == PlayState.Playing && !e.Playing)
                {
                    e.Playing = true;
                    graph.Play(e.Node, info);
                }

                graph.Process(e.Node, info, director.GetGenericBinding(e.Track));
            }
            else if (e.Playing)
            {
                e.Playing = false;
                graph.Pause(e.Node, info);
            }
        }
    }

    private sealed class Entry(TrackAsset track, TimelineClip clip, Playable node)
    {
        public TrackAsset Track { get; } = track;

        public TimelineClip Clip { get; } = clip;

        public Playable Node { get; } = node;

        /// <summary>The time was inside the clip's span at the last evaluation.</summary>
        public bool Inside { get; set; }

        /// <summary>The clip's behaviour was told to play and not told to pause since.</summary>
        public bool Playing { get; set; }
    }
}
