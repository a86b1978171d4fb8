using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>What a renderer feature draws with: the camera being drawn, its matrices, its renderer and target.</summary>
/// <remarks>Main thread, inside a camera's render. One per nesting depth of the world, reused every frame.</remarks>
public sealed class PipelineFrame
{
    internal PipelineFrame(RenderWorld world)
    {
        World = world;
    }

    public RenderWorld World { get; }

    public Camera Camera { get; internal set; } = null!;

    public CameraMatrices Matrices { get; internal set; }

    public PipelineRenderer Renderer { get; internal set; } = null!;

    /// <summary>The picture being drawn: the camera's intermediate texture, its target, or null for the screen.</summary>
    public RenderTexture? Target { get; internal set; }

    /// <summary>
    /// Draws the visible renderers of <paramref name="layerMask"/> (and the camera's culling mask) whose
    /// queues lie in [<paramref name="queueMin"/>, <paramref name="queueMax"/>], with their own materials or
    /// a pass of <paramref name="overrideMaterial"/> (-1 for all its passes), and with <paramref name="depth"/>
    /// in place of their passes' depth writing and test when given.
    /// </summary>
    public void DrawRenderers(int layerMask, int queueMin, int queueMax, Material? overrideMaterial = null, int overridePass = -1, DepthState? depth = null) =>
        World.DrawRenderers(this, layerMask, queueMin, queueMax, overrideMaterial, overridePass, depth);
}
