using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib.Rendering;

/// <summary>
/// The render device of the window: executes the engine's draw lists with GL 3.3. It uploads meshes and
/// textures when first drawn and after each change, compiles each keyword variant of a pass once, sets
/// only the state and uniforms that differ from the previous draw, and frees GL objects handed back on
/// the main thread. What it cannot make is refused with one logged error and drawn without: a variant
/// that does not compile draws with the error shader, a texture over the size limit samples white, a
/// render texture that cannot be made is not drawn into. Raylib's own drawing (text) keeps working: the
/// device flushes raylib's batch before it draws and puts raylib's state back after.
/// </summary>
/// <remarks>Main thread, with the window's GL context current.</remarks>
public sealed unsafe partial class GlDevice : IRenderDevice, IDisposable
{
    private const int MaxUnits = 16;

    private readonly GlApi _gl;
    private readonly ConcurrentQueue<GlHandle> _deletes = new();
    private readonly uint[] _unitTextures = new uint[MaxUnits];
    private readonly uint[] _unitTargets = new uint[MaxUnits];
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> _reported = new();
    private RenderWorld? _world;
    private int _session;
    private uint _program;
    private uint _vao;
    private RenderTexture? _target;
    private RenderTexture? _targetDepth;
    private bool _targetFailed;
    private uint _instanceBuffer;
    private int _instanceBytes;

    // the per-instance values, read by instanced variants through a buffer texture
    private uint _valueBuffer;
    private uint _valueTexture;
    private int _valueBytes;
    private uint _copyFramebuffer;
    private long _viewEpoch;
    private byte[] _scratch = new byte[4096];
    private StateCache _state;
    private readonly int _maxSamples;

    private GlDevice(GlApi gl)
    {
        _gl = gl;
        int max = 0;
        gl.GetIntegerv(GlConst.MaxTextureSize, &max);
        DeviceMaxTextureSize = max > 0 ? Math.Min(max, Texture.MaxSize) : 4096;
        MaxTextureSize = DeviceMaxTextureSize;
        int samples = 0;
        gl.GetIntegerv(GlConst.MaxSamples, &samples);
        _maxSamples = Math.Max(1, samples);
    }

    /// <summary>A device over the current GL context, or null (with the reason) when GL cannot be reached.</summary>
    public static GlDevice? Create(out string? reason)
    {
        GlApi? gl = GlApi.TryLoad(out reason);
        if (gl is null)
        {
            return null;
        }

        return new GlDevice(gl);
    }

    public bool IsHeadless => false;

    /// <summary>The largest texture side the GL context takes.</summary>
    public int DeviceMaxTextureSize { get; }

    /// <summary>The largest texture side the device uploads; may be lowered below the context's limit (never raised).</summary>
    public int MaxTextureSize
    {
        get;
        set => field = Math.Clamp(value, 1, DeviceMaxTextureSize);
    }

    /// <summary>Programs compiled so far (variants that failed not counted).</summary>
    public int ProgramsCompiled { get; private set; }

    public bool IsDisposed { get; private set; }

    public void BeginFrame(RenderWorld world)
    {
        _world = world;
        _target = null;
        _targetDepth = null;
        _targetFailed = false;
        DrainDeletes();
        Enter();
    }

    // the target outlives a piece of work: blits outside a frame set it in one call and draw in the next
    public void EndFrame(RenderWorld world)
    {
        Exit();
        _target = null;
        _targetDepth = null;
        _targetFailed = false;
        _world = world;
    }

    public void SetRenderTarget(RenderTexture? target)
    {
        Enter();
        try
        {
            _target = target;
            _targetDepth = null;
            _targetFailed = false;
            if (target is null)
            {
                _gl.BindFramebuffer(GlConst.Framebuffer, 0);
                return;
            }

            GlTexture? t = TargetFor(target);
            if (t is null)
            {
                _targetFailed = true;
                return;
            }

            _gl.BindFramebuffer(GlConst.Framebuffer, t.DrawFramebuffer);
        }
        finally
        {
            Exit();
        }
    }

