using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>
/// The renderer of the user interface, always the one at renderer index 1: it draws what its cameras'
/// lists hold (the widget kit's panels hand their draws to the UI camera's list) in queue and sorting
/// order, without shadows or post-processing, and makes the UI transparent texture when asked. A camera
/// with an active <see cref="IAfterRenderStub"/> gets its colour after the transparent objects copied and
/// its own pass run after that copy.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class UIRenderer : PipelineRenderer
{
    private static readonly int s_overlayTex = ShaderIds.PropertyToID("_OverlayTex");

    private readonly Dictionary<PipelineFrame, RenderTexture> _copies = new();
    private Material? _combine;

    public UIRenderer(RendererData data)
        : base(data)
    {
    }

    public override bool DrawsShadows => false;

    public override bool DrawsPostProcessing => false;

    public override bool IsUIRenderer => true;

    protected internal override void SetupCamera(PipelineFrame frame)
    {
        if (frame.Camera.GetComponent<IAfterRenderStub>() is not { } stub || !stub.IsActive())
        {
            return;
        }

        RenderWorld world = frame.World;
        RectInt viewport = frame.Matrices.Viewport;
        RenderTexture copy = world.Pool.Get(new RenderTextureDescriptor(Math.Max(1, viewport.Width), Math.Max(1, viewport.Height)));
        copy.Name = "UI camera colour";
        _copies[frame] = copy;
        if (_combine is not { IsDestroyed: false })
        {
            using (world.Engine.Enter())
            {
                _combine = new Material("CombineOverlay", world.Builtins.CombineOverlay);
            }
        }

        // the widget kit draws straight into the camera's picture: there is no UI texture of its own to lay over it
        _combine.SetTexture(s_overlayTex, world.ClearTexture);
        EnqueuePass(new CopyColorPass(copy));
        stub.SetMat4CombineOverlay(_combine, copy);
        if (stub.GetPassToEnqueue() is { } pass)
        {
            EnqueuePass(pass);
        }
    }

    protected internal override void FinishCamera(PipelineFrame frame)
    {
        if (_copies.Remove(frame, out RenderTexture? copy))
        {
            frame.World.Pool.Release(copy);
        }
    }

    /// <summary>Copies the camera's colour after the transparent objects, for the stub's pass to read.</summary>
    private sealed class CopyColorPass : RenderPass
    {
        public CopyColorPass(RenderTexture into)
        {
            Into = into;
            RenderPassEvent = RenderPassEvent.AfterRenderingTransparents;
        }

        private RenderTexture Into { get; }

        public override void Execute(PipelineFrame frame) => frame.World.CopyFrameTarget(frame, Into);
    }
}
