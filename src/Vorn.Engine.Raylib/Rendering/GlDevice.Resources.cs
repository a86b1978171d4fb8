/*
 * Keeps the GL copies of the engine's textures, render textures, meshes and shader programs,
 * making each on first use and renewing textures and meshes when their version numbers move on. A
 * copy hangs on its engine object (GpuHandle or Program) and is reused only while it belongs to
 * this device and is not released. TextureFor picks an upload by texture type and ends in
 * ApplySampler; a render texture goes through TargetFor to be drawn into and through
 * ReadableTarget to be read. MeshFor chooses between no work, a partial Refill and a full upload.
 * GL calls here expect to run between Enter and Exit, which PrepareVariant calls for itself.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Raylib.Rendering;

public sealed unsafe partial class GlDevice
{
    private Texture3D? _whiteVolume;

    /// <summary>The uploaded copy of a texture (made or refreshed now), or null when it cannot be made.</summary>
    private GlTexture? TextureFor(Texture texture)
    {
        if (texture is RenderTexture rt)
        {
            // Render textures have no pixels to upload; their copy is the frame buffer's own
            // texture, with pending multisampled draws resolved.
            return ReadableTarget(rt);
        }

        GlTexture t = Handle(texture);
        // Tested before the version, so a refused texture is not tried again when its content
        // changes, as long as it keeps this handle.
        if (t.Failed)
        {
            return null;
        }

        // The test of Id covers a handle with nothing uploaded yet, whose version number could
        // happen to equal the texture's.
        if (t.ContentVersion != texture.ContentVersion || t.Id == 0)
        {
            // Looked at only when an upload is due: lowering MaxTextureSize later leaves a copy
            // already uploaded in use until its content changes.
            if (texture.Width > MaxTextureSize || texture.Height > MaxTextureSize)
            {
                t.Failed = true;
                ReportOnce(texture, $"Texture '{texture.Name}' ({texture.Width}x{texture.Height}) is larger than the device's limit of {MaxTextureSize}; it is drawn as white.");
                return null;
            }

            switch (texture)
            {
                case Texture2D t2:
                    Upload(t, t2);
                    break;
                case Cubemap cube:
                    Upload(t, cube);
                    break;
                case Texture3D volume:
                    Upload(t, volume);
                    break;
                case FloatTexture data:
                    Upload(t, data);
                    break;
                // A kind of texture with no upload is refused without a log entry.
                default:
                    t.Failed = true;
                    return null;
            }

            t.ContentVersion = texture.ContentVersion;
        }

        // Runs even when nothing was uploaded, so a changed filter or wrap mode takes effect
        // without sending the pixels again.
        ApplySampler(t, texture);
        return t;
    }

    /// <summary>The frame buffer of a render texture (made now when missing), or null when it cannot be made.</summary>
    private GlTexture? TargetFor(RenderTexture texture)
    {
        GlTexture t = Handle(texture);
        if (t.Failed)
        {
            return null;
        }

        // A changed version means new storage: the old objects are deleted below and the picture
        // drawn so far is lost.
        if (t.Framebuffer != 0 && t.ContentVersion == texture.ContentVersion)
        {
            ApplySampler(t, texture);
            return t;
        }

        t.Delete(_gl);
        // This refusal comes before any frame buffer is bound, so unlike the later exits it has no
        // binding to put back.
        if (texture.Width > MaxTextureSize || texture.Height > MaxTextureSize)
        {
            t.Failed = true;
            ReportOnce(texture, $"Render texture '{texture.Name}' ({texture.Width}x{texture.Height}) is larger than the device's limit of {MaxTextureSize}; nothing is drawn into it.");
            return null;
        }

        RenderTextureDescriptor d = texture.Descriptor;
        RenderTextureFormat format = d.ResolvedFormat;
        uint fb;
        _gl.GenFramebuffers(1, &fb);
        t.Framebuffer = fb;
        t.Width = texture.Width;
        t.Height = texture.Height;
        // From here on the device's current target is no longer bound; both ways out below call
        // BindTarget to restore it.
        _gl.BindFramebuffer(GlConst.Framebuffer, fb);
        uint id;
        _gl.GenTextures(1, &id);
        t.Id = id;
        t.Target = GlConst.Texture2D;
        BindUnit(0, GlConst.Texture2D, id);
        if (format is RenderTextureFormat.Depth or RenderTextureFormat.Shadowmap)
        {
            // the depth buffer is the texture
            t.IsDepth = true;
            _gl.TexImage2D(GlConst.Texture2D, 0, (int)GlConst.DepthComponent24, t.Width, t.Height, 0, GlConst.DepthComponent, GlConst.UnsignedInt, null);
            // Only level 0 has storage. GL's default maximum level is far higher, and a filter
            // that uses mips would then find the texture incomplete.
            _gl.TexParameteri(GlConst.Texture2D, GlConst.TextureMaxLevel, 0);
            _gl.FramebufferTexture2D(GlConst.Framebuffer, GlConst.DepthAttachment, GlConst.Texture2D, id, 0);
            // With no colour attachment, GL 3.3 counts the frame buffer as incomplete unless its
            // draw and read buffers are set to none. The setting belongs to the bound frame
            // buffer, so it is made once here.
            _gl.DrawBuffer(GlConst.None);
            _gl.ReadBuffer(GlConst.None);
        }
        else
        {
            (uint internalFormat, uint layout, uint type) = format switch
            {
                RenderTextureFormat.ARGBHalf => (GlConst.Rgba16F, GlConst.Rgba, GlConst.HalfFloat),
                RenderTextureFormat.ARGBFloat => (GlConst.Rgba32F, GlConst.Rgba, GlConst.Float),
                RenderTextureFormat.RGB565 => (GlConst.Rgb565, GlConst.Rgb, GlConst.UnsignedShort565),
                RenderTextureFormat.RHalf => (GlConst.R16F, GlConst.Red, GlConst.HalfFloat),
                RenderTextureFormat.R8 => (GlConst.R8, GlConst.Red, GlConst.UnsignedByte),
                _ => (GlConst.Rgba8, GlConst.Rgba, GlConst.UnsignedByte),
            };
            // The null pointer reserves storage without filling it; the content is undefined until
            // something is cleared, drawn or copied into it.
            _gl.TexImage2D(GlConst.Texture2D, 0, (int)internalFormat, t.Width, t.Height, 0, layout, type, null);
            if (!d.UseMipMap)
            {
                _gl.TexParameteri(GlConst.Texture2D, GlConst.TextureMaxLevel, 0);
            }
            else
            {
                // This only gives the lower levels their storage, since nothing has been drawn
                // yet. GenerateMips has to run after drawing for them to hold the picture.
                _gl.GenerateMipmap(GlConst.Texture2D);
                t.HasMips = true;
            }

            _gl.FramebufferTexture2D(GlConst.Framebuffer, GlConst.ColorAttachment0, GlConst.Texture2D, id, 0);
            int depth = d.ResolvedDepth;
            // Brought into 1 to _maxSamples: a request for 8 on a device that allows 4 gives 4,
            // and a request for 0 gives 1, which takes the plain path without multisampled
            // storage.
            int samples = Math.Min(Math.Max(1, d.MsaaSamples), _maxSamples);
            if (samples > 1)
            {
                // draws go to multisampled storage; the texture gets the resolved picture when it is read
                MakeMultisampled(t, internalFormat, depth, samples);
            }
            else if (depth > 0)
            {
                uint rb;
                _gl.GenRenderbuffers(1, &rb);
                t.DepthRenderbuffer = rb;
                _gl.BindRenderbuffer(GlConst.Renderbuffer, rb);
                // Storage and attachment point must agree: 24 bits or more gives packed depth with
                // stencil, anything lower gives 16-bit depth and no stencil. The same test picks
                // the attachment in the next call and in SetRenderTarget.
                _gl.RenderbufferStorage(GlConst.Renderbuffer, depth >= 24 ? GlConst.Depth24Stencil8 : GlConst.DepthComponent16, t.Width, t.Height);
                _gl.FramebufferRenderbuffer(GlConst.Framebuffer, depth >= 24 ? GlConst.DepthStencilAttachment : GlConst.DepthAttachment, GlConst.Renderbuffer, rb);
                _gl.BindRenderbuffer(GlConst.Renderbuffer, 0);
            }
        }

        // The frame buffer around the texture is the one bound here, also after MakeMultisampled.
        uint status = _gl.CheckFramebufferStatus(GlConst.Framebuffer);
        if (status == GlConst.FramebufferComplete && t.MsaaFramebuffer != 0)
        {
            // Both frame buffers must be complete, as draws go to one and reads to the other; a
            // fault in either refuses the whole render texture.
            _gl.BindFramebuffer(GlConst.Framebuffer, t.MsaaFramebuffer);
            status = _gl.CheckFramebufferStatus(GlConst.Framebuffer);
        }

        if (status != GlConst.FramebufferComplete)
        {
            t.Delete(_gl);
            t.Failed = true;
            ReportOnce(texture, $"Render texture '{texture.Name}' ({texture.Width}x{texture.Height}, {format}, depth {d.ResolvedDepth}) could not be made (frame buffer status 0x{status:X}); nothing is drawn into it.");
            BindTarget();
            return null;
        }

        t.ContentVersion = texture.ContentVersion;
        // The GL texture is new and has default parameters. The -1 marks that no filter has been
        // applied, so ApplySampler does not take its early exit.
        t.AppliedFilter = (TextureFilter)(-1);
        ApplySampler(t, texture);
        BindTarget();
        return t;
    }

    /// <summary>The multisampled frame buffer of a render texture: colour and, when asked, depth with stencil.</summary>
    private void MakeMultisampled(GlTexture t, uint internalFormat, int depth, int samples)
    {
        // Needs Framebuffer, Width and Height of the handle to be set already: the size is shared
        // with the texture and the frame buffer is bound again at the end.
        uint fb;
        _gl.GenFramebuffers(1, &fb);
        t.MsaaFramebuffer = fb;
        t.Samples = samples;
        _gl.BindFramebuffer(GlConst.Framebuffer, fb);
        uint colour;
        _gl.GenRenderbuffers(1, &colour);
        t.MsaaColorRenderbuffer = colour;
        _gl.BindRenderbuffer(GlConst.Renderbuffer, colour);
        // Same format and size as the texture, because the resolving blit in ReadableTarget needs
        // both to match.
        _gl.RenderbufferStorageMultisample(GlConst.Renderbuffer, samples, internalFormat, t.Width, t.Height);
        _gl.FramebufferRenderbuffer(GlConst.Framebuffer, GlConst.ColorAttachment0, GlConst.Renderbuffer, colour);
        if (depth > 0)
        {
            uint rb;
            _gl.GenRenderbuffers(1, &rb);
            // Depth is attached only to the multisampled frame buffer, since all attachments of
            // one frame buffer need the same sample count. The field is the one single-sampled
            // targets use, so code that wants to share a depth buffer must also look at
            // MsaaFramebuffer, as SetRenderTarget does.
            t.DepthRenderbuffer = rb;
            _gl.BindRenderbuffer(GlConst.Renderbuffer, rb);
            _gl.RenderbufferStorageMultisample(GlConst.Renderbuffer, samples, depth >= 24 ? GlConst.Depth24Stencil8 : GlConst.DepthComponent16, t.Width, t.Height);
            _gl.FramebufferRenderbuffer(GlConst.Framebuffer, depth >= 24 ? GlConst.DepthStencilAttachment : GlConst.DepthAttachment, GlConst.Renderbuffer, rb);
        }

        _gl.BindRenderbuffer(GlConst.Renderbuffer, 0);
        // the status check that follows looks at the resolve buffer first
        _gl.BindFramebuffer(GlConst.Framebuffer, t.Framebuffer);
    }

    /// <summary>A render texture's copy for reading (sampling, copies, read-backs): its multisampled draws resolved first.</summary>
    private GlTexture? ReadableTarget(RenderTexture texture)
    {
        GlTexture? t = TargetFor(texture);
        // NeedsResolve is set by MarkTargetDrawn and BlitInto, so several reads without a draw
        // between them cost one blit.
        if (t is { NeedsResolve: true })
        {
            _gl.BindFramebuffer(GlConst.ReadFramebuffer, t.MsaaFramebuffer);
            _gl.BindFramebuffer(GlConst.DrawFramebuffer, t.Framebuffer);
            // Source and destination rectangles are equal, as a multisampled blit requires. Only
            // colour is resolved; depth stays in the multisampled storage.
            _gl.BlitFramebuffer(0, 0, t.Width, t.Height, 0, 0, t.Width, t.Height, GlConst.ColorBufferBit, GlConst.Nearest);
            t.NeedsResolve = false;
            // The blit replaced both the read and the draw binding. Without this, a texture
            // resolved in the middle of a draw list would leave the following draws going to the
            // wrong frame buffer.
            BindTarget();
        }

        return t;
    }

    /// <summary>
    /// Finds the texture's handle, or puts a new one in its place when it is missing, released or
    /// made by another device. A new handle holds no GL objects; TextureFor and TargetFor make
    /// them.
    /// </summary>
    private GlTexture Handle(Texture texture)
    {
        if (texture.GpuHandle is GlTexture existing && ReferenceEquals(existing.Device, this) && !existing.IsReleased)
        {
            return existing;
        }

        var created = new GlTexture(this);
        texture.GpuHandle = created;
        return created;
    }

    /// <summary>
    /// Sends the pixels as RGBA8 through _scratch, flipped to GL's row order. The caller records
    /// the content version afterwards.
    /// </summary>
    private void Upload(GlTexture t, Texture2D texture)
    {
        // Keeps the existing GL copy without touching Pixels. TextureFor still records the new
        // version, so this is not repeated on each use.
        if (!texture.IsReadable && t.Id != 0)
        {
            return;
        }

        int w = texture.Width;
        int h = texture.Height;
        // Worked out before Id, Width and Height are overwritten below; later the comparison would
        // find no difference.
        bool resize = t.Id == 0 || t.Width != w || t.Height != h;
        if (t.Id == 0)
        {
            uint id;
            _gl.GenTextures(1, &id);
            t.Id = id;
        }

        t.Target = GlConst.Texture2D;
        t.Width = w;
        t.Height = h;
        BindUnit(0, GlConst.Texture2D, t.Id);
        int row = w * 4;
        int bytes = row * h;
        // The buffer is shared with ReadPixels and only grows, so it may be longer than this
        // texture and hold old bytes past the end; GL reads just the first w * h * 4.
        if (_scratch.Length < bytes)
        {
            _scratch = new byte[bytes];
        }

        // the pixels are kept top row first; GL takes the bottom row first
        byte[] pixels = texture.Pixels;
        // With h = 3, row 0 of the buffer takes pixel row 2, row 1 takes row 1 and row 2 takes row
        // 0.
        for (int y = 0; y < h; y++)
        {
            pixels.AsSpan((h - 1 - y) * row, row).CopyTo(_scratch.AsSpan(y * row, row));
        }

        // Unpack alignment is state of the whole context, so each upload sets the value it needs
        // instead of relying on the last one.
        _gl.PixelStorei(GlConst.UnpackAlignment, 1);
        fixed (byte* p = _scratch)
        {
            // TexImage2D makes new storage; at an unchanged size TexSubImage2D writes into the
            // storage already there.
            if (resize)
            {
                _gl.TexImage2D(GlConst.Texture2D, 0, (int)GlConst.Rgba8, w, h, 0, GlConst.Rgba, GlConst.UnsignedByte, p);
            }
            else
            {
                _gl.TexSubImage2D(GlConst.Texture2D, 0, 0, 0, w, h, GlConst.Rgba, GlConst.UnsignedByte, p);
            }
        }

        // The lower levels are computed from level 0, so they are made again after each upload.
        if (texture.MipChain)
        {
            _gl.GenerateMipmap(GlConst.Texture2D);
            t.HasMips = true;
        }
        else
        {
            _gl.TexParameteri(GlConst.Texture2D, GlConst.TextureMaxLevel, 0);
            t.HasMips = false;
        }

        // HasMips may have changed, and it decides the minifying filter, yet ApplySampler does not
        // compare it; clearing the applied filter forces the parameters to be set again.
        t.AppliedFilter = (TextureFilter)(-1);
    }

    /// <summary>
    /// Unlike the Texture2D upload, rows go out in the order of Data, without a flip, so row 0 of
    /// the array is texel row 0.
    /// </summary>
    private void Upload(GlTexture t, FloatTexture texture)
    {
        bool resize = t.Id == 0 || t.Width != texture.Width || t.Height != texture.Height;
        if (t.Id == 0)
        {
            uint id;
            _gl.GenTextures(1, &id);
            t.Id = id;
        }

        t.Target = GlConst.Texture2D;
        t.Width = texture.Width;
        t.Height = texture.Height;
        BindUnit(0, GlConst.Texture2D, t.Id);
        _gl.PixelStorei(GlConst.UnpackAlignment, 4);
        fixed (float* p = texture.Data)
        {
            if (resize)
            {
                // Data holds 32-bit floats in both cases; GL narrows them when the storage is
                // half. The choice is made only with new storage, so at an unchanged size the old
                // format stays.
                uint internalFormat = texture.IsHalf ? GlConst.Rgba16F : GlConst.Rgba32F;
                _gl.TexImage2D(GlConst.Texture2D, 0, (int)internalFormat, t.Width, t.Height, 0, GlConst.Rgba, GlConst.Float, p);
            }
            else
            {
                _gl.TexSubImage2D(GlConst.Texture2D, 0, 0, 0, t.Width, t.Height, GlConst.Rgba, GlConst.Float, p);
            }
        }

        // fetched by texel: any filtering or mip level would blend neighbouring matrix rows
        _gl.TexParameteri(GlConst.Texture2D, GlConst.TextureMaxLevel, 0);
        t.HasMips = false;
        t.AppliedFilter = (TextureFilter)(-1);
    }

    private void Upload(GlTexture t, Cubemap cube)
    {
        if (t.Id == 0)
        {
            uint id;
            _gl.GenTextures(1, &id);
            t.Id = id;
        }

        t.Target = GlConst.TextureCubeMap;
        t.Width = t.Height = cube.Width;
        BindUnit(0, GlConst.TextureCubeMap, t.Id);
        _gl.PixelStorei(GlConst.UnpackAlignment, 1);
        // The face index is added to the positive X constant, so Faces must follow GL's order: +X,
        // -X, +Y, -Y, +Z, -Z. Faces are square, Width by Width, and are sent without a row flip.
        for (int face = 0; face < 6; face++)
        {
            fixed (byte* p = cube.Faces[face])
            {
                _gl.TexImage2D(GlConst.TextureCubeMapPositiveX + (uint)face, 0, (int)GlConst.Rgba8, cube.Width, cube.Width, 0, GlConst.Rgba, GlConst.UnsignedByte, p);
            }
        }

        _gl.TexParameteri(GlConst.TextureCubeMap, GlConst.TextureMaxLevel, 0);
        t.HasMips = false;
        t.AppliedFilter = (TextureFilter)(-1);
    }

    /// <summary>What a volume sampler reads when nothing (or a flat texture) is set: one white texel.</summary>
    private Texture3D WhiteVolume
    {
        get
        {
            if (_whiteVolume is null)
            {
                // Filled before anyone can upload it, so the first upload already sees white, with
                // alpha 255 too. The field keeps the one volume for later calls, and its GL copy
                // with it.
                _whiteVolume = new Texture3D("white volume", 1, 1, 1);
                _whiteVolume.Pixels.Fill(255);
            }

            return _whiteVolume;
        }
    }

    /// <summary>
    /// Specifies the storage anew on each upload: only width and height are recorded on the handle,
    /// so a changed depth could not be told from them. Slices and rows go out in the order of
    /// Pixels.
    /// </summary>
    private void Upload(GlTexture t, Texture3D volume)
    {
        if (t.Id == 0)
        {
            uint id;
            _gl.GenTextures(1, &id);
            t.Id = id;
        }

        t.Target = GlConst.Texture3D;
        t.Width = volume.Width;
        t.Height = volume.Height;
        BindUnit(0, GlConst.Texture3D, t.Id);
        _gl.PixelStorei(GlConst.UnpackAlignment, 1);
        fixed (byte* p = volume.Pixels)
        {
            _gl.TexImage3D(GlConst.Texture3D, 0, (int)GlConst.Rgba8, volume.Width, volume.Height, volume.Depth, 0, GlConst.Rgba, GlConst.UnsignedByte, p);
        }

        _gl.TexParameteri(GlConst.Texture3D, GlConst.TextureMaxLevel, 0);
        t.HasMips = false;
        t.AppliedFilter = (TextureFilter)(-1);
    }

    /// <summary>
    /// Sets filter and wrap modes on the GL texture. GL keeps them with the texture object, so the
    /// values last applied are remembered on the handle and the calls are skipped while they still
    /// match.
    /// </summary>
    private void ApplySampler(GlTexture t, Texture texture)
    {
        // Textures other than volumes report Clamp, which keeps the comparison below steady for
        // them.
        TextureWrap wrapW = texture is Texture3D v ? v.WrapW : TextureWrap.Clamp;
        if (t.AppliedFilter == texture.Filter && t.AppliedWrapU == texture.WrapU && t.AppliedWrapV == texture.WrapV && t.AppliedWrapW == wrapW)
        {
            return;
        }

        // The parameter calls act on whatever is bound to this target. Minifying filters that read
        // mips are used only when HasMips is set: Trilinear without mips becomes plain Linear, and
        // the remaining filters with mips blend inside one level instead of between two.
        BindUnit(0, t.Target, t.Id);
        (uint min, uint mag) = texture.Filter switch
        {
            TextureFilter.Point => (t.HasMips ? GlConst.NearestMipmapNearest : GlConst.Nearest, GlConst.Nearest),
            TextureFilter.Trilinear => (t.HasMips ? GlConst.LinearMipmapLinear : GlConst.Linear, GlConst.Linear),
            _ => (t.HasMips ? GlConst.LinearMipmapNearest : GlConst.Linear, GlConst.Linear),
        };
        // Depth is read unfiltered whatever the texture asks for. The requested filter is still
        // what gets recorded below, so the early exit works for depth as well.
        if (t.IsDepth)
        {
            (min, mag) = (GlConst.Nearest, GlConst.Nearest);
        }

        _gl.TexParameteri(t.Target, GlConst.TextureMinFilter, (int)min);
        _gl.TexParameteri(t.Target, GlConst.TextureMagFilter, (int)mag);
        _gl.TexParameteri(t.Target, GlConst.TextureWrapS, (int)Wrap(texture.WrapU));
        _gl.TexParameteri(t.Target, GlConst.TextureWrapT, (int)Wrap(texture.WrapV));
        // The third direction exists only for cubemaps and volumes; a cubemap clamps there
        // whatever its own wrap settings say.
        if (t.Target == GlConst.TextureCubeMap)
        {
            _gl.TexParameteri(t.Target, GlConst.TextureWrapR, (int)GlConst.ClampToEdge);
        }
        else if (t.Target == GlConst.Texture3D)
        {
            _gl.TexParameteri(t.Target, GlConst.TextureWrapR, (int)Wrap(wrapW));
        }

        t.AppliedFilter = texture.Filter;
        t.AppliedWrapU = texture.WrapU;
        t.AppliedWrapV = texture.WrapV;
        t.AppliedWrapW = wrapW;
    }

    private static uint Wrap(TextureWrap wrap) => wrap switch
    {
        TextureWrap.Repeat => GlConst.Repeat,
        TextureWrap.Mirror => GlConst.MirroredRepeat,
        _ => GlConst.ClampToEdge,
    };

    /// <summary>The uploaded copy of a mesh, refreshed when it changed.</summary>
    private GlMesh MeshFor(Mesh mesh)
    {
        GlMesh m;
        if (mesh.GpuHandle is GlMesh existing && ReferenceEquals(existing.Device, this) && !existing.IsReleased)
        {
            m = existing;
        }
        else
        {
            m = new GlMesh(this);
            mesh.GpuHandle = m;
        }

        // The test of Vao catches a new handle, whose version could match by chance.
        if (m.Version == mesh.Version && m.Vao != 0)
        {
            return m;
        }

        // The same layout version means the buffers still fit, so only the data that Refill covers
        // is sent.
        if (m.Vao != 0 && m.LayoutVersion == mesh.LayoutVersion)
        {
            Refill(m, mesh);
            return m;
        }

        if (m.Vao == 0)
        {
            uint vao;
            _gl.GenVertexArrays(1, &vao);
            m.Vao = vao;
        }

        // Must come before the attribute calls and the index buffer binding, because GL records
        // both in the bound vertex array.
        BindVao(m.Vao);
        uint usage = mesh.IsDynamic ? GlConst.DynamicDraw : GlConst.StaticDraw;
        int n = mesh.VertexCount;
        fixed (Vector3* positions = mesh.Vertices)
        {
            // Sizes are in bytes: a Vector3 takes 12, so 100 vertices give 1200. Location 0 is the
            // position; the numbers passed here and below must match the shaders' inputs.
            Attribute(m, 0, positions, n * 12, 3, usage);
        }

        Vector4[]? uv0 = mesh.GetUvData(0);
        fixed (Vector4* p = uv0)
        {
            // A missing stream passes 0 bytes, which makes Attribute switch the array off. Shaders
            // then read the constant value of that location; Enter sets those of normals to up,
            // colours to white and tangents to (1, 0, 0, 1).
            Attribute(m, 1, p, uv0 is null ? 0 : n * 16, 4, usage);
        }

        Vector3[]? normals = mesh.Normals;
        fixed (Vector3* p = normals)
        {
            Attribute(m, 2, p, normals is null ? 0 : n * 12, 3, usage);
        }

        Vorn.Engine.Mathematics.Color[]? colors = mesh.Colors;
        fixed (Vorn.Engine.Mathematics.Color* p = colors)
        {
            Attribute(m, 3, p, colors is null ? 0 : n * 16, 4, usage);
        }

        Vector4[]? tangents = mesh.Tangents;
        fixed (Vector4* p = tangents)
        {
            Attribute(m, 4, p, tangents is null ? 0 : n * 16, 4, usage);
        }

        for (int channel = 1; channel < Mesh.UvChannels; channel++)
        {
            Vector4[]? uv = mesh.GetUvData(channel);
            fixed (Vector4* p = uv)
            {
                // Channel 0 sits at location 1, and the others follow the tangents: channel 1 goes
                // to location 5, channel 2 to 6.
                Attribute(m, (uint)(4 + channel), p, uv is null ? 0 : n * 16, 4, usage);
            }
        }

        ReadOnlySpan<int> indices = mesh.IndexBuffer;
        if (m.IndexBuffer == 0)
        {
            uint ib;
            _gl.GenBuffers(1, &ib);
            m.IndexBuffer = ib;
        }

        _gl.BindBuffer(GlConst.ElementArrayBuffer, m.IndexBuffer);
        int indexBytes = indices.Length * 4;
        fixed (int* p = indices)
        {
            // An empty index list must not come here, though its size may equal the recorded 0; it
            // goes on to BufferData.
            if (indexBytes == m.IndexBytes && indexBytes > 0)
            {
                _gl.BufferSubData(GlConst.ElementArrayBuffer, 0, indexBytes, p);
            }
            else
            {
                // An empty list still reserves 4 bytes, so the buffer has storage. The pointer is
                // null then, because fixed gives null for an empty span, and nothing is read
                // through it. IndexBytes records the true size, 0.
                _gl.BufferData(GlConst.ElementArrayBuffer, Math.Max(indexBytes, 4), p, usage);
                m.IndexBytes = indexBytes;
            }
        }

        // Recorded last, after all streams have been sent; these three numbers decide what the
        // next call may skip.
        m.Version = mesh.Version;
        m.LayoutVersion = mesh.LayoutVersion;
        m.ColorsVersion = mesh.ColorsVersion;
        return m;
    }

    /// <summary>A refilled mesh of the same layout: only the positions in use, and the colours when they changed.</summary>
    private void Refill(GlMesh m, Mesh mesh)
    {
        // Only the vertices of sub-mesh 0 are sent: 100 in use means 1200 bytes of positions and
        // 1600 of colours, and the rest of each buffer keeps its old content. The count must fit
        // the buffers of the last full upload. Normals, tangents, UVs and indices are not sent, so
        // a change in them needs a new LayoutVersion.
        int used = mesh.GetSubMesh(0).VertexCount;
        fixed (Vector3* positions = mesh.Vertices)
        {
            _gl.BindBuffer(GlConst.ArrayBuffer, m.Buffers[0]);
            _gl.BufferSubData(GlConst.ArrayBuffer, 0, used * 12, positions);
        }

        if (m.ColorsVersion != mesh.ColorsVersion && mesh.Colors is { } colors)
        {
            fixed (Vorn.Engine.Mathematics.Color* p = colors)
            {
                // Relies on the colour buffer made by the last full upload. The vertex array need
                // not be bound, as the array buffer binding is not part of it.
                _gl.BindBuffer(GlConst.ArrayBuffer, m.Buffers[3]);
                _gl.BufferSubData(GlConst.ArrayBuffer, 0, used * 16, p);
            }
        }

        m.Version = mesh.Version;
        m.ColorsVersion = mesh.ColorsVersion;
    }

    /// <summary>
    /// Sends one vertex stream and ties it to its location in the bound vertex array. Data is
    /// tightly packed floats, and location is also the index into Buffers and BufferBytes.
    /// </summary>
    private void Attribute(GlMesh m, uint location, void* data, int bytes, int components, uint usage)
    {
        if (bytes <= 0)
        {
            // The buffer and its recorded size are kept, so a stream that comes back can use them
            // again.
            _gl.DisableVertexAttribArray(location);
            return;
        }

        if (m.Buffers[location] == 0)
        {
            uint b;
            _gl.GenBuffers(1, &b);
            m.Buffers[location] = b;
        }

        _gl.BindBuffer(GlConst.ArrayBuffer, m.Buffers[location]);
        // An equal size overwrites the storage in place; any other size makes new storage and
        // records it for the next comparison.
        if (bytes == m.BufferBytes[location])
        {
            _gl.BufferSubData(GlConst.ArrayBuffer, 0, bytes, data);
        }
        else
        {
            _gl.BufferData(GlConst.ArrayBuffer, bytes, data, usage);
            m.BufferBytes[location] = bytes;
        }

        // GL ties the location to the array buffer bound at this moment, so the bind above must
        // come first. The null pointer is offset 0 in that buffer, and the stride is one element:
        // 12 bytes for 3 components, 16 for 4.
        _gl.VertexAttribPointer(location, components, GlConst.Float, 0, components * 4, null);
        _gl.EnableVertexAttribArray(location);
    }

    /// <summary>The program of a variant, compiled on first use; null (logged once) when it does not compile.</summary>
    public bool PrepareVariant(RenderWorld world, ShaderVariant variant)
    {
        if (variant.Failed)
        {
            return false;
        }

        // Answered before Enter, which would flush raylib's batch and reset the device's state for
        // nothing.
        if (ReadyProgram(variant) is not null)
        {
            return true;
        }

        _world = world;
        // Enter and Exit count their nesting, so this also works in the middle of a frame; the
        // finally keeps the count right if compiling throws.
        Enter();
        try
        {
            return ProgramFor(world, variant) is not null;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>The variant's program when this device made it and it is still alive.</summary>
    private GlProgram? ReadyProgram(ShaderVariant variant) =>
        variant.Program is GlProgram p && ReferenceEquals(p.Device, this) && !p.IsReleased ? p : null;

    /// <summary>
    /// Returns the live program or compiles one and stores it on the variant. A program that was
    /// released or belongs to another device is compiled again.
    /// </summary>
    private GlProgram? ProgramFor(RenderWorld world, ShaderVariant variant)
    {
        if (variant.Failed)
        {
            return null;
        }

        if (ReadyProgram(variant) is { } ready)
        {
            return ready;
        }

        GlProgram? program = GlShaderCompiler.Compile(this, _gl, variant, out string? error);
        // Compiling may have changed which program is in use, so the remembered one is dropped,
        // whether or not it succeeded.
        _program = 0;
        if (program is null)
        {
            variant.Error = error ?? "unknown error";
            ShaderPass pass = variant.Pass;
            string shaderName = pass.Shader?.ShaderName ?? "?";
            string passName = pass.Name.Length > 0 ? " (" + pass.Name + ")" : string.Empty;
            string keywords = variant.Defines.Count > 0 ? " with " + string.Join(' ', variant.Defines) : string.Empty;
            // Empty parts are left out: pass 0 named Forward with keyword FOG reads "pass 0
            // (Forward) with FOG", and an unnamed pass without keywords just "pass 0".
            world.Log(LogKind.Error, $"Shader error in '{shaderName}', pass {pass.Index}{passName}{keywords} (drawn with the error shader): {variant.Error}");
            return null;
        }

        // Reached only on success, so failed variants are not counted.
        ProgramsCompiled++;
        variant.Program = program;
        return program;
    }
}
