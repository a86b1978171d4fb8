namespace Vorn.Engine.Device;

/// <summary>Reads back what the window shows.</summary>
/// <remarks>Thread: main only, between frames or from a frame's callbacks.</remarks>
public interface IScreenCapture
{
    /// <summary>The last composed frame as PNG bytes; none when it cannot be read.</summary>
    byte[]? CaptureLastFramePng();
}
