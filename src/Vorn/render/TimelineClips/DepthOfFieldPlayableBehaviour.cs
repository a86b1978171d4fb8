using Vorn.Core;
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;

namespace Vorn.Render.TimelineClips;

/// <summary>
/// Writes its depth-of-field values into the profile of the volume found under <see cref="root"/> each time
/// the clip starts or resumes. Only the values change: which parameters the profile sets stays as it is,
/// and each value is kept in its parameter's range. Anything missing makes it do nothing.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class DepthOfFieldPlayableBehaviour : PlayableBehaviour
{
    public GameObject? root;
    public string? volumeName;
    public DepthOfFieldMode mode = DepthOfFieldMode.Off;
    public float gaussianStart = 10f;
    public float gaussianEnd = 30f;
    public float gaussianMaxRadius = 1f;
    public bool highQualitySampling;
    public float focusDistance = 10f;
    public float focalLength = 50f;
    public float aperture = 5.6f;
    public int bladeCount = 5;
    public float bladeCurvature = 1f;
    public float bladeRotation;

    public override void OnBehaviourPlay(Playable playable, in FrameData info)
    {
        if (string.IsNullOrEmpty(volumeName) || root is not { IsDestroyed: false } r
            || r.NodeByName(volumeName)?.GetComponent<Volume>() is not { } volume || volume.Profile is not { } profile
            || !profile.TryGet(out DepthOfField dof))
        {
            return;
        }

        dof.Mode.Value = mode;
        dof.GaussianStart.Value = gaussianStart;
        dof.GaussianEnd.Value = gaussianEnd;
        dof.GaussianMaxRadius.Value = gaussianMaxRadius;
        dof.HighQualitySampling.Value = highQualitySampling;
        dof.FocusDistance.Value = focusDistance;
        dof.FocalLength.Value = focalLength;
        dof.Aperture.Value = aperture;
        dof.BladeCount.Value = bladeCount;
        dof.BladeCurvature.Value = bladeCurvature;
        dof.BladeRotation.Value = bladeRotation;
    }
}
