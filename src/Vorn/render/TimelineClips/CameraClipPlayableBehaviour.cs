using Vorn.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timeline;

namespace Vorn.Render.TimelineClips;

/// <summary>Sets the near clip distance of the camera found under <see cref="root"/> each time the clip starts or resumes; silent when anything is missing.</summary>
/// <remarks>Main thread.</remarks>
public sealed class CameraClipPlayableBehaviour : PlayableBehaviour
{
    public GameObject? root;
    public string? cameraName;
    public float nearClip = 0.01f;

    public override void OnBehaviourPlay(Playable playable, in FrameData info)
    {
        if (!string.IsNullOrEmpty(cameraName) && root is { IsDestroyed: false } r && r.NodeByName(cameraName)?.GetComponent<Camera>() is { } camera)
        {
            camera.NearClipPlane = nearClip;
        }
    }
}
