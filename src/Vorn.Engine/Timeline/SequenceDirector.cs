using Vorn.Engine.Scene;

namespace Vorn.Engine.Timeline;

/// <summary>
/// Plays a timeline on its object: <see cref="Play"/> builds the graph of the timeline's clips (when there
/// is none) and plays it, <see cref="Pause"/> holds it, <see cref="Resume"/> goes on, <see cref="Stop"/>
/// ends the playback, forgets the graph and goes back to time 0. While it plays, the engine advances it
/// once per frame, after the update callbacks, by the scaled frame time times the speed of the graph's
/// root; what happens at the end is <see cref="ExtrapolationMode"/>'s. The first step after
/// <see cref="Play"/> evaluates the time it was started at, so a timeline's first moment is always shown.
/// Bindings tie a track (by its output) to an object, which the track's clips receive every frame; the
/// reference table resolves the scene objects that clip assets name.
/// </summary>
/// <remarks>
/// <para>A director with <see cref="PlayOnAwake"/> plays when it is enabled; disabling it stops it.</para>
/// <para>Main thread. The <see cref="Played"/>, <see cref="Paused"/> and <see cref="Stopped"/> callbacks run
/// inside the call or step that caused them; an exception in one is logged.</para>
/// </remarks>
public sealed partial class SequenceDirector : Behaviour, IExposedPropertyTable, IListMember
{
    private readonly Dictionary<EngineObject, EngineObject?> _bindings = new();
    private readonly Dictionary<string, EngineObject?> _references = new(StringComparer.Ordinal);
    private PlayableAsset? _asset;
    private PlayableGraph? _graph;
    private double _time;
    private bool _graphStarted;
    private bool _evaluateFirst;
    private TimelineWorld? _world;
    private int _listIndex = -1;


