namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>
/// The renderer of the user interface, always the one at renderer index 1: it draws what its cameras'
/// lists hold (the widget kit's panels hand their draws to the UI camera's list) in queue and sorting
/// order, without shadows or post-processing, and makes the UI transparent texture when asked.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class UIRenderer : PipelineRenderer
{
    public UIRenderer(RendererData data)
        : base(data)
    {
    }

    public override bool DrawsShadows => false;

    public override bool DrawsPostProcessing => false;

    public override bool IsUIRenderer => true;
}
