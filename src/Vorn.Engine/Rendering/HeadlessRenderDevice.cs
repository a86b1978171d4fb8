using System.Numerics;
using System.Runtime.InteropServices;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The device of runs without a window: it draws nothing and keeps a short record of what it was asked
/// to do in the current frame, so tests can check targets, clears and draw counts, and the resolved items
/// it was handed (variant, blend, depth, cull, lightmap) with their instances' matrices and values, as a
/// GL device would bind them. Read-backs return
/// zeros. Every variant counts as made unless its <see cref="ShaderVariant.Error"/> is set.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class HeadlessRenderDevice : IRenderDevice
{
    private const int MaxRecorded = 4096;

    private readonly List<DeviceCall> _calls = new();
    private readonly List<DrawItem> _drawn = new();

    // per drawn item where its instances' matrices and values start in the two lists
    private readonly List<(int Matrices, int Values, int ValueCount)> _drawnInstances = new();
    private readonly List<Matrix4x4> _matrices = new();
    private readonly List<Vector4> _values = new();
    private RenderTexture? _target;

    public bool IsHeadless => true;

    public int MaxTextureSize { get; set; } = Texture.MaxSize;

    /// <summary>Whether calls are recorded (on by default; off for long runs that nobody reads).</summary>
    public bool Record { get; set; } = true;

    /// <summary>The calls of the current (or last) frame.</summary>
    public IReadOnlyList<DeviceCall> Calls => _calls;

    /// <summary>The items drawn in the current (or last) frame, as resolved for the device, in drawing order.</summary>
    public IReadOnlyList<DrawItem> Drawn => _drawn;

    /// <summary>The instance matrices of drawn item <paramref name="drawn"/> (of <see cref="Drawn"/>); empty for a single draw.</summary>
    public ReadOnlySpan<Matrix4x4> InstanceMatricesOf(int drawn)
    {
        (int start, _, _) = _drawnInstances[drawn];
        return CollectionsMarshal.AsSpan(_matrices).Slice(start, _drawn[drawn].InstanceCount);
    }

    /// <summary>The per-instance values of drawn item <paramref name="drawn"/>, instance after instance; empty when it has none.</summary>
    public ReadOnlySpan<Vector4> InstanceValuesOf(int drawn)
    {
        (_, int start, int count) = _drawnInstances[drawn];
        return CollectionsMarshal.AsSpan(_values).Slice(start, count);
    }

    /// <summary>Items drawn in the current (or last) frame.</summary>
    public int ItemsDrawn { get; private set; }

    public void BeginFrame(RenderWorld world)
    {
        _calls.Clear();
        _drawn.Clear();
        _drawnInstances.Clear();
        _matrices.Clear();
        _values.Clear();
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
            ref readonly DrawItem item = ref list[i];
            _drawn.Add(item);
            int matrices = _matrices.Count;
            int values = _values.Count;
            if (item.InstanceCount > 0)
            {
                _matrices.AddRange(list.InstanceMatrices.Slice(item.InstanceStart, item.InstanceCount));
                if (item.InstanceValueStart >= 0 && item.Shader.InstanceLayout is { } layout)
                {
                    _values.AddRange(list.InstanceValues.Slice(item.InstanceValueStart, item.InstanceCount * layout.Stride));
                }
            }

            _drawnInstances.Add((matrices, values, _values.Count - values));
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
