using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The device of runs without a window: it draws nothing and keeps a short record of what it was asked
/// to do in the current frame, so tests can check targets, clears and draw counts. Read-backs return
/// zeros.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class HeadlessRenderDevice : IRenderDevice
{
    private readonly List<DeviceCall> _calls = new();
    private RenderTexture? _target;

    public bool IsHeadless => true;

    public int MaxTextureSize { get; set; } = Texture.MaxSize;

    /// <summary>Whether calls are recorded (on by default; off for long runs that nobody reads).</summary>
    public bool Record { get; set; } = true;

    /// <summary>The calls of the current (or last) frame.</summary>
    public IReadOnlyList<DeviceCall> Calls => _calls;

    /// <summary>Items drawn in the current (or last) frame.</summary>
    public int ItemsDrawn { get; private set; }

    public void BeginFrame(RenderWorld world)
    {
        _calls.Clear();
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

    public void Clear(bool color, bool depth, Color clearColor, RectInt viewport) =>
        Add(new DeviceCall(DeviceCallKind.Clear, _target, (color ? 1 : 0) | (depth ? 2 : 0), viewport, clearColor));

    public void Draw(RenderWorld world, DrawList list, int start, int count, in CameraMatrices camera)
    {
        ItemsDrawn += count;
        Add(new DeviceCall(DeviceCallKind.Draw, _target, count, camera.Viewport, Color.Clear));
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
        if (Record && _calls.Count < 4096)
        {
            _calls.Add(call);
        }
    }
}
