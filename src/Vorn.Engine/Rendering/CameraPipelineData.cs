using Vorn.Engine.Assets;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The render pipeline's settings of one camera, added to the camera's object when first needed:
/// anti-aliasing, post-processing, which renderer draws it, its transparent-texture option and its place
/// in a camera stack. The pipeline reads them every frame; cameras without this data use the defaults.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class CameraPipelineData : Component, ITemplateFields
{
    private readonly List<Camera> _cameraStack = new();

    /// <summary>The anti-aliasing mode (0 none); stored for the pipeline's anti-aliasing passes.</summary>
    public int AntialiasingMode { get; set; }

    public int AntialiasingQuality { get; set; }

    /// <summary>Whether the camera runs the post-processing stack (when the pipeline's switch is on too).</summary>
    public bool RenderPostProcessing { get; set; }

    /// <summary>
    /// The pipeline renderer that draws the camera; -1 for the default one. Any value is kept; one that
    /// leads to no renderer data draws with the default renderer.
    /// </summary>
    public int RendererIndex { get; set; } = -1;

    /// <summary>Whether the camera copies its picture after the transparent pass: off, on, or as the pipeline says.</summary>
    public CameraOverrideOption RequiresTransparentTexture { get; set; } = CameraOverrideOption.UsePipelineSettings;

    /// <summary>A base camera draws on its own; an overlay only in a base camera's <see cref="CameraStack"/>.</summary>
    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>The overlay cameras a base camera draws over its picture, in order, each after a depth-only clear.</summary>
    public List<Camera> CameraStack => _cameraStack;

    /// <summary>The data of a camera, made on its object when it has none.</summary>
    public static CameraPipelineData Of(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.GetComponent<CameraPipelineData>() ?? camera.GameObject.AddComponent<CameraPipelineData>();
    }

    /// <summary>
    /// Takes "antialiasing", "antialiasingQuality", "renderPostProcessing", "rendererIndex",
    /// "requiresTransparentTexture", "renderType" and "cameraStack" (cameras of the same template).
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        AntialiasingMode = f.IntField("antialiasing", AntialiasingMode);
        AntialiasingQuality = f.IntField("antialiasingQuality", AntialiasingQuality);
        RenderPostProcessing = f.BoolField("renderPostProcessing", RenderPostProcessing);
        RendererIndex = f.IntField("rendererIndex", RendererIndex);
        RequiresTransparentTexture = f.EnumField("requiresTransparentTexture", RequiresTransparentTexture);
        RenderType = f.EnumField("renderType", RenderType);
        if (f.Has("cameraStack", out SerializedValue stack))
        {
            _cameraStack.Clear();
            foreach (SerializedValue item in stack.AsList())
            {
                if (references.ResolveComponent<Camera>(item) is { } camera)
                {
                    _cameraStack.Add(camera);
                }
            }
        }
    }
}
