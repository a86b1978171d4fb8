using Vorn.Engine.Scene;

namespace Vorn.Engine.Timeline;

/// <summary>The playback of a <see cref="ControlPlayableAsset"/>: activates its object for the clip's span.</summary>
internal sealed class ControlPlayableBehaviour(ControlPlayableAsset asset) : PlayableBehaviour
{
    private GameObject? _shown;
    private bool _wasActive;

    public override void OnBehaviourPlay(Playable playable, in FrameData info)
    {
        if (_shown is not null)
        {
            return;
        }

        // looked up at each start, so that a reference set after the graph was built still counts
        GameObject? target = asset.SourceGameObject.Resolve(playable.Graph.Resolver);
        if (target is null)
        {
            return;
        }

        _shown = target;
        _wasActive = target.ActiveSelf;
        target.SetActive(true);
    }

    public override void OnBehaviourPause(Playable playable, in FrameData info)
    {
        if (info.DirectorPaused || _shown is null)
        {
            return;
        }

        if (!_shown.IsDestroyed)
        {
            _shown.SetActive(_wasActive);
        }

        _shown = null;
    }
}
