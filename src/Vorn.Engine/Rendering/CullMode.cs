namespace Vorn.Engine.Rendering;

/// <summary>Which faces are not drawn. Front faces are those wound clockwise as the camera sees them.</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
