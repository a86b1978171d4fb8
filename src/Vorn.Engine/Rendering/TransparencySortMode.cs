namespace Vorn.Engine.Rendering;

/// <summary>How a camera orders transparent objects: by the camera's kind, by distance to it, along its view, or along a set axis.</summary>
public enum TransparencySortMode
{
    Default = 0,
    Perspective = 1,
    Orthographic = 2,
    CustomAxis = 3,
}
