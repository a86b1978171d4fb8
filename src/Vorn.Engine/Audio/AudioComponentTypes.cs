using Vorn.Engine.Assets;

namespace Vorn.Engine.Audio;

/// <summary>Registers the audio components under the names templates use for them.</summary>
public static class AudioComponentTypes
{
    public static void Register(ComponentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<AudioSource>();
        registry.Register<AudioLowPassFilter>();
        registry.Register<AudioListener>();
    }
}
