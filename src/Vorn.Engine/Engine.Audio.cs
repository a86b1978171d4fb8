using Vorn.Engine.Audio;

namespace Vorn.Engine;

public sealed partial class Engine
{
    private AudioSystem? _audio;

    /// <summary>The mixer of this engine's audio sources; made when the first source or listener is enabled.</summary>
    public AudioSystem Audio => _audio ??= new AudioSystem(this);

    private void RunAudioStep()
    {
        try
        {
            _audio?.Step(Time.UnscaledDeltaTime);
        }
        catch (Exception e)
        {
            Log(LogKind.Exception, $"The audio step failed: {e}");
        }
    }
}
