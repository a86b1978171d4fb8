namespace Vorn.Engine.Rendering.Pipeline;

/// <summary>
/// An extra pass of a renderer, kept by name in a <see cref="RendererData"/>'s feature list. Building the
/// renderer runs <see cref="Create"/>; <see cref="Refresh"/> runs it again after the settings changed.
/// Each frame an active feature draws at its <see cref="Event"/> of every camera its renderer draws.
/// </summary>
/// <remarks>Main thread.</remarks>
public abstract class RendererFeature
{
    protected RendererFeature(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The name the renderer data finds it by; unique within one renderer data.</summary>
    public string Name { get; set; }

    /// <summary>Whether it draws; an inactive feature stays in the list and keeps its place.</summary>
    public bool IsActive { get; set; } = true;

    /// <summary>Where in a camera's frame it draws.</summary>
    public RenderPassEvent Event { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>How many times <see cref="Create"/> ran.</summary>
    public int CreateCount { get; private set; }

    /// <summary>Rebuilds the feature's passes from its current settings.</summary>
    public void Refresh() => Create();

    internal void Create()
    {
        CreateCount++;
        OnCreate();
    }

    /// <summary>Makes the passes from the settings; the default has nothing to make.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Draws the feature's pass for one camera.</summary>
    protected internal abstract void Execute(PipelineFrame frame);

    public override string ToString() => Name;
}
