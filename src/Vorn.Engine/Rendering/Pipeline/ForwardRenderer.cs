namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>
/// The world's renderer: opaque and transparent passes filtered by the forward renderer data's layer
/// masks (all layers for other data), the main light's shadows and the post-processing stack.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class ForwardRenderer : PipelineRenderer
{
    private readonly int _opaqueLayerMask = -1;
    private readonly int _transparentLayerMask = -1;
    private readonly bool _transparentReceivesShadows = true;

    public ForwardRenderer(RendererData data)
        : base(data)
    {
        if (data is ForwardRendererData forward)
        {
            _opaqueLayerMask = forward.OpaqueLayerMask;
            _transparentLayerMask = forward.TransparentLayerMask;
            _transparentReceivesShadows = forward.ShadowTransparentReceive;
        }
    }

    public override int OpaqueLayerMask => _opaqueLayerMask;

    public override int TransparentLayerMask => _transparentLayerMask;

    public override bool TransparentReceivesShadows => _transparentReceivesShadows;
}
