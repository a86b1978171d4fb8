namespace Vorn.Engine.Rendering;

/// <summary>
/// What the begin-camera handlers get with the camera: the world being drawn, with which they may run
/// command buffers or draw other cameras (<see cref="Camera.Render"/>) before this one.
/// </summary>
public sealed class RenderContext
{
    internal RenderContext(RenderWorld world)
    {
        World = world;
    }

    public RenderWorld World { get; }

    /// <summary>The camera being drawn; nested renders from a handler change it until they end.</summary>
    public Camera? Camera { get; internal set; }

    public void ExecuteCommandBuffer(CommandBuffer buffer) => World.ExecuteCommandBuffer(buffer);
}
