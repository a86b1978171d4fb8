using Vorn.Engine.Scene;

namespace Vorn.Engine.Audio;

/// <summary>The ears of the scene: 3D sources are heard from its object's place and turned by its rotation.</summary>
/// <remarks>Thread: main only. One is heard at a time, the first enabled; without one every source is silent.</remarks>
public sealed class AudioListener : AudioBehaviour
{
    protected override void OnEnable() => Engine.Audio.AddListener(this);

    protected override void OnDisable() => Engine.Audio.RemoveListener(this);
}
