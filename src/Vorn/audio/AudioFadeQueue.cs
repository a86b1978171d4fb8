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
    private bool _update;
    private float _time;
    private AudioSource? _audioSource;
    private int _index;
    private float _volume;
    private float _fadeInTime;
    private float _fadeInMaxTime;
    private float _fadeInStartTime;
    private float _fadeOutTime;
    private float _fadeOutMaxTime;
    private float _fadeOutStartTime;
    private bool _fadeInUpdate;
    private bool _fadeOutUpdate;
    private float _fadeInScale;
    private float _fadeOutScale;

    public readonly bool IsActive => _update;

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
        _fadeInUpdate = fadeInTime > 0f;
        _fadeOutUpdate = fadeOutTime > 0f;
        _fadeInScale = _fadeInUpdate ? 1f / fadeInTime : 0f;
        _fadeOutScale = _fadeOutUpdate ? 1f / fadeOutTime : 0f;
        _update = _fadeInUpdate || _fadeOutUpdate;
    }

    public void Step(float deltaTime, float soundVolume)
    {
        if (!_update)
        {
            return;
        }

        if (_audioSource is not { IsDestroyed: false } source)
        {
            _update = false;
            return;
        }

        StepOn(source, deltaTime, soundVolume);
    }

    /// <summary>One step of an active record whose source the caller knows to be alive.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void StepOn(AudioSource source, float deltaTime, float soundVolume)
    {

        // past its end a fade's curve is flat, so the last step sets the end volume alone
        if (_fadeInUpdate && _time >= _fadeInStartTime)
        {
            float t = _fadeInTime;
            if (t > _fadeInMaxTime)
            {
                source.Volume = soundVolume * _volume;
                _fadeInUpdate = false;
            }
            else
            {
                source.Volume = AudioFade.In(t * _fadeInScale) * soundVolume * _volume;
                _fadeInTime = t + deltaTime;
            }
        }

        if (_fadeOutUpdate && _time >= _fadeOutStartTime)
        {
            float t = _fadeOutTime;
            if (t > _fadeOutMaxTime)
            {
                source.Volume = 0f;
                _fadeOutUpdate = false;
            }
            else
            {
                source.Volume = AudioFade.Out(t * _fadeOutScale) * soundVolume * _volume;
                _fadeOutTime = t + deltaTime;
            }
        }

        _time += deltaTime;
        _update = _fadeInUpdate || _fadeOutUpdate;
    }

    public void Stop() => _update = false;
}
