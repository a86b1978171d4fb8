using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The render pipeline's settings of one camera, added to the camera's object when first needed:
/// anti-aliasing, post-processing and which renderer draws it. The pipeline reads them; cameras
/// without this data use the defaults.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class CameraPipelineData : Component
{
    /// <summary>The anti-aliasing mode (0 none); stored for the pipeline's anti-aliasing passes.</summary>
    public int AntialiasingMode { get; set; }

    public int AntialiasingQuality { get; set; }

    public bool RenderPostProcessing { get; set; }

    /// <summary>The pipeline renderer that draws the camera; -1 for the default one.</summary>
    public int RendererIndex { get; set; } = -1;

    /// <summary>The data of a camera, made on its object when it has none.</summary>
    public static CameraPipelineData Of(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.GetComponent<CameraPipelineData>() ?? camera.GameObject.AddComponent<CameraPipelineData>();
    }
}
