namespace Vorn.Engine.Raylib;

/// <summary>What the GL context says about itself once the window exists.</summary>
/// <param name="Vendor">GL_VENDOR.</param>
/// <param name="Renderer">GL_RENDERER.</param>
/// <param name="Version">GL_VERSION as the driver gives it.</param>
/// <param name="MaxTextureSize">GL_MAX_TEXTURE_SIZE, 0 when unknown.</param>
public readonly record struct GraphicsDeviceInfo(string Vendor, string Renderer, string Version, int MaxTextureSize);
