using Vorn.Engine.Assets;

namespace Vorn.Engine.Timeline;

/// <summary>Registers the timeline's components under the names templates use for them.</summary>
public static class TimelineComponentTypes
{
    public static void Register(ComponentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<SequenceDirector>();
    }
}
