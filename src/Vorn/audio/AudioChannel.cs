using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.UI;

namespace Vorn.Audio;

/// <summary>
/// Music or ambience: two sources that crossfade into each other whenever the track changes (the current
/// one is <see cref="Index"/>, the other the track before), with a separate fade-out and fade-in of the
/// current track for music. Both channels follow the music switch and the music volume.
/// </summary>
/// <remarks>
/// Thread: main only. A source's clip reference is given back only when this channel took one for it, so a
/// path recorded for a silent source (a fade to nothing, a fetch still under way) releases nothing.
/// </remarks>
internal sealed class AudioChannel
{
    private readonly AudioManager _owner;
    private readonly SoundSettings _sound;
    private readonly string _name;
    private readonly bool[] _held = new bool[2];

    public AudioChannel(AudioManager owner, SoundSettings sound, string name, AudioSource first, AudioSource second)
    {
        _owner = owner;
        _sound = sound;
        _name = name;
        Sources = [first, second];
    }

    public AudioSource[] Sources { get; }

    public float[] FileVolumes { get; } = [1f, 1f];

    public string[] Paths { get; } = [string.Empty, string.Empty];

    public ClipInfo Clip { get; } = new();

    public int Index { get; private set; }

    /// <summary>The last requested path, also while music is off.</summary>
    public string CurrentPath { get; private set; } = string.Empty;

    public bool Crossfade { get; private set; }

    public bool CrossfadeIn { get; private set; }

    public bool CrossfadeOut { get; private set; }

    public float FadeTime { get; private set; }

    public float FadeTimeMax { get; set; } = 3f;

    public int UID { get; private set; }

    public AudioSource Current => Sources[Index];

    public AudioSource Previous => Sources[1 - Index];

    public void Initial()
    {
        Index = 0;
        CurrentPath = string.Empty;
        Crossfade = CrossfadeIn = CrossfadeOut = false;
        FadeTime = 0f;
        UID = 0;
        Paths[0] = Paths[1] = string.Empty;
    }

    /// <summary>Plays a track, crossfading from the one before (see the audio manager's PlayBGM).</summary>
    public void Play(string? path, bool loop, bool force, bool fadeOutStop, float fileVolume)
    {
        path ??= string.Empty;
        fileVolume = Level(fileVolume);
        bool same = path == CurrentPath;
        CurrentPath = path;
        int request = ++UID;
        if (!_sound.MusicOn && !force)
        {
            if (Current.Clip is not null)
            {
                Current.Clip = null;
                Release(Index);
            }

            // the track before would otherwise go on playing, unreleased, with no step left to end it
            EndCrossfade();
            return;
        }

        EndCrossfade();
        if (same && Current.Clip is not null)
        {
            if (Current.IsPlaying)
            {
                return;
            }

            Current.Loop = loop;
            Current.Play();
            Current.Volume = _sound.MusicVolume * fileVolume;
            FileVolumes[Index] = fileVolume;
            return;
        }

        AudioClip? clip = LoadClip(path, request, loop, force, fileVolume);
        if (clip is null && !fadeOutStop)
        {
            return;
        }

        Switch(path, clip, loop, fileVolume);
    }

    public void CrossfadeStep(float deltaTime)
    {
        float volume = _sound.MusicVolume;
        float fadeOut = AudioFade.Out(AudioFade.Progress(FadeTime, FadeTimeMax));
        Previous.Volume = fadeOut * volume * FileVolumes[1 - Index];
        Current.Volume = (1f - fadeOut) * volume * FileVolumes[Index];
        if (FadeTime > FadeTimeMax)
        {
            int previous = 1 - Index;
            Sources[previous].Stop();
            Sources[previous].Clip = null;
            Clip.Clip = null;
            Release(previous);
            Crossfade = false;
            FadeTime = 0f;
        }
        else
        {
            FadeTime += deltaTime;
        }
    }

    /// <summary>One step of the current track's fade-out (which stops it at the end) or fade-in.</summary>
    public void FadeStep(float deltaTime, bool fadeIn)
    {
        float x = AudioFade.Progress(FadeTime, FadeTimeMax);
        Current.Volume = (fadeIn ? AudioFade.In(x) : AudioFade.Out(x)) * _sound.MusicVolume * FileVolumes[Index];
        if (FadeTime <= FadeTimeMax)
        {
            FadeTime += deltaTime;
            return;
        }

        // a fade-in's end starts nothing: a track stopped meanwhile stays stopped
        if (fadeIn)
        {
            CrossfadeIn = false;
        }
        else
        {
            Current.Stop();
            CrossfadeOut = false;
        }

        FadeTime = 0f;
    }