    public bool SetRenderTarget(RenderTexture target, RenderTexture depthBuffer)
    {
        Enter();
        try
        {
            SetRenderTarget(target);
            if (_targetFailed || TargetFor(depthBuffer) is not { DepthRenderbuffer: not 0, MsaaFramebuffer: 0 } depth
                || TargetFor(target) is not { MsaaFramebuffer: 0 } colour || colour.Width != depth.Width || colour.Height != depth.Height)
            {
                BindTarget();
                return false;
            }

            if (colour.PairedFramebuffer == 0)
            {
                uint fb;
                _gl.GenFramebuffers(1, &fb);
                colour.PairedFramebuffer = fb;
                _gl.BindFramebuffer(GlConst.Framebuffer, fb);
                _gl.FramebufferTexture2D(GlConst.Framebuffer, GlConst.ColorAttachment0, GlConst.Texture2D, colour.Id, 0);
            }

            // attached on every call: the depth texture's storage may have been made again since
            _gl.BindFramebuffer(GlConst.Framebuffer, colour.PairedFramebuffer);
            uint attachment = depthBuffer.Descriptor.ResolvedDepth >= 24 ? GlConst.DepthStencilAttachment : GlConst.DepthAttachment;
            _gl.FramebufferRenderbuffer(GlConst.Framebuffer, attachment, GlConst.Renderbuffer, depth.DepthRenderbuffer);
            if (_gl.CheckFramebufferStatus(GlConst.Framebuffer) == GlConst.FramebufferComplete)
            {
                _targetDepth = depthBuffer;
            }

            BindTarget();
            return _targetDepth is not null;
        }
        finally
        {
            Exit();
        }
    }

    public void Clear(bool color, bool depth, Color clearColor, RectInt viewport)
    {
        if (_targetFailed || (!color && !depth))
        {
            return;
        }

        Enter();
        try
        {
            RectInt v = ClampToTarget(viewport);
            _gl.Viewport(v.X, v.Y, v.Width, v.Height);
            _gl.Enable(GlConst.ScissorTest);
            _gl.Scissor(v.X, v.Y, v.Width, v.Height);
            uint bits = 0;
            if (color)
            {
                _gl.ColorMask(1, 1, 1, 1);
                _state.ColorMask = ColorWriteMask.All;
                _gl.ClearColor(clearColor.R, clearColor.G, clearColor.B, clearColor.A);
                bits |= GlConst.ColorBufferBit;
            }

            if (depth)
            {
                _gl.DepthMask(1);
                _state.DepthWrite = true;
                _gl.StencilMask(0xFF);
                _state.StencilWriteMask = 0xFF;
                _gl.ClearDepth(1.0);
                _gl.ClearStencil(0);
                bits |= GlConst.DepthBufferBit | GlConst.StencilBufferBit;
            }

            _gl.Clear(bits);
            _gl.Disable(GlConst.ScissorTest);
            MarkTargetDrawn();
        }
        finally
        {
            Exit();
        }
    }

    public void Draw(RenderWorld world, DrawList list, int start, int count, in CameraMatrices camera)
    {
        if (_targetFailed || count <= 0)
        {
            return;
        }

        _world = world;
        Enter();
        try
        {
            RectInt v = ClampToTarget(camera.Viewport);
            _gl.Viewport(v.X, v.Y, v.Width, v.Height);
            _viewEpoch++;
            Matrix4x4 viewProjection = camera.ViewProjection;
            bool invert = camera.InvertCulling ^ world.InvertCulling;
            var inputs = new DrawInputs(world.Globals.Values, world.DefaultTextures);
            for (int i = start; i < start + count; i++)
            {
                DrawOne(inputs, list, in list[i], viewProjection, invert);
            }

            MarkTargetDrawn();
        }
        finally
        {
            Exit();
        }
    }

    public void CopyTexture(Texture source, RenderTexture destination)
    {
        Enter();
        try
        {
            GlTexture? to = TargetFor(destination);
            GlTexture? from = source is RenderTexture rt ? ReadableTarget(rt) : TextureFor(source);
            if (to is null || from is null || from.IsDepth || to.IsDepth)
            {
                return;
            }

            uint read = from.Framebuffer;
            if (read == 0)
            {
                if (_copyFramebuffer == 0)
                {
                    uint fb;
                    _gl.GenFramebuffers(1, &fb);
                    _copyFramebuffer = fb;
                }

                read = _copyFramebuffer;
                _gl.BindFramebuffer(GlConst.ReadFramebuffer, read);
                _gl.FramebufferTexture2D(GlConst.ReadFramebuffer, GlConst.ColorAttachment0, GlConst.Texture2D, from.Id, 0);
            }

            BlitInto(read, new RectInt(0, 0, from.Width, from.Height), to, GlConst.Nearest);
        }
        finally
        {
            Exit();
        }
    }

