/*
 * Fills a component type registry with the rendering components, from cameras and lights to
 * renderers, pipeline data and post-processing volumes, in one call. The caller supplies the
 * registry and a null one throws before anything is registered.
 */
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>Registers the render components under the names templates use for them.</summary>
public static class RenderComponentTypes
{
    public static void Register(ComponentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<Camera>();
        registry.Register<Light>();
        registry.Register<ReflectionProbe>();
        registry.Register<MeshFilter>();
        registry.Register<MeshRenderer>();
        registry.Register<SkinnedMeshRenderer>();
        registry.Register<SpriteRenderer>();
        registry.Register<LineRenderer>();
        registry.Register<CameraPipelineData>();
        registry.Register<PostProcessing.Volume>();
    }
}
