using Vorn.Engine.Rendering;

namespace Vorn.Render;

/// <summary>The render pipeline's operations on a camera, in its pipeline data (made on the camera when missing).</summary>
public static class CameraPipelineExt
{
    public static void SetAntialiasing(this Camera camera, int mode, int quality)
    {
        CameraPipelineData data = CameraPipelineData.Of(camera);
        data.AntialiasingMode = mode;
        data.AntialiasingQuality = quality;
    }

    public static void EnablePostProcessing(this Camera camera, bool enable) => CameraPipelineData.Of(camera).RenderPostProcessing = enable;
}
