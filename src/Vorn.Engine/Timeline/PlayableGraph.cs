using Vorn.Engine.Scene;

namespace Vorn.Engine.Timeline;

/// <summary>
/// The playables a director made from its timeline for one playback: the root (index 0), whose speed
/// drives the timeline, and one node per clip. It lives from the director's first play (or evaluation)
/// until the director stops or rebuilds it. A behaviour that throws is logged and the others go on.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class PlayableGraph
{
    private readonly List<Playable> _playables = new();
    private readonly List<Playable> _roots = new();

    internal PlayableGraph(SequenceDirector director)
    {
        Director = director;
    }

    /// <summary>The director that plays the graph; it resolves the assets' scene references.</summary>
    public SequenceDirector Director { get; }

    public IExposedPropertyTable Resolver => Director;

    public bool IsValid { get; private set; } = true;

    public int PlayableCount => _playables.Count;

    public int RootPlayableCount => _roots.Count;

    public Playable GetRootPlayable(int index)
    {
        if ((uint)index >= (uint)_roots.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"root playable {index} of {_roots.Count}");
        }

        return _roots[index];
    }

    internal Playable Add(Playable playable)
    {
        if (!IsValid)
        {
            throw new InvalidOperationException("The playable graph has been destroyed.");
        }

        _playables.Add(playable);
        return playable;
    }

    internal void AddRoot(Playable playable) => _roots.Add(playable);

    /// <summary>Tells every behaviour, then forgets the nodes; the graph is of no further use.</summary>
    internal void Destroy()
    {
        if (!IsValid)
        {
            return;
        }

        for (int i = 0; i < _playables.Count; i++)
        {
            Call(_playables[i], static (b, p) => b.OnPlayableDestroy(p), nameof(PlayableBehaviour.OnPlayableDestroy));
        }

        IsValid = false;
        _playables.Clear();
        _roots.Clear();
    }

    internal void Call(Playable playable, Action<PlayableBehaviour, Playable> callback, string name)
    {
        if (playable.Behaviour is not { } behaviour)
        {
            return;
        }

        try
        {
            callback(behaviour, playable);
        }
        catch (Exception e)
        {
            Report(behaviour, name, e);
        }
    }

    internal void Play(Playable playable, in FrameData info)
    {
        try
        {
            playable.Behaviour?.OnBehaviourPlay(playable, info);
        }
        catch (Exception e)
        {
            Report(playable.Behaviour!, nameof(PlayableBehaviour.OnBehaviourPlay), e);
        }
    }

    internal void Pause(Playable playable, in FrameData info)
    {
        try
        {
            playable.Behaviour?.OnBehaviourPause(playable, info);
        }
        catch (Exception e)
        {
            Report(playable.Behaviour!, nameof(PlayableBehaviour.OnBehaviourPause), e);
        }
    }

    internal void Process(Playable playable, in FrameData info, EngineObject? playerData)
    {
        try
        {
            playable.Behaviour?.ProcessFrame(playable, info, playerData);
        }
        catch (Exception e)
        {
            Report(playable.Behaviour!, nameof(PlayableBehaviour.ProcessFrame), e);
        }
    }

    private void Report(PlayableBehaviour behaviour, string callback, Exception e)
    {
        GameObject? owner = Director.IsDestroyed ? null : Director.GameObject;
        Director.Engine.Log(LogKind.Exception, $"{callback} of {behaviour.GetType().Name} on the timeline of {owner?.Name ?? "(gone)"} failed: {e}");
    }
}
