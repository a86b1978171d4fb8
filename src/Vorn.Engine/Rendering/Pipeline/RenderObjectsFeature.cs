using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>
/// Draws the objects of chosen layers and of the opaque or transparent queues once more at its point of
/// the frame, with their own materials or an override material's pass, and optionally its own depth
/// writing and test; with <see cref="ClearDepth"/> it first clears the depth when the camera's
/// <see cref="IBeforeTransparent"/> asks for it. Settings take effect when the feature is created again (<see cref="RendererFeature.Refresh"/>).
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class RenderObjectsFeature : RendererFeature
{
    private int _layerMask;
    private RenderQueueType _queue;
    private Material? _overrideMaterial;
    private int _overridePass;
    private DepthState? _depth;
    private bool _clearDepth;

    public RenderObjectsFeature(string name)
        : base(name)
    {
    }

    /// <summary>Which objects it draws; read when the feature is created.</summary>
    public RenderObjectsFilter Filter { get; } = new();

    /// <summary>The material drawn instead of each object's, or null for their own.</summary>
    public Material? OverrideMaterial { get; set; }

    /// <summary>The override material's pass; -1 draws all its passes.</summary>
    public int OverrideMaterialPassIndex { get; set; } = -1;

    /// <summary>Whether <see cref="DepthWrite"/> and <see cref="DepthTest"/> replace the drawn passes' own.</summary>
    public bool OverrideDepthState { get; set; }

    public bool DepthWrite { get; set; } = true;

    /// <summary>Always draws the objects through what stands in front of them.</summary>
    public CompareFunction DepthTest { get; set; } = CompareFunction.LessEqual;

    /// <summary>Clears the depth buffer before drawing on cameras whose <see cref="IBeforeTransparent"/> says so.</summary>
    public bool ClearDepth { get; set; }

    /// <summary>The layer mask in force since the last creation.</summary>
    public int ActiveLayerMask => _layerMask;

    protected override void OnCreate()
    {
        _layerMask = Filter.LayerMask;
        _queue = Filter.RenderQueueType;
        _overrideMaterial = OverrideMaterial;
        _overridePass = OverrideMaterialPassIndex;
        _depth = OverrideDepthState ? new DepthState(DepthWrite, DepthTest) : null;
        _clearDepth = ClearDepth;
    }

    protected internal override void Execute(PipelineFrame frame)
    {
        if (_clearDepth && frame.Camera.GetComponent<IBeforeTransparent>() is { } notify && notify.ClearDepth())
        {
            frame.ClearTarget(depth: true, color: false);
        }

        (int min, int max) = _queue == RenderQueueType.Opaque ? (0, DrawList.OpaqueQueueLimit) : (DrawList.OpaqueQueueLimit + 1, int.MaxValue);
        frame.DrawRenderers(_layerMask, min, max, _overrideMaterial, _overridePass, _depth);
    }
}
