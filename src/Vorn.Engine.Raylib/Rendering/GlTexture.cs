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
    public TextureWrap AppliedWrapW = (TextureWrap)(-1);

    /// <summary>True for a depth texture (a depth-only render texture or a shadow map).</summary>
    public bool IsDepth;

    /// <summary>For a multisampled render texture: the frame buffer drawn into, with its colour and depth storage.</summary>
    public uint MsaaFramebuffer;
    public uint MsaaColorRenderbuffer;
    public int Samples = 1;

    /// <summary>The multisampled picture has draws the texture does not show yet.</summary>
    public bool NeedsResolve;

    /// <summary>A frame buffer with this texture's colour and another render texture's depth and stencil.</summary>
    public uint PairedFramebuffer;

    /// <summary>The frame buffer draws go to: the multisampled one when there is one.</summary>
    public uint DrawFramebuffer => MsaaFramebuffer != 0 ? MsaaFramebuffer : Framebuffer;

    internal override void Delete(GlApi gl)
    {
        uint id = Id;
        if (id != 0)
        {
            gl.DeleteTextures(1, &id);
        }

        gl.DeleteFramebuffer(ref Framebuffer);
        gl.DeleteFramebuffer(ref PairedFramebuffer);
        gl.DeleteRenderbuffer(ref DepthRenderbuffer);
        gl.DeleteFramebuffer(ref MsaaFramebuffer);
        gl.DeleteRenderbuffer(ref MsaaColorRenderbuffer);
        Id = 0;
        Samples = 1;
        NeedsResolve = false;
    }
}
