using Vorn.Engine.Timeline;

namespace Vorn.Render;

/// <summary>The playback of a <see cref="ShadowDistancePlayableAsset"/>.</summary>
/// <remarks>Main thread.</remarks>
public sealed class ShadowDistancePlayableBehaviour : PlayableBehaviour
{
    public float shadowDistance = 6f;

    public override void OnBehaviourPlay(Playable playable, in FrameData info) => GraphicsManager.SetShadowDistance(shadowDistance);
}
