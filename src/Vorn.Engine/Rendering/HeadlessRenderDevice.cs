using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The device of runs without a window: it draws nothing and keeps a short record of what it was asked
/// to do in the current frame, so tests can check targets, clears and draw counts, and the resolved items
/// it was handed (variant, blend, depth, cull, lightmap), as a GL device would bind them. Read-backs return
/// zeros. Every variant counts as made unless its <see cref="ShaderVariant.Error"/> is set.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class HeadlessRenderDevice : IRenderDevice
{
    private const int MaxRecorded = 4096;

    private readonly List<DeviceCall> _calls = new();
    private readonly List<DrawItem> _drawn = new();
    private RenderTexture? _target;

    public bool IsHeadless => true;

    public int MaxTextureSize { get; set; } = Texture.MaxSize;

    /// <summary>Whether calls are recorded (on by default; off for long runs that nobody reads).</summary>
    public bool Record { get; set; } = true;

    /// <summary>The calls of the current (or last) frame.</summary>
    public IReadOnlyList<DeviceCall> Calls => _calls;

    /// <summary>The items drawn in the current (or last) frame, as resolved for the device, in drawing order.</summary>
    public IReadOnlyList<DrawItem> Drawn => _drawn;

    /// <summary>Items drawn in the current (or last) frame.</summary>
    public int ItemsDrawn { get; private set; }

    public void BeginFrame(RenderWorld world)
    {
        _calls.Clear();
        _drawn.Clear();
        ItemsDrawn = 0;
    }

    public void EndFrame(RenderWorld world)
    {
    }

    public void SetRenderTarget(RenderTexture? target)
    {
        _target = target;
        Add(new DeviceCall(DeviceCallKind.SetTarget, target, 0, default, Color.Clear));
    }

    // nothing is drawn here, so any pair of the same size will do
    public bool SetRenderTarget(RenderTexture target, RenderTexture depthBuffer)
    {
        SetRenderTarget(target);
        return target.Width == depthBuffer.Width && target.Height == depthBuffer.Height;
    }

    public void Clear(bool color, bool depth, Color clearColor, RectInt viewport) =>
        Add(new DeviceCall(DeviceCallKind.Clear, _target, (color ? 1 : 0) | (depth ? 2 : 0), viewport, clearColor));

    public bool PrepareVariant(RenderWorld world, ShaderVariant variant) => !variant.Failed;

    public void Draw(RenderWorld world, DrawList list, int start, int count, in CameraMatrices camera)
    {
        ItemsDrawn += count;
        Add(new DeviceCall(DeviceCallKind.Draw, _target, count, camera.Viewport, Color.Clear));
        for (int i = start; Record && i < start + count && _drawn.Count < MaxRecorded; i++)
        {
            _drawn.Add(list[i]);
        }
    }

    public void CopyTexture(Texture source, RenderTexture destination) =>
        Add(new DeviceCall(DeviceCallKind.Copy, destination, 0, default, Color.Clear));

    public void CopyScreen(RectInt source, RenderTexture destination) =>
        Add(new DeviceCall(DeviceCallKind.Copy, destination, 0, source, Color.Clear));

    public bool ReadPixels(RenderTexture? source, RectInt rect, Span<byte> rgbaTopRowFirst)
    {
        rgbaTopRowFirst.Clear();
        return true;
    }

    public void GenerateMips(RenderTexture texture)
    {
    }

    private void Add(DeviceCall call)
    {
        if (Record && _calls.Count < MaxRecorded)
        {
            _calls.Add(call);
        }
    }
}