    public void CopyScreen(RectInt source, RenderTexture destination)
    {
        Enter();
        try
        {
            GlTexture? to = TargetFor(destination);
            (int w, int h) = (RL.GetRenderWidth(), RL.GetRenderHeight());
            RectInt from = source.Width > 0 && source.Height > 0 ? source.ClampTo(w, h) : new RectInt(0, 0, w, h);
            if (to is null || to.IsDepth || from.Width <= 0 || from.Height <= 0)
            {
                return;
            }

            BlitInto(0, from, to, from.Width == to.Width && from.Height == to.Height ? GlConst.Nearest : GlConst.Linear);
        }
        finally
        {
            Exit();
        }
    }

    public bool ReadPixels(RenderTexture? source, RectInt rect, Span<byte> rgbaTopRowFirst)
    {
        int bytes = rect.Width * rect.Height * 4;
        if (rect.Width <= 0 || rect.Height <= 0 || rgbaTopRowFirst.Length < bytes)
        {
            return false;
        }

        Enter();
        try
        {
            uint framebuffer = 0;
            if (source is not null)
            {
                GlTexture? t = ReadableTarget(source);
                if (t is null || t.IsDepth)
                {
                    return false;
                }

                framebuffer = t.Framebuffer;
            }

            if (_scratch.Length < bytes)
            {
                _scratch = new byte[bytes];
            }

            _gl.BindFramebuffer(GlConst.ReadFramebuffer, framebuffer);
            _gl.PixelStorei(GlConst.PackAlignment, 1);
            fixed (byte* p = _scratch)
            {
                _gl.ReadPixels(rect.X, rect.Y, rect.Width, rect.Height, GlConst.Rgba, GlConst.UnsignedByte, p);
            }

            // GL gives the bottom row first
            int row = rect.Width * 4;
            for (int y = 0; y < rect.Height; y++)
            {
                _scratch.AsSpan((rect.Height - 1 - y) * row, row).CopyTo(rgbaTopRowFirst.Slice(y * row, row));
            }

            BindTarget();
            return true;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>
    /// Reads RGBA floats of a rectangle (bottom-left origin) of a float render target, bottom row first, as
    /// the shaders wrote them; false for a depth or missing target or a span too short.
    /// </summary>
    public bool ReadPixelsFloat(RenderTexture source, RectInt rect, Span<float> rgbaBottomRowFirst)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (rect.Width <= 0 || rect.Height <= 0 || rgbaBottomRowFirst.Length < rect.Width * rect.Height * 4)
        {
            return false;
        }

        Enter();
        try
        {
            GlTexture? t = ReadableTarget(source);
            if (t is null || t.IsDepth)
            {
                return false;
            }

            _gl.BindFramebuffer(GlConst.ReadFramebuffer, t.Framebuffer);
            _gl.PixelStorei(GlConst.PackAlignment, 4);
            fixed (float* p = rgbaBottomRowFirst)
            {
                _gl.ReadPixels(rect.X, rect.Y, rect.Width, rect.Height, GlConst.Rgba, GlConst.Float, p);
            }

            BindTarget();
            return true;
        }
        finally
        {
            Exit();
        }
    }

    public void GenerateMips(RenderTexture texture)
    {
        Enter();
        try
        {
            if (ReadableTarget(texture) is { IsDepth: false } t)
            {
                BindUnit(0, GlConst.Texture2D, t.Id);
                _gl.GenerateMipmap(GlConst.Texture2D);
                t.HasMips = true;
            }
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>Frees the GL objects handed back so far; the window's context must still be current.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        DrainDeletes();
        uint b = _instanceBuffer;
        if (b != 0)
        {
            _gl.DeleteBuffers(1, &b);
        }

        b = _valueBuffer;
        if (b != 0)
        {
            _gl.DeleteBuffers(1, &b);
        }

        uint t = _valueTexture;
        if (t != 0)
        {
            _gl.DeleteTextures(1, &t);
        }

        _gl.DeleteFramebuffer(ref _copyFramebuffer);
        _instanceBuffer = 0;
        _valueBuffer = 0;
        _valueTexture = 0;
    }

    internal void QueueDelete(GlHandle handle)
    {
        if (!IsDisposed)
        {
            _deletes.Enqueue(handle);
        }
    }

    private void DrainDeletes()
    {
        while (_deletes.TryDequeue(out GlHandle? handle))
        {
            handle.Delete(_gl);
            if (handle is GlProgram p && p.Id == _program)
            {
                _program = 0;
            }
        }

        // freed names may be reused by the next objects made, so nothing cached may still point at them
        Array.Clear(_unitTextures);
        _program = 0;
        _vao = 0;
    }

    /// <summary>Starts work of the device: raylib's pending drawing goes out first, then the device's base state is set.</summary>
    private void Enter()
    {
        if (_session++ > 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        _gl.FrontFace(GlConst.CW);
        _gl.Enable(GlConst.DepthTest);
        _gl.Disable(GlConst.ScissorTest);
        _gl.VertexAttrib4f(2, 0f, 1f, 0f, 0f);
        _gl.VertexAttrib4f(3, 1f, 1f, 1f, 1f);
        _gl.VertexAttrib4f(4, 1f, 0f, 0f, 1f);
        _state = StateCache.Unknown;
        _program = 0;
        _vao = 0;
        Array.Clear(_unitTextures);
        BindTarget();
    }

    /// <summary>Ends work of the device: puts back the state raylib's own drawing expects.</summary>
    private void Exit()
    {
        if (--_session > 0)
        {
            return;
        }

        _gl.BindVertexArray(0);
        _gl.UseProgram(0);
        for (int unit = MaxUnits - 1; unit >= 0; unit--)
        {
            if (_unitTextures[unit] != 0)
            {
                _gl.ActiveTexture(GlConst.Texture0 + (uint)unit);
                _gl.BindTexture(_unitTargets[unit], 0);
            }
        }

        _gl.ActiveTexture(GlConst.Texture0);
        _gl.BindFramebuffer(GlConst.Framebuffer, 0);
        _gl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        _gl.Disable(GlConst.DepthTest);
        _gl.DepthMask(1);
        _gl.DepthFunc(GlConst.LEqual);
        _gl.Enable(GlConst.Blend);
        _gl.BlendFuncSeparate(GlConst.SrcAlpha, GlConst.OneMinusSrcAlpha, GlConst.SrcAlpha, GlConst.OneMinusSrcAlpha);
        _gl.BlendEquation(GlConst.FuncAdd);
        _gl.Enable(GlConst.CullFace);
        _gl.CullFace(GlConst.Back);
        _gl.FrontFace(GlConst.CCW);
        _gl.Disable(GlConst.StencilTest);
        _gl.StencilMask(0xFF);
        _gl.ColorMask(1, 1, 1, 1);
        _gl.Disable(GlConst.PolygonOffsetFill);
        _gl.Disable(GlConst.ScissorTest);
        Array.Clear(_unitTextures);
        _program = 0;
        _vao = 0;
    }

    private void BindTarget()
    {
        uint fb = 0;
        if (_target is not null && _target.GpuHandle is GlTexture { Framebuffer: not 0 } t && !t.IsReleased)
        {
            fb = _targetDepth?.GpuHandle is GlTexture { DepthRenderbuffer: not 0, IsReleased: false } && t.PairedFramebuffer != 0 ? t.PairedFramebuffer : t.DrawFramebuffer;
        }

        _gl.BindFramebuffer(GlConst.Framebuffer, fb);
    }

    /// <summary>Copies a rectangle of a frame buffer over all of a render texture's draw buffer, then binds the current target again.</summary>
    private void BlitInto(uint readFramebuffer, RectInt from, GlTexture to, uint filter)
    {
        _gl.BindFramebuffer(GlConst.ReadFramebuffer, readFramebuffer);
        _gl.BindFramebuffer(GlConst.DrawFramebuffer, to.DrawFramebuffer);
        _gl.BlitFramebuffer(from.X, from.Y, from.X + from.Width, from.Y + from.Height, 0, 0, to.Width, to.Height, GlConst.ColorBufferBit, filter);
        to.NeedsResolve = to.MsaaFramebuffer != 0;
        BindTarget();
    }

    /// <summary>A multisampled target's texture must be resolved before it is read again.</summary>
    private void MarkTargetDrawn()
    {
        if (_target?.GpuHandle is GlTexture { MsaaFramebuffer: not 0 } t)
        {
            t.NeedsResolve = true;
        }
    }

    private RectInt ClampToTarget(RectInt v)
    {
        (int w, int h) = _target is not null ? (_target.Width, _target.Height) : (RL.GetRenderWidth(), RL.GetRenderHeight());
        if (v.Width <= 0 || v.Height <= 0)
        {
            return new RectInt(0, 0, w, h);
        }

        return v.ClampTo(w, h);
    }

    /// <summary>Logs a fault of an object once; later faults of the same object stay quiet.</summary>
    private void ReportOnce(object key, string message)
    {
        if (_reported.TryAdd(key, key))
        {
            _world?.Log(LogKind.Error, message);
        }
    }
}
