using System.Runtime.CompilerServices;
using Vorn.Engine.Audio;

namespace Vorn.Audio;

/// <summary>
/// The fade record of one effect slot: a fade-in from the play's delay, and a fade-out from the clip's length
/// minus the fade-out time (both counted from the play call), at the current sound volume of every step.
/// </summary>
/// <remarks>Thread: main only. Kept by value in the manager's slot array, so a frame's fades walk one block of memory.</remarks>
public struct AudioFadeQueue
{
    private const int FadingIn = 1;
    private const int FadingOut = 2;

    private AudioSource? _audioSource;
    private int _index;
    private int _fading;
    private float _time;
    private float _volume;
    private float _fadeInTime;
    private float _fadeInMaxTime;
    private float _fadeInStartTime;
    private float _fadeInScale;
    private float _fadeOutTime;
    private float _fadeOutMaxTime;
    private float _fadeOutStartTime;
    private float _fadeOutScale;

    public readonly bool IsActive => _fading != 0;

    public readonly int Index => _index;

    public readonly AudioSource? Source => _audioSource;

    public void Set(AudioSource source, int index, float volume, float delay, float clipLength, float fadeInTime, float fadeOutTime)
    {
        _audioSource = source;
        _index = index;
        _volume = volume;
        _fadeInMaxTime = fadeInTime;
        _fadeOutMaxTime = fadeOutTime;
        _fadeInTime = 0f;
        _fadeOutTime = 0f;
        _time = 0f;
        _fadeInStartTime = delay;
        _fadeOutStartTime = clipLength - fadeOutTime;
        _fadeInScale = fadeInTime > 0f ? 1f / fadeInTime : 0f;
        _fadeOutScale = fadeOutTime > 0f ? 1f / fadeOutTime : 0f;
        _fading = (fadeInTime > 0f ? FadingIn : 0) | (fadeOutTime > 0f ? FadingOut : 0);
    }

    public void Step(float deltaTime, float soundVolume)
    {
        if (_fading == 0)
        {
            return;
        }

        if (_audioSource is not { IsDestroyed: false } source)
        {
            _fading = 0;
            return;
        }

        source.Volume = Advance(deltaTime, soundVolume, source.Volume);
    }

    /// <summary>
    /// One step of an active record: the volume its source takes now, <paramref name="current"/> while
    /// neither fade has begun.
    /// </summary>
    /// <remarks>
    /// It leaves the source to the caller, so a loop over the slots makes one volume write per slot, the
    /// same every time (writing back the volume a source has changes nothing).
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal float Advance(float deltaTime, float soundVolume, float current)
    {
        // past its end a fade's curve is flat, so the last step sets the end volume alone; when both fades
        // run, the fade-out's volume is the one that stays. The flags are stored only when a fade ends.
        int fading = _fading;
        float time = _time;
        float volume = current;
        if ((fading & FadingIn) != 0 && time >= _fadeInStartTime)
        {
            float t = _fadeInTime;
            if (t > _fadeInMaxTime)
            {
                volume = soundVolume * _volume;
                fading &= ~FadingIn;
                _fading = fading;
            }
            else
            {
                volume = AudioFade.In(t * _fadeInScale) * soundVolume * _volume;
                _fadeInTime = t + deltaTime;
            }
        }

        if ((fading & FadingOut) != 0 && time >= _fadeOutStartTime)
        {
            float t = _fadeOutTime;
            if (t > _fadeOutMaxTime)
            {
                volume = 0f;
                _fading = fading & ~FadingOut;
            }
            else
            {
                volume = AudioFade.Out(t * _fadeOutScale) * soundVolume * _volume;
                _fadeOutTime = t + deltaTime;
            }
        }

        _time = time + deltaTime;
        return volume;
    }

    public void Stop() => _fading = 0;
}
