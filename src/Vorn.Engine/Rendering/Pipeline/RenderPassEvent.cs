namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>The points of a camera's frame at which renderer features draw, in frame order.</summary>
public enum RenderPassEvent
{
    BeforeRenderingOpaques = 0,
    AfterRenderingOpaques = 1,
    BeforeRenderingTransparents = 2,
    AfterRenderingTransparents = 3,
    BeforeRenderingPostProcessing = 4,
    AfterRendering = 5,
}
