namespace Vorn.Engine.Rendering;

/// <summary>
/// A GPU object (texture, buffer, program, frame buffer) that a render device made for an asset. The
/// device owns it: <see cref="Release"/> hands it back, from any thread, and the device frees it on the
/// main thread at its next frame. Assets release their handles when they are destroyed.
/// </summary>
public abstract class GpuHandle
{
    /// <summary>The device that made the handle.</summary>
    public abstract IRenderDevice Device { get; }

    /// <summary>True once released.</summary>
    public abstract bool IsReleased { get; }

    /// <summary>Gives the object back to its device; later calls do nothing.</summary>
    public abstract void Release();
}