    /// <summary>The timeline played; setting another one stops the playback first.</summary>
    public PlayableAsset? PlayableAsset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value))
            {
                return;
            }

            Stop();
            _asset = value;
        }
    }

    public bool PlayOnAwake { get; set; } = true;

    int IListMember.ListIndex
    {
        get => _listIndex;
        set => _listIndex = value;
    }

    public DirectorWrapMode ExtrapolationMode { get; set; } = DirectorWrapMode.None;

    public PlayState State { get; private set; } = PlayState.Paused;

    /// <summary>The graph of the playback, none while stopped.</summary>
    public PlayableGraph? PlayableGraph => _graph is { IsValid: true } g ? g : null;

    /// <summary>Seconds into the timeline; a new time is evaluated at the next step or evaluation.</summary>
    public double Time
    {
        get => _time;
        set => _time = double.IsFinite(value) ? Math.Max(value, 0) : _time;
    }

    /// <summary>The timeline's length in seconds.</summary>
    public double Duration => _asset is { IsDestroyed: false } a ? a.Duration : 0;

    /// <summary>Called with the director when it starts or resumes playing.</summary>
    public Action<SequenceDirector>? Played { get; set; }

    /// <summary>Called with the director when it pauses.</summary>
    public Action<SequenceDirector>? Paused { get; set; }

    /// <summary>Called with the director when its playback stops (also at the end of a timeline that does not hold or loop).</summary>
    public Action<SequenceDirector>? Stopped { get; set; }

    /// <summary>Plays from where the director is: a stopped one from <see cref="Time"/>, a paused one onwards.</summary>
    public void Play()
    {
        CheckMainThread();
        if (State == PlayState.Playing || _asset is not { IsDestroyed: false })
        {
            return;
        }

        PlayableGraph graph = GetOrBuildGraph()!;
        Playable root = graph.GetRootPlayable(0);
        if (!_graphStarted)
        {
            // a graph made by an evaluation or a speed change starts with its first play
            _graphStarted = true;
            _evaluateFirst = true;
            graph.Call(root, static (b, p) => b.OnGraphStart(p), nameof(PlayableBehaviour.OnGraphStart));
        }

        State = PlayState.Playing;
        (_world = Engine.Timeline).Add(this);
        graph.Play(root, Frame(0f, seeking: false, directorPaused: false));
        Raise(Played, nameof(Played));
    }

    /// <summary>Holds a playing director where it is; its clips are told of the pause.</summary>
    public void Pause()
    {
        CheckMainThread();
        if (State != PlayState.Playing || PlayableGraph is not { } graph)
        {
            return;
        }

        State = PlayState.Paused;
        _world?.Remove(this);
        graph.Pause(graph.GetRootPlayable(0), Frame(0f, seeking: false, directorPaused: true));
        Raise(Paused, nameof(Paused));
    }

    /// <summary>Plays a paused director on; nothing for one that is stopped or playing.</summary>
    public void Resume()
    {
        if (State == PlayState.Paused && PlayableGraph is not null)
        {
            Play();
        }
    }

    /// <summary>Ends the playback: the clips that play pause, the graph goes and the time returns to 0.</summary>
    public void Stop()
    {
        CheckMainThread();
        if (PlayableGraph is not { } graph)
        {
            return;
        }

        State = PlayState.Paused;
        _world?.Remove(this);
        Playable root = graph.GetRootPlayable(0);
        graph.Pause(root, Frame(0f, seeking: false, directorPaused: false));
        StopGraph(graph, root);
        _time = 0;
        Raise(Stopped, nameof(Stopped));
    }

    /// <summary>Shows the timeline at <see cref="Time"/> now, without advancing it; builds the graph when there is none.</summary>
    public void Evaluate()
    {
        CheckMainThread();
        if (GetOrBuildGraph() is { } graph)
        {
            EvaluateAt(graph, _time, Frame(0f, seeking: true, directorPaused: false));
        }
    }

    /// <summary>Makes the graph anew from the timeline (after its tracks or clips changed), keeping time and state.</summary>
    public void RebuildGraph()
    {
        CheckMainThread();
        if (PlayableGraph is not { } old)
        {
            return;
        }

        bool playing = State == PlayState.Playing;
        Playable oldRoot = old.GetRootPlayable(0);
        double speed = oldRoot.Speed;
        bool started = _graphStarted;
        old.Pause(oldRoot, Frame(0f, seeking: false, directorPaused: false));
        StopGraph(old, oldRoot);
        if (GetOrBuildGraph() is not { } graph)
        {
            return;
        }

        Playable root = graph.GetRootPlayable(0);
        root.Speed = speed;
        if (started)
        {
            _graphStarted = true;
            graph.Call(root, static (b, p) => b.OnGraphStart(p), nameof(PlayableBehaviour.OnGraphStart));
        }

        if (playing)
        {
            // the clips the time is inside play again at the next step
            _evaluateFirst = true;
        }
    }

    /// <summary>The graph of the playback, made (without playing it) when there is none; none without a timeline.</summary>
    public PlayableGraph? GetOrBuildGraph()
    {
        if (PlayableGraph is { } existing)
        {
            return existing;
        }

        if (_asset is not { IsDestroyed: false } asset)
        {
            return null;
        }

        var graph = new PlayableGraph(this);
        Playable root = asset.CreatePlayable(graph, GameObject);
        root.Duration = asset.Duration;
        graph.AddRoot(root);
        _graph = graph;
        return graph;
    }

    /// <summary>Ties the output object <paramref name="key"/> (a track) to <paramref name="value"/>.</summary>
    public void SetGenericBinding(EngineObject key, EngineObject? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _bindings[key] = value;
    }

    /// <summary>The object bound to <paramref name="key"/>; none when nothing or a destroyed object is bound.</summary>
    public EngineObject? GetGenericBinding(EngineObject? key) =>
        key is not null && _bindings.TryGetValue(key, out EngineObject? value) && value is { IsDestroyed: false } ? value : null;

    public void ClearGenericBinding(EngineObject key) => _bindings.Remove(key);

    public EngineObject? GetReferenceValue(string name, out bool found)
    {
        found = _references.TryGetValue(name, out EngineObject? value);
        return value;
    }

    public void SetReferenceValue(string name, EngineObject? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _references[name] = value;
    }

    public void ClearReferenceValue(string name) => _references.Remove(name);

    /// <summary>One frame of a playing director; called by its <see cref="TimelineWorld"/>.</summary>
    internal void Step(float deltaTime)
    {
        if (State != PlayState.Playing || PlayableGraph is not { } graph)
        {
            return;
        }

        Playable root = graph.GetRootPlayable(0);
        double advance = _evaluateFirst ? 0 : deltaTime * root.Speed;
        _evaluateFirst = false;
        double duration = root.Duration;
        double time = Math.Max(_time + advance, 0);
        bool ended = false;
        if (time >= duration)
        {
            switch (ExtrapolationMode)
            {
                case DirectorWrapMode.Loop when duration > 0:
                    time %= duration;
                    break;
                case DirectorWrapMode.None:
                    time = duration;
                    ended = true;
                    break;
                default:
                    time = duration;
                    break;
            }
        }

        _time = time;
        EvaluateAt(graph, time, Frame((float)advance, seeking: false, directorPaused: false));
        if (ended && ReferenceEquals(PlayableGraph, graph))
        {
            Stop();
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    private void StopGraph(PlayableGraph graph, Playable root)
    {
        if (_graphStarted)
        {
            graph.Call(root, static (b, p) => b.OnGraphStop(p), nameof(PlayableBehaviour.OnGraphStop));
        }

        graph.Destroy();
        _graph = null;
        _graphStarted = false;
    }

    private void EvaluateAt(PlayableGraph graph, double time, in FrameData info)
    {
        Playable root = graph.GetRootPlayable(0);
        root.Time = time;
        graph.Process(root, info, null);
    }

    private FrameData Frame(float deltaTime, bool seeking, bool directorPaused)
    {
        double speed = PlayableGraph is { } g ? g.GetRootPlayable(0).Speed : 1;
        return new FrameData(deltaTime, speed, seeking, directorPaused);
    }

    private void Raise(Action<SequenceDirector>? callback, string name)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Engine.Log(LogKind.Exception, $"The {name} callback of the director on {GameObject.Name} failed: {e}");
        }
    }
}