    /// <summary>Starts a fade-out of the current track unless a crossfade or a fade-out runs.</summary>
    public void StartFadeOut()
    {
        if (!Crossfade && !CrossfadeOut)
        {
            CrossfadeIn = false;
            CrossfadeOut = true;
        }
    }

    /// <summary>Starts a fade-in of the current track unless a crossfade or a fade-in runs.</summary>
    public void StartFadeIn()
    {
        if (!Crossfade && !CrossfadeIn)
        {
            CrossfadeOut = false;
            CrossfadeIn = true;
        }
    }

    /// <summary>Moves the current track's volume toward its ducked level by at most <paramref name="step"/>.</summary>
    public void Duck(float factor, float step)
    {
        float target = factor * _sound.MusicVolume * FileVolumes[Index];
        float current = Current.Volume;
        double difference = Math.Abs((double)current - target);
        if (difference < 0.0001)
        {
            return;
        }

        Current.Volume = step > difference ? target : current + (current < target ? step : -step);
    }

    /// <summary>Sets both sources to the music volume times their file volumes.</summary>
    public void ApplyVolume(float volume)
    {
        Sources[0].Volume = volume * FileVolumes[0];
        Sources[1].Volume = volume * FileVolumes[1];
    }

    /// <summary>The music switch turned off: the current track stops (its clip stays) and a crossfade ends.</summary>
    public void SwitchOff()
    {
        EndCrossfade();
        Current.Stop();
    }

    /// <summary>The music switch turned on: the current track plays again, or the last request is made anew.</summary>
    public void SwitchOn()
    {
        if (Current.Clip is not null)
        {
            Current.Play();
        }
        else
        {
            Play(CurrentPath, true, false, false, 1f);
        }
    }

    /// <summary>Stops both sources, clears their clips and gives back what they held.</summary>
    public void UnloadAll()
    {
        for (int i = 0; i < 2; i++)
        {
            AudioSource source = Sources[i];
            if (source.IsDestroyed)
            {
                continue;
            }

            source.Stop();
            source.Clip = null;
            Release(i);
        }

        Crossfade = false;
    }

    /// <summary>Steps 6 to 9 of a play: the other source takes the track and the crossfade begins.</summary>
    private void Switch(string path, AudioClip? clip, bool loop, float fileVolume)
    {
        Clip.Loop = loop;
        Clip.Volume = _sound.MusicVolume * fileVolume;
        Clip.PanLevel = 0f;
        Index = 1 - Index;
        FileVolumes[Index] = fileVolume;
        Paths[Index] = path;
        if (clip is not null)
        {
            Clip.Clip = clip;
            _held[Index] = true;
            Clip.ApplyTo(Current);
        }
        else
        {
            Clip.Clear();
        }

        Crossfade = true;
        CrossfadeIn = CrossfadeOut = false;
    }

    /// <summary>Ends a running crossfade at once: the track before stops and is released.</summary>
    private void EndCrossfade()
    {
        if (Crossfade)
        {
            FadeTime = FadeTimeMax + 1f;
            CrossfadeStep(0f);
        }
    }

    private AudioClip? LoadClip(string path, int request, bool loop, bool force, float fileVolume)
    {
        if (path.Length == 0)
        {
            return null;
        }

        IAudioAssets assets = _owner.Assets;
        if (!assets.IsLocalAsset(path))
        {
            assets.TryLoadAsset(path, ok =>
            {
                // a fetch that outlived its manager, or that a newer request replaced, plays nothing; nor does
                // one that lands after the music was switched off
                if (ok && _owner.IsLive && UID == request && (force || _sound.MusicOn))
                {
                    PlayAfterDownload(path, request, loop, force, fileVolume);
                }
            });
            return null;
        }

        return _owner.TakeClip(path, _name);
    }

    private void PlayAfterDownload(string path, int request, bool loop, bool force, float fileVolume)
    {
        AudioClip? clip = LoadClip(path, request, loop, force, fileVolume);
        if (clip is null)
        {
            return;
        }

        EndCrossfade();
        Switch(path, clip, loop, fileVolume);
    }

    private void Release(int index)
    {
        if (_held[index])
        {
            _held[index] = false;
            _owner.Assets.ReleaseClip(Paths[index]);
        }

        Paths[index] = string.Empty;
    }

    private static float Level(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
