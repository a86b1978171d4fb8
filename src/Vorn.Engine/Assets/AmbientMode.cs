namespace Vorn.Engine.Assets;

/// <summary>How ambient light is taken.</summary>
public enum AmbientMode
{
    Skybox = 0,
    Trilight = 1,
    Flat = 3,
    Custom = 4,
}
