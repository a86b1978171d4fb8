using Vorn.Engine.Rendering;

namespace Vorn.Engine.Assets;

/// <summary>
/// Base of textures: size, sampling (filter, wrap) and the handle of the device's copy. Pixels of CPU
/// textures live on the CPU; a device uploads them on the main thread when it first draws with them and
/// again after each change (<see cref="ContentVersion"/>).
/// </summary>
/// <remarks>Main thread.</remarks>
public abstract class Texture : Asset
{
    /// <summary>The largest width or height any texture may have; a device may allow less.</summary>
    public const int MaxSize = 16384;

    protected Texture(string name, int width, int height)
        : base(name)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
    }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public TextureWrap Wrap
    {
        get => WrapU;
        set
        {
            WrapU = value;
            WrapV = value;
        }
    }

    public TextureWrap WrapU { get; set; } = TextureWrap.Clamp;

    public TextureWrap WrapV { get; set; } = TextureWrap.Clamp;

    /// <summary>Anisotropic filtering level, 0 to 16 (stored; the devices here filter without it).</summary>
    public int AnisoLevel { get; set; } = 1;

    /// <summary>Levels of the mip chain the device keeps (1 without mipmaps).</summary>
    public virtual int MipmapCount => 1;

    /// <summary>Grows with each change of the pixels or the size.</summary>
    public int ContentVersion { get; protected set; }

    /// <summary>The device's copy; null until a device made one.</summary>
    public GpuHandle? GpuHandle { get; set; }

    /// <summary>The number of mip levels of a full chain for a size.</summary>
    public static int FullMipCount(int width, int height)
    {
        int levels = 1;
        for (int size = Math.Max(width, height); size > 1; size >>= 1)
        {
            levels++;
        }

        return levels;
    }

    /// <summary>Refuses sizes outside 1..<see cref="MaxSize"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The size is 0, negative or too large.</exception>
    public static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..{MaxSize}");
        }
    }

    /// <summary>Drops the device's copy (it is made again when next drawn with).</summary>
    protected void ReleaseGpu()
    {
        GpuHandle?.Release();
        GpuHandle = null;
    }

    protected override void OnDestroyed() => ReleaseGpu();
}
