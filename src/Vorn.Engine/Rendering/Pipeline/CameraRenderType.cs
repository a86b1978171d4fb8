namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>A camera's place in a camera stack.</summary>
public enum CameraRenderType
{
    /// <summary>Draws on its own and may carry a stack of overlays.</summary>
    Base = 0,

    /// <summary>Draws only in the stack of a base camera, over that camera's picture.</summary>
    Overlay = 1,
}
