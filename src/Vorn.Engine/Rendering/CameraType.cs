namespace Vorn.Engine.Rendering;

/// <summary>What a camera is for; effects skip some kinds (reflection, preview).</summary>
[Flags]
public enum CameraType
{
    Game = 1,
    SceneView = 2,
    Preview = 4,
    VR = 8,
    Reflection = 16,
}
