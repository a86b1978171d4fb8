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

    /// <summary>The passes handed for this camera's render, in the order they were handed.</summary>
    internal List<RenderPass> Passes { get; } = new();

    /// <summary>
    /// Draws the visible renderers of <paramref name="layerMask"/> (and the camera's culling mask) whose
    /// queues lie in [<paramref name="queueMin"/>, <paramref name="queueMax"/>], with their own materials or
    /// a pass of <paramref name="overrideMaterial"/> (-1 for all its passes), and with <paramref name="depth"/>
    /// in place of their passes' depth writing and test when given.
    /// </summary>
    /// <summary>Runs a command buffer now, with the camera's picture as the target named by <see cref="RenderTargetIdentifier"/>'s camera target.</summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer) => World.ExecuteCommandBuffer(buffer, Target);

    /// <summary>Clears the depth of the picture being drawn (its colour to black as well when <paramref name="color"/>).</summary>
    public void ClearTarget(bool depth, bool color) => World.ClearFrameTarget(this, depth, color);

    public void DrawRenderers(int layerMask, int queueMin, int queueMax, Material? overrideMaterial = null, int overridePass = -1, DepthState? depth = null) =>
        World.DrawRenderers(this, layerMask, queueMin, queueMax, overrideMaterial, overridePass, depth);
}
