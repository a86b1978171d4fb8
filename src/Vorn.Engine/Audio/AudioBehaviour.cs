using Vorn.Engine.Scene;

namespace Vorn.Engine.Audio;

/// <summary>The common base of the audio components.</summary>
public abstract class AudioBehaviour : Behaviour
{
}
