/*
 * Turns one source's clip into output-rate samples and adds them to the stereo block that the
 * renderer passes to Mix once per block. Mix first calls Follow, which either lets the voice read
 * on or restarts it at the source's position, then ramps the gains while Read interpolates each
 * output frame. Read takes samples from the clip's Pcm array when there is one, otherwise through
 * Fetch and Fill, which keep a window of decoded frames. The read position advances by rendered
 * frames and the source's clock by frame time, so the two can part until Follow compares them.
 */
using Vorn.Engine.Assets;

namespace Vorn.Engine.Audio;

/// <summary>
/// How far the renderer has read one source's clip, its low-pass state and the gains of the last block.
/// It follows the source: a new play, a stop, a seek, a reloaded clip or a drift from the source's own time
/// beyond <see cref="MaxDriftSeconds"/> puts it back where the source is.
/// </summary>
/// <remarks>Thread: main only, with its renderer.</remarks>
internal sealed class AudioVoice
{
    /// <summary>How far the read position may run from the source's clock before it is put back.</summary>
    public const double MaxDriftSeconds = 0.25;

    private const int StreamWindowFrames = 4096;

    private AudioClip? _clip;
    private int _playVersion = -1;
    private int _dataVersion = -1;
    /// <summary>
    /// Counted in clip frames with a fraction, not in output frames or seconds.
    /// </summary>
    private double _position;
    private float _gainLeft;
    private float _gainRight;
    private BiquadState _left;
    private BiquadState _right;
    private IAudioDecoder? _stream;
    private float[]? _window;
    /// <summary>
    /// The window holds clip frames from _windowStart up to, but not including, _windowStart +
    /// _windowFrames.
    /// </summary>
    private long _windowStart;
    private int _windowFrames;
    /// <summary>
    /// The clip frame the decoder would deliver next; -1 matches no frame, so the next Fill has to
    /// seek.
    /// </summary>
    private long _streamPosition;
    private bool _streamFailed;

    public bool IsActive { get; private set; }

    /// <summary>Stops reading and closes a stream reader.</summary>
    public void Release()
    {
        IsActive = false;
        _stream?.Dispose();
        _stream = null;
        // Forgetting the clip makes a later Follow treat any clip as new, which also clears
        // _streamFailed.
        _clip = null;
    }

    /// <summary>Adds this voice's next <paramref name="frames"/> frames into the stereo block.</summary>
    public void Mix(AudioSource source, Span<float> stereo, int frames, int outputRate)
    {
        if (source.Clip is not { LoadState: AudioDataLoadState.Loaded } clip || source.State != AudioPlayState.Playing
            || source.IsVirtual)
        {
            // Pausing leaves PlayVersion unchanged, so it is this flag that makes Follow restart
            // at the source's position on resume.
            IsActive = false;
            _gainLeft = _gainRight = 0f;
            return;
        }

        Follow(source, clip);
        if (!IsActive)
        {
            return;
        }

        float gain = source.Gain;
        float pan = source.Pan;
        // Panning only lowers the far side: pan 0.5 gives left half the gain and right all of it.
        float targetLeft = gain * (pan > 0f ? 1f - pan : 1f);
        float targetRight = gain * (pan < 0f ? 1f + pan : 1f);
        // Clip frames per output frame: 44100 Hz at pitch 1 into 48000 Hz gives 0.91875.
        double step = source.Pitch * clip.Frequency / outputRate;
        long total = clip.Samples;
        // The gains held from the last block must be zero too, so a source that falls silent still
        // gets its fade-out block before reading is skipped.
        if (targetLeft <= 0f && targetRight <= 0f && _gainLeft <= 0f && _gainRight <= 0f)
        {
            Skip(source.Loop, step * frames, total);
            return;
        }

        Biquad filter = source.Filter is { } f && f.EffectiveCutoff < AudioLowPassFilter.MaxCutoff * 0.99f
            ? Biquad.LowPass(f.EffectiveCutoff, f.LowpassResonanceQ, outputRate)
            : default;
        float[]? pcm = clip.Pcm;
        int channels = clip.Channels;
        float startLeft = _gainLeft;
        float startRight = _gainRight;
        float ramp = 1f / frames;
        for (int n = 0; n < frames; n++)
        {
            if (!Read(pcm, channels, total, source.Loop, out float l, out float r))
            {
                IsActive = false;
                break;
            }

            if (filter.IsActive)
            {
                l = filter.Process(ref _left, l);
                r = filter.Process(ref _right, r);
            }

            // Runs from 1/frames to exactly 1, so the last frame lands on the target where the
            // next block starts. From 0 to 0.8 over four frames: 0.2, 0.4, 0.6, 0.8.
            float t = (n + 1) * ramp;
            stereo[2 * n] += l * (startLeft + ((targetLeft - startLeft) * t));
            stereo[(2 * n) + 1] += r * (startRight + ((targetRight - startRight) * t));
            _position += step;
            if (_position >= total)
            {
                if (!source.Loop)
                {
                    IsActive = false;
                    break;
                }

                _position -= total;
            }
        }

        _gainLeft = targetLeft;
        _gainRight = targetRight;
    }

