using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Engine;

/// <summary>The rendering side of an engine and its layer names.</summary>
public sealed partial class Engine
{
    private RenderWorld? _rendering;
    private LayerNames? _layers;

    /// <summary>Cameras, renderers, lights, shader values and the render device of this engine; made on first use.</summary>
    public RenderWorld Rendering => _rendering ??= new RenderWorld(this);

    private void StepCulling() => RunWorldStep(_rendering, 0f, static (w, _) => w.EvaluateCullingGroups(), "Culling");

    /// <summary>The names of the 32 object layers.</summary>
    public LayerNames Layers => _layers ??= new LayerNames();
}
