using Vorn.Engine.Rendering;

namespace Vorn.Engine.Assets;

/// <summary>
/// A texture that cameras and blits draw into: colour in <see cref="Format"/> and an optional depth
/// (and stencil) buffer. The device makes its GPU copy when it is first drawn into or sampled; a texture
/// of a size or format the device refuses is logged and left out of the draws. Temporary render textures
/// come from the engine's pool (<see cref="RenderWorld.GetTemporary(RenderTextureDescriptor)"/>).
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class RenderTexture : Texture
{
    private RenderTextureDescriptor _descriptor;
    private bool _created;

    /// <exception cref="ArgumentOutOfRangeException">The size is 0, negative or above <see cref="Texture.MaxSize"/>.</exception>
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
        : this(new RenderTextureDescriptor(width, height, format, depth))
    {
    }

    public RenderTexture(RenderTextureDescriptor descriptor)
        : base(string.Empty, descriptor.Width, descriptor.Height)
    {
        _descriptor = descriptor;
    }

    public override AssetKind Kind => AssetKind.RenderTexture;

    /// <summary>The current engine's active render texture; null for the screen.</summary>
    public static RenderTexture? Active
    {
        get => Engine.RequireCurrent().Rendering.ActiveRenderTexture;
        set => Engine.RequireCurrent().Rendering.ActiveRenderTexture = value;
    }

    /// <summary>A texture from the current engine's pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        Engine.RequireCurrent().Rendering.GetTemporary(width, height, depth, format);

    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor) => Engine.RequireCurrent().Rendering.GetTemporary(descriptor);

    public static void ReleaseTemporary(RenderTexture? texture) => Engine.RequireCurrent().Rendering.ReleaseTemporary(texture);

    public RenderTextureDescriptor Descriptor => _descriptor;

    /// <summary>Depth buffer bits: 0, 16 or 24 (24 with stencil).</summary>
    public int Depth
    {
        get => _descriptor.ResolvedDepth;
        set => Change(_descriptor with { DepthBufferBits = value });
    }

    public RenderTextureFormat Format
    {
        get => _descriptor.ColorFormat;
        set => Change(_descriptor with { ColorFormat = value });
    }

    public bool UseMipMap
    {
        get => _descriptor.UseMipMap;
        set => Change(_descriptor with { UseMipMap = value });
    }

    /// <summary>Whether the device remakes the mip chain after each draw into the texture.</summary>
    public bool AutoGenerateMips
    {
        get => _descriptor.AutoGenerateMips;
        set => Change(_descriptor with { AutoGenerateMips = value });
    }

    /// <summary>Samples per pixel asked for; stored only, render textures here draw with one.</summary>
    public int AntiAliasing
    {
        get => _descriptor.MsaaSamples;
        set => _descriptor = _descriptor with { MsaaSamples = Math.Max(1, value) };
    }

    public override int MipmapCount => UseMipMap ? FullMipCount(Width, Height) : 1;

    /// <summary>Set by the pool while the texture is handed out as a temporary.</summary>
    internal bool IsTemporary { get; set; }

    /// <summary>The frame the pool last took it back.</summary>
    internal int ReleasedFrame { get; set; }

    /// <summary>Grows with each request to remake the mip chain (<see cref="GenerateMips"/>).</summary>
    public int MipRequestVersion { get; private set; }

    /// <summary>Grows with each draw into the texture, so readers can tell fresh contents.</summary>
    public int DrawVersion { get; private set; }

    /// <summary>Makes the texture ready to draw into; the device allocates it at the next use.</summary>
    public bool Create()
    {
        _created = true;
        return true;
    }

    /// <summary>Frees the device's copy; the texture is made again when next used.</summary>
    public void Release()
    {
        _created = false;
        ReleaseGpu();
    }

    public bool IsCreated() => _created;

    /// <summary>Remakes the mip chain from level 0 (for textures that do not generate mips by themselves).</summary>
    public void GenerateMips() => MipRequestVersion++;

    /// <summary>Called by whoever drew into the texture.</summary>
    public void MarkDrawn()
    {
        _created = true;
        DrawVersion++;
    }

    /// <summary>Changes size and layout; the contents are lost.</summary>
    public void Resize(int width, int height)
    {
        CheckSize(width, height);
        Change(_descriptor with { Width = width, Height = height });
        Width = width;
        Height = height;
    }

    private void Change(RenderTextureDescriptor next)
    {
        if (next == _descriptor)
        {
            return;
        }

        _descriptor = next;
        ContentVersion++;
        ReleaseGpu();
    }
}
