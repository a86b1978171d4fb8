using Vorn.Engine.Audio;

namespace Vorn.Audio;

/// <summary>
/// The fade record of one effect slot: a fade-in from the play's delay, and a fade-out from the clip's length
/// minus the fade-out time (both counted from the play call), at the current sound volume of every step.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class AudioFadeQueue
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

    public bool IsActive => _update;

    public int Index => _index;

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

        if (_fadeInUpdate && _time >= _fadeInStartTime)
        {
            source.Volume = AudioFade.In(AudioFade.Progress(_fadeInTime, _fadeInMaxTime)) * soundVolume * _volume;
            if (_fadeInTime > _fadeInMaxTime)
            {
                source.Volume = soundVolume * _volume;
                _fadeInUpdate = false;
            }
            else
            {
                _fadeInTime += deltaTime;
            }
        }

        if (_fadeOutUpdate && _time >= _fadeOutStartTime)
        {
            source.Volume = AudioFade.Out(AudioFade.Progress(_fadeOutTime, _fadeOutMaxTime)) * soundVolume * _volume;
            if (_fadeOutTime > _fadeOutMaxTime)
            {
                source.Volume = 0f;
                _fadeOutUpdate = false;
            }
            else
            {
                _fadeOutTime += deltaTime;
            }
        }

        _time += deltaTime;
        _update = _fadeInUpdate || _fadeOutUpdate;
    }

    public void Stop() => _update = false;
}
