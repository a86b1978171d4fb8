namespace Vorn.Engine.Assets;

/// <summary>
/// Base of textures. Pixels live on the CPU; a backend uploads them on the main thread when a window
/// exists and keeps its handle in <see cref="GpuHandle"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
public abstract class Texture : Asset
{
    protected Texture(string name, int width, int height)
        : base(name)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Backend data for the uploaded copy; null until uploaded.</summary>
    public object? GpuHandle { get; set; }
}
