using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>
/// A pass handed to a renderer for one camera's render (<see cref="PipelineRenderer.EnqueuePass"/>): the
/// renderer configures it with the camera target's description when the camera starts drawing, runs it at
/// its <see cref="RenderPassEvent"/>, and forgets it when that camera's render ends.
/// </summary>
/// <remarks>Main thread, inside a camera's render.</remarks>
public abstract class RenderPass
{
    public RenderPassEvent RenderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>Told the description of the picture the camera draws into before it draws.</summary>
    public virtual void Configure(PipelineFrame frame, RenderTextureDescriptor cameraTarget)
    {
    }

    public abstract void Execute(PipelineFrame frame);
}
