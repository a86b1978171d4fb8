namespace Vorn.Engine.Device;

/// <summary>The graphics interface in use; <see cref="Null"/> when nothing draws (headless).</summary>
public enum GraphicsDeviceType
{
    Null = 0,
    OpenGLCore = 1,
    OpenGLES2 = 2,
    OpenGLES3 = 3,
    Vulkan = 4,
}
