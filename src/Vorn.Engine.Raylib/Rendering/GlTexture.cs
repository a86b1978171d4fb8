using Vorn.Engine.Assets;

namespace Vorn.Engine.Raylib.Rendering;

/// <summary>A texture's GL copy: the texture object, and for render textures their frame buffer and depth.</summary>
internal sealed unsafe class GlTexture : GlHandle
{
    public GlTexture(GlDevice device)
        : base(device)
    {
    }

    public uint Id;
    public uint Target = GlConst.Texture2D;
    public uint Framebuffer;
    public uint DepthRenderbuffer;
    public int Width;
    public int Height;
    public int ContentVersion = -1;
    public int MipRequestVersion;
    public bool HasMips;
    public bool Failed;
    public TextureFilter AppliedFilter = (TextureFilter)(-1);
    public TextureWrap AppliedWrapU = (TextureWrap)(-1);
    public TextureWrap AppliedWrapV = (TextureWrap)(-1);

    /// <summary>True for a depth texture (a depth-only render texture or a shadow map).</summary>
    public bool IsDepth;

    internal override void Delete(GlApi gl)
    {
        uint id = Id;
        if (id != 0)
        {
            gl.DeleteTextures(1, &id);
        }

        uint fb = Framebuffer;
        if (fb != 0)
        {
            gl.DeleteFramebuffers(1, &fb);
        }

        uint rb = DepthRenderbuffer;
        if (rb != 0)
        {
            gl.DeleteRenderbuffers(1, &rb);
        }

        Id = Framebuffer = DepthRenderbuffer = 0;
    }
}
