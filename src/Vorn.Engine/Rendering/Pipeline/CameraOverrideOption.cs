namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>A camera's own choice for a pipeline switch: off, on, or whatever the pipeline asset says.</summary>
public enum CameraOverrideOption
{
    Off = 0,
    On = 1,
    UsePipelineSettings = 2,
}
