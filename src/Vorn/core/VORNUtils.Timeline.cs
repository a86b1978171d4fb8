using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;

namespace Vorn.Core;

public static partial class VORNUtils
{
    /// <summary>
    /// The speed of the root of the director's graph (the graph is made when the director has none yet,
    /// so a speed set before playing holds for that playback). Nothing for a director without a timeline.
    /// </summary>
    public static void SetTimelineSpeed(SequenceDirector director, float speed)
    {
        ArgumentNullException.ThrowIfNull(director);
        if (director.GetOrBuildGraph() is { } graph)
        {
            graph.GetRootPlayable(0).Speed = speed;
        }
    }

    /// <summary>Binds <paramref name="obj"/> to the first output of the director's timeline named <paramref name="bindingName"/>; nothing when none is.</summary>
    public static void SetTimelineBinding(SequenceDirector director, string bindingName, EngineObject? obj)
    {
        ArgumentNullException.ThrowIfNull(director);
        if (FirstOutput(director, bindingName) is { SourceObject: { } source })
        {
            director.SetGenericBinding(source, obj);
        }
    }

    /// <summary>
    /// Makes the first clip named <paramref name="clipName"/> on the track of the first output named
    /// <paramref name="bindingName"/> show <paramref name="obj"/>: its control asset's object becomes a
    /// reference with no name and <paramref name="obj"/> as its value. Only that first output is looked
    /// at; an output that is not a track, or a clip that is not a control clip, is an error.
    /// </summary>
    public static void SetTimelineControlTrackBinding(SequenceDirector director, string bindingName, string clipName, GameObject? obj)
    {
        ArgumentNullException.ThrowIfNull(director);
        if (FirstOutput(director, bindingName) is not { } output)
        {
            return;
        }

        if (output.SourceObject is not TrackAsset track)
        {
            throw new InvalidCastException($"The output '{bindingName}' of the timeline is not a track.");
        }

        foreach (TimelineClip clip in track.Clips)
        {
            if (string.Equals(clip.DisplayName, clipName, StringComparison.Ordinal))
            {
                if (clip.Asset is not ControlPlayableAsset control)
                {
                    throw new InvalidCastException($"The clip '{clipName}' of the track '{bindingName}' is not a control clip.");
                }

                control.SourceGameObject = new ExposedReference<GameObject>(null, obj);
                return;
            }
        }
    }

    private static PlayableBinding? FirstOutput(SequenceDirector director, string bindingName)
    {
        if (director.PlayableAsset is not { IsDestroyed: false } asset)
        {
            return null;
        }

        foreach (PlayableBinding output in asset.Outputs)
        {
            if (string.Equals(output.StreamName, bindingName, StringComparison.Ordinal))
            {
                return output;
            }
        }

        return null;
    }
}
