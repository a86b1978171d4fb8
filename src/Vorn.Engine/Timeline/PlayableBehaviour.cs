namespace Vorn.Engine.Timeline;

/// <summary>
/// What a clip does while a timeline plays it. A clip asset makes one per playback
/// (<see cref="PlayableAsset.CreatePlayable"/>); the director calls it, in track and clip order:
/// <see cref="OnBehaviourPlay"/> when the timeline plays into the clip's span or resumes inside it,
/// <see cref="ProcessFrame"/> on every evaluation while the time is inside the span, and
/// <see cref="OnBehaviourPause"/> when the span ends, the director pauses or the timeline stops.
/// </summary>
/// <remarks>Main thread, inside the frame's timeline step or a director call.</remarks>
public abstract class PlayableBehaviour
{
    /// <summary>The playable was made in its graph.</summary>
    public virtual void OnPlayableCreate(Playable playable)
    {
    }

    /// <summary>Its graph goes away (the timeline stopped or is rebuilt).</summary>
    public virtual void OnPlayableDestroy(Playable playable)
    {
    }

    /// <summary>The director starts playing the graph.</summary>
    public virtual void OnGraphStart(Playable playable)
    {
    }

    /// <summary>The director stops the graph.</summary>
    public virtual void OnGraphStop(Playable playable)
    {
    }

    public virtual void OnBehaviourPlay(Playable playable, in FrameData info)
    {
    }

    public virtual void OnBehaviourPause(Playable playable, in FrameData info)
    {
    }

    /// <param name="playerData">The object the clip's track is bound to by the director, or none.</param>
    public virtual void ProcessFrame(Playable playable, in FrameData info, EngineObject? playerData)
    {
    }
}