    private void Follow(AudioSource source, AudioClip clip)
    {
        bool restart = !IsActive || !ReferenceEquals(_clip, clip) || _playVersion != source.PlayVersion
            || _dataVersion != clip.DataVersion;
        if (!restart)
        {
            double drift = Math.Abs(_position - source.PositionFrames) / clip.Frequency;
            if (source.Loop)
            {
                // Around the loop point the short way counts: 0.1 s against 9.9 s in a 10 s clip
                // is 0.2 s apart, not 9.8, and causes no restart.
                drift = Math.Min(drift, clip.Length - drift);
            }

            restart = drift > MaxDriftSeconds;
        }

        if (!restart)
        {
            return;
        }

        // A seek or replay of the same data keeps the open decoder; only a new clip or data
        // version replaces it and allows another try after a failure.
        if (!ReferenceEquals(_clip, clip) || _dataVersion != clip.DataVersion)
        {
            _stream?.Dispose();
            _stream = null;
            _streamFailed = false;
        }

        _clip = clip;
        _playVersion = source.PlayVersion;
        _dataVersion = clip.DataVersion;
        _position = source.PositionFrames;
        _left = default;
        _right = default;
        _gainLeft = _gainRight = 0f;
        // Empties the window, so the first streamed read goes through Fill.
        _windowFrames = 0;
        IsActive = clip.Pcm is not null || OpenStream(clip);
    }

    private bool OpenStream(AudioClip clip)
    {
        if (_streamFailed)
        {
            return false;
        }

        try
        {
            _stream ??= clip.OpenStream();
            _streamPosition = -1;
            _window ??= new float[StreamWindowFrames * Math.Max(2, _stream.Channels)];
            if (_window.Length < StreamWindowFrames * _stream.Channels)
            {
                _window = new float[StreamWindowFrames * _stream.Channels];
            }

            return true;
        }
        catch (AudioFormatException)
        {
            // Keeps later blocks from reopening a stream that failed, until Follow sees other
            // data.
            _streamFailed = true;
            return false;
        }
    }

    private void Skip(bool loop, double frames, long total)
    {
        _position += frames;
        if (_position < total)
        {
            return;
        }

        if (loop)
        {
            _position %= total;
        }
        else
        {
            IsActive = false;
        }
    }

    private bool Read(float[]? pcm, int channels, long total, bool loop, out float left, out float right)
    {
        long i0 = (long)_position;
        float frac = (float)(_position - i0);
        // The neighbour to blend with: the next frame, frame 0 when looping past the end, or the
        // last frame itself. Position 10.25 mixes 75% of frame 10 with 25% of frame 11.
        long i1 = i0 + 1 < total ? i0 + 1 : loop ? 0 : i0;
        if (pcm is not null)
        {
            long a = i0 * channels;
            long b = i1 * channels;
            left = pcm[a] + ((pcm[b] - pcm[a]) * frac);
            right = channels > 1 ? pcm[a + 1] + ((pcm[b + 1] - pcm[a + 1]) * frac) : left;
            return true;
        }

        if (!Fetch(i0, out float l0, out float r0, channels))
        {
            left = right = 0f;
            return false;
        }

        // At the loop point a stream holds its last frame instead of blending with frame 0, which
        // would mean seeking there and back. The first frame's values are already copied out, so
        // this Fetch may replace the window.
        if (i1 == i0 + 1 && Fetch(i1, out float l1, out float r1, channels))
        {
            left = l0 + ((l1 - l0) * frac);
            right = r0 + ((r1 - r0) * frac);
        }
        else
        {
            left = l0;
            right = r0;
        }

        return true;
    }

    /// <summary>One frame of a streamed clip, reading ahead in windows and seeking only when the read jumps.</summary>
    private bool Fetch(long frame, out float left, out float right, int channels)
    {
        left = right = 0f;
        if (frame < _windowStart || frame >= _windowStart + _windowFrames)
        {
            if (!Fill(frame, channels))
            {
                return false;
            }
        }

        int at = (int)(frame - _windowStart) * channels;
        left = _window![at];
        right = channels > 1 ? _window[at + 1] : left;
        return true;
    }

    private bool Fill(long frame, int channels)
    {
        IAudioDecoder stream = _stream!;
        float[] window = _window!;
        try
        {
            int keep = 0;
            if (frame == _windowStart + _windowFrames && _streamPosition == frame && _windowFrames > 0)
            {
                // keep the last frame so that the one before the window stays readable for interpolation
                Array.Copy(window, (_windowFrames - 1) * channels, window, 0, channels);
                keep = 1;
            }
            else if (_streamPosition != frame && !stream.Seek(frame))
            {
                return false;
            }

            // The offset counts floats, while the length and the result count frames.
            int read = stream.Read(window, keep * channels, StreamWindowFrames - keep);
            // After a window of frames 0 to 4095, asking for 4096 keeps 4095 in front and reads up
            // to 4095 more, so the window then starts at 4095 and ends before 8191, the decoder's
            // next frame.
            _windowStart = frame - keep;
            _windowFrames = keep + Math.Max(read, 0);
            _streamPosition = frame + Math.Max(read, 0);
            return read > 0;
        }
        catch (AudioFormatException)
        {
            _streamFailed = true;
            return false;
        }
    }
}
