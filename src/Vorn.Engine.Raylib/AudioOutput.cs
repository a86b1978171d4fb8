using Raylib_cs;
using Vorn.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Vorn.Engine.Raylib;

/// <summary>
/// The audio device, opened only when the machine has one; without it the client runs silent. It plays the
/// engine's mix: once per frame, after the audio step, every block the device has used up is rendered from
/// what the engine's audio system computed and handed over. Main thread only.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 48_000;

    /// <summary>Frames per block: two blocks in flight keep about 43 ms of sound ahead of the device.</summary>
    public const int BlockFrames = 1024;

    /// <summary>Blocks rendered in one frame at most, so a long frame never turns into a long loop.</summary>
    private const int MaxBlocksPerFrame = 4;

    private readonly float[] _block = new float[BlockFrames * 2];
    private AudioStream _stream;
    private bool _hasStream;
    private AudioRenderer? _renderer;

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
        {
            log.WriteLine("audio: the output device did not open, running silent");
            return new AudioOutput(false);
        }
        var output = new AudioOutput(true);
        RL.SetAudioStreamBufferSizeDefault(BlockFrames);
        output._stream = RL.LoadAudioStream(SampleRate, 32, 2);
        output._hasStream = RL.IsAudioStreamValid(output._stream);
        if (output._hasStream)
            RL.PlayAudioStream(output._stream);
        else
            log.WriteLine("audio: the output stream did not open, running silent");
        return output;
    }

    /// <summary>Hands the device the blocks it is ready for, mixed from <paramref name="system"/>.</summary>
    public void Pump(AudioSystem system)
    {
        if (!IsReady || !_hasStream)
            return;
        if (_renderer is null || !_renderer.Mixes(system))
            _renderer = new AudioRenderer(system, SampleRate);
        for (int i = 0; i < MaxBlocksPerFrame && RL.IsAudioStreamProcessed(_stream); i++)
        {
            _renderer.Render(_block);
            fixed (float* samples = _block)
                RL.UpdateAudioStream(_stream, samples, BlockFrames);
        }
    }

    public void Dispose()
    {
        if (!IsReady)
            return;
        IsReady = false;
        if (_hasStream)
        {
            _hasStream = false;
            RL.UnloadAudioStream(_stream);
        }
        RL.CloseAudioDevice();
    }
}
