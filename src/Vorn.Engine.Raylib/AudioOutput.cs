using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// The audio device, opened only when the machine has one; without it the client runs silent. Main thread only.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    private AudioOutput(bool ready) => IsReady = ready;

    public bool IsReady { get; private set; }

    /// <summary>Opens the device when one is present; never throws for a missing or broken device.</summary>
    public static AudioOutput Open(TextWriter log)
    {
        if (!AudioDeviceProbe.HasDevice(AudioDeviceProbe.ReadMachine()))
        {
            log.WriteLine("audio: no output device, running silent");
            return new AudioOutput(false);
        }
        RL.InitAudioDevice();
        bool ready = RL.IsAudioDeviceReady();
        if (!ready)
            log.WriteLine("audio: the output device did not open, running silent");
        return new AudioOutput(ready);
    }

    public void Dispose()
    {
        if (!IsReady)
            return;
        IsReady = false;
        RL.CloseAudioDevice();
    }
}
