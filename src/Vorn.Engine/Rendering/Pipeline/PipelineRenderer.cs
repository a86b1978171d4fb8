namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>
/// A renderer of the pipeline, built from one <see cref="RendererData"/>: it decides what a camera that
/// uses it draws (which layers, shadows, post-processing, copied textures) and runs the data's active
/// features at their points of the frame. Settings that mark the data invalid are read when it is built.
/// </summary>
/// <remarks>Main thread.</remarks>
public abstract class PipelineRenderer : IDisposable
{
    protected PipelineRenderer(RendererData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public RendererData Data { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Layers of the opaque pass.</summary>
    public virtual int OpaqueLayerMask => -1;

    /// <summary>Layers of the transparent pass.</summary>
    public virtual int TransparentLayerMask => -1;

    public virtual bool TransparentReceivesShadows => true;

    /// <summary>Whether cameras of this renderer draw the main light's shadow map.</summary>
    public virtual bool DrawsShadows => true;

    /// <summary>Whether cameras of this renderer may run the post-processing stack.</summary>
    public virtual bool DrawsPostProcessing => true;

    /// <summary>Whether this is the renderer of the user interface (the UI transparent texture is its copy).</summary>
    public virtual bool IsUIRenderer => false;

    /// <summary>Passes handed and not yet taken by a camera render of this renderer.</summary>
    internal List<RenderPass> Queued { get; } = new();

    /// <summary>Runs <paramref name="pass"/> once in the camera render now under way (or the next one of this renderer).</summary>
    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        Queued.Add(pass);
    }

    /// <summary>Moves the handed passes into the camera's render; false when none were waiting.</summary>
    internal bool TakeQueued(PipelineFrame frame)
    {
        if (Queued.Count == 0)
        {
            return false;
        }

        frame.Passes.AddRange(Queued);
        Queued.Clear();
        return true;
    }

    /// <summary>Called as a camera starts drawing with this renderer, before anything is drawn; may hand passes.</summary>
    protected internal virtual void SetupCamera(PipelineFrame frame)
    {
    }

    /// <summary>Called when the camera's render ends, before its handed passes are forgotten.</summary>
    protected internal virtual void FinishCamera(PipelineFrame frame)
    {
    }

    /// <summary>Runs the active features of <paramref name="evt"/> in list order; a failing one is logged and skipped.</summary>
    internal void ExecuteFeatures(RenderPassEvent evt, PipelineFrame frame)
    {
        IReadOnlyList<RendererFeature?> features = Data.Features;
        for (int i = 0; i < features.Count; i++)
        {
            if (features[i] is not { IsActive: true } feature || feature.Event != evt)
            {
                continue;
            }

            try
            {
                feature.Execute(frame);
            }
            catch (Exception e)
            {
                frame.World.Log(LogKind.Exception, $"Renderer feature {feature.Name} failed: {e}");
            }
        }

        // a pass that hands another for the same event runs it at once; the list is read by index for that
        List<RenderPass> passes = frame.Passes;
        for (int i = 0; i < passes.Count || TakeQueued(frame); i++)
        {
            RenderPass pass = passes[i];
            if (pass.RenderPassEvent != evt)
            {
                continue;
            }

            try
            {
                pass.Execute(frame);
            }
            catch (Exception e)
            {
                frame.World.Log(LogKind.Exception, $"Render pass {pass.GetType().Name} failed: {e}");
            }
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
