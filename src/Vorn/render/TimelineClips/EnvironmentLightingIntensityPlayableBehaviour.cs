using Vorn.Engine.Timeline;

namespace Vorn.Render.TimelineClips;

/// <summary>
/// On every frame of its clip sets the ambient intensity to the point between the start and target values
/// that the clip's time has reached. Weights are not applied: of two overlapping clips the later one wins.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class EnvironmentLightingIntensityPlayableBehaviour : PlayableBehaviour
{
    public float startIntensity;
    public float targetIntensity;

    public override void ProcessFrame(Playable playable, in FrameData info, Vorn.Engine.EngineObject? playerData)
    {
        double duration = playable.Duration;
        // a clip without length has already reached its end
        float t = duration > 0 ? (float)(playable.Time / duration) : 1f;
        t = float.IsNaN(t) ? 1f : Math.Clamp(t, 0f, 1f);
        if (Vorn.Engine.Engine.Current is { } engine)
        {
            engine.Rendering.Settings.AmbientIntensity = startIntensity + (targetIntensity - startIntensity) * t;
        }
    }
}
