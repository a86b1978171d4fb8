using Vorn.Engine.Rendering;

namespace Vorn.Engine.Raylib.Rendering;

/// <summary>
/// A GL object the device made for an asset. Releasing it (or the handle being collected with its asset)
/// queues it to its device, which deletes it on the main thread at the next frame: GL calls are never
/// made from another thread.
/// </summary>
internal abstract class GlHandle : GpuHandle
{
    private readonly GlDevice _device;
    private int _released;

    protected GlHandle(GlDevice device) => _device = device;

    ~GlHandle() => Release();

    public override IRenderDevice Device => _device;

    public override bool IsReleased => Volatile.Read(ref _released) != 0;

    public override void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            _device.QueueDelete(this);
        }
    }

    /// <summary>Deletes the GL objects; the device calls it on the main thread.</summary>
    internal abstract void Delete(GlApi gl);
}
