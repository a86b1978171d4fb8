namespace Vorn.Engine.Assets;

/// <summary>Source of default reflections.</summary>
public enum DefaultReflectionMode
{
    Skybox = 0,
    Custom = 1,
}
