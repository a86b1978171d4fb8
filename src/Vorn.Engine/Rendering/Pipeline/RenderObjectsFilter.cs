namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>The objects a <see cref="RenderObjectsFeature"/> draws: a layer mask and a queue kind.</summary>
public sealed class RenderObjectsFilter
{
    /// <summary>Bit n for layer n.</summary>
    public int LayerMask { get; set; }

    public RenderQueueType RenderQueueType { get; set; } = RenderQueueType.Opaque;
}
