namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>The opaque queues (up to 2500) or the transparent ones.</summary>
public enum RenderQueueType
{
    Opaque = 0,
    Transparent = 1,
}
