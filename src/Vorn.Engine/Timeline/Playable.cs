namespace Vorn.Engine.Timeline;

/// <summary>
/// One node of a director's graph: the timeline's root, or one clip's playback. It holds the node's local
/// time and duration (a clip's time runs from 0 at its start), its speed and the behaviour that acts.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class Playable
{
    private double _speed = 1;

    private Playable(PlayableGraph graph, PlayableBehaviour? behaviour)
    {
        Graph = graph;
        Behaviour = behaviour;
    }

    public PlayableGraph Graph { get; }

    /// <summary>What acts for this node; none for a node that only holds time.</summary>
    public PlayableBehaviour? Behaviour { get; }

    /// <summary>Seconds of local time.</summary>
    public double Time { get; internal set; }

    /// <summary>The node's length in seconds.</summary>
    public double Duration { get; internal set; }

    /// <summary>How fast the node's time runs against the time it is driven by (the root's drives the timeline).</summary>
    public double Speed
    {
        get => _speed;
        set => _speed = double.IsFinite(value) ? value : _speed;
    }

    /// <summary>True until the graph it belongs to is destroyed.</summary>
    public bool IsValid => Graph.IsValid;

    /// <summary>A node without behaviour in the graph.</summary>
    public static Playable Create(PlayableGraph graph) => graph.Add(new Playable(graph, null));

    /// <summary>A node acting through a new <typeparamref name="T"/>, told of its creation.</summary>
    public static Playable Create<T>(PlayableGraph graph)
        where T : PlayableBehaviour, new() => Create(graph, new T());

    /// <summary>A node acting through <paramref name="behaviour"/>, told of its creation.</summary>
    public static Playable Create(PlayableGraph graph, PlayableBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(behaviour);
        Playable playable = graph.Add(new Playable(graph, behaviour));
        graph.Call(playable, static (b, p) => b.OnPlayableCreate(p), nameof(PlayableBehaviour.OnPlayableCreate));
        return playable;
    }

    public T? GetBehaviour<T>()
        where T : PlayableBehaviour => Behaviour as T;
}
