using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Audio;

/// <summary>
/// Plays one clip at a time at its object's place: volume, pitch, loop, delayed start, pause, playback
/// position, priority, and a blend from plain 2D sound to 3D sound that falls off with distance (logarithmic,
/// linear or a curve of its own) between a minimum and a maximum distance. The engine's audio system advances
/// it once per frame after late update and leaves what it computed in <see cref="Gain"/>, <see cref="Pan"/>,
/// <see cref="Distance"/> and <see cref="Attenuation"/>, with a window or without one.
/// </summary>
/// <remarks>
/// Thread: main only. Every setter takes any number: volumes and blends are clamped into their range and
/// NaN falls back to the safe end, so a script's bad value never reaches the mix. A disabled source stops.
/// </remarks>
public sealed class AudioSource : AudioBehaviour, ITemplateFields
{
    public const float MaxPitch = 3f;
    public const int LowestPriority = 256;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _dopplerLevel = 1f;
    private int _priority = 128;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private float _spread;
    private float _reverbZoneMix = 1f;
    private AudioPlayState _state;
    private AudioPlayState _pausedFrom;
    private double _delay;
    private double _position;
    private bool _registered;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            StopPlay();
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Clamp01(value, 0f);
    }

    /// <summary>Playback speed, 0 to <see cref="MaxPitch"/>; NaN means 1.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch);
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Starts playing when the source is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 = plain 2D sound, 1 = fully placed in 3D.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Clamp01(value, 0f);
    }

    /// <summary>Kept for the scripts and templates; the mix applies no Doppler shift.</summary>
    public float DopplerLevel
    {
        get => _dopplerLevel;
        set => _dopplerLevel = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 5f);
    }

    /// <summary>0 (most important) to <see cref="LowestPriority"/>; decides who keeps a voice when too many play.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, LowestPriority);
    }

    /// <summary>Within this distance a 3D source is at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsNaN(value) ? 1f : Math.Max(0f, value);
    }

    /// <summary>Where the rolloff ends (silence for linear rolloff, the curve's end for a custom one).</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsNaN(value) ? 500f : Math.Max(0.01f, value);
    }

    public AudioRolloffMode RolloffMode { get; set; }

    /// <summary>The volume over distance / <see cref="MaxDistance"/> for <see cref="AudioRolloffMode.Custom"/>.</summary>
    public AnimationCurve? CustomRolloffCurve { get; set; }

    /// <summary>Spread angle in degrees (0 to 360): the wider, the less a 3D source is panned.</summary>
    public float Spread
    {
        get => _spread;
        set => _spread = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 360f);
    }

    /// <summary>Kept for the scripts and templates (0 to 1.1); there are no reverb zones.</summary>
    public float ReverbZoneMix
    {
        get => _reverbZoneMix;
        set => _reverbZoneMix = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1.1f);
    }

    public AudioPlayState State => _state;

    /// <summary>True while playing or waiting out a delayed start; false when stopped or paused.</summary>
    public bool IsPlaying => _state is AudioPlayState.Playing or AudioPlayState.Delayed;

    /// <summary>Playback position in seconds (0 during a delayed start); setting it seeks within the clip.</summary>
    public float Time
    {
        get => _clip is { Frequency: > 0 } clip ? (float)(_position / clip.Frequency) : 0f;
        set
        {
            if (_clip is not { Frequency: > 0 } clip || float.IsNaN(value))
            {
                return;
            }

            SeekFrames(value * (double)clip.Frequency);
        }
    }

    /// <summary>Playback position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)Math.Min(_position, int.MaxValue);
        set => SeekFrames(value);
    }

    /// <summary>Distance to the listener in the last audio step (0 for 2D sound or without a listener).</summary>
    public float Distance { get; private set; }

    /// <summary>The rolloff's factor at <see cref="Distance"/> in the last audio step (1 for 2D sound).</summary>
    public float Attenuation { get; private set; } = 1f;

    /// <summary>
    /// The loudness the mix gives the source in the last audio step: volume × rolloff blended by the spatial
    /// blend × the listener's volume; 0 while not sounding, muted, out of voices or without a listener.
    /// </summary>
    public float Gain { get; private set; }

    /// <summary>Left -1 to right 1, from where a 3D source is around the listener.</summary>
    public float Pan { get; private set; }

    /// <summary>True when too many sources sound at once and this one's priority lost its voice.</summary>
    public bool IsVirtual { get; internal set; }

    /// <summary>The enabled low-pass filter on the same object, if any.</summary>
    public AudioLowPassFilter? Filter { get; private set; }

    /// <summary>Changes on every play, stop and seek, so that the voice reading the clip starts over.</summary>
    internal int PlayVersion { get; private set; }

    internal double PositionFrames => _position;

    /// <summary>The renderer's reading state; made the first time the source sounds in a window.</summary>
    internal AudioVoice? Voice { get; set; }

    /// <summary>Slot in the audio system's source list, -1 when not registered.</summary>
    internal int SystemIndex { get; set; } = -1;

    /// <summary>Plays the clip from its start.</summary>
    public void Play() => Begin(0);

    /// <summary>Plays the clip from its start once <paramref name="delay"/> seconds have passed; playing meanwhile.</summary>
    public void PlayDelayed(float delay) => Begin(float.IsNaN(delay) ? 0 : Math.Max(0f, delay));

    public void Stop() => StopPlay();

    /// <summary>Holds the position (and what is left of a delay) until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            _pausedFrom = _state;
            _state = AudioPlayState.Paused;
        }
    }

    public void UnPause()
    {
        if (_state == AudioPlayState.Paused)
        {
            _state = _pausedFrom;
        }
    }

    void ITemplateFields.ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        foreach ((string name, SerializedValue value) in fields)
        {
            switch (name)
            {
                case "clip": Clip = value.AsAsset<AudioClip>(); break;
                case "volume": Volume = value.AsFloat(); break;
                case "pitch": Pitch = value.AsFloat(); break;
                case "loop": Loop = value.AsBool(); break;
                case "mute": Mute = value.AsBool(); break;
                case "playOnAwake": PlayOnAwake = value.AsBool(); break;
                case "spatialBlend": SpatialBlend = value.AsFloat(); break;
                case "dopplerLevel": DopplerLevel = value.AsFloat(); break;
                case "priority": Priority = value.AsInt(); break;
                case "minDistance": MinDistance = value.AsFloat(); break;
                case "maxDistance": MaxDistance = value.AsFloat(); break;
                case "rolloffMode": RolloffMode = value.AsEnum(AudioRolloffMode.Logarithmic); break;
                case "customRolloffCurve": CustomRolloffCurve = value.AsCurve(); break;
                case "spread": Spread = value.AsFloat(); break;
                case "reverbZoneMix": ReverbZoneMix = value.AsFloat(); break;
            }
        }
    }

    /// <summary>Takes every setting of another source (not its clip or its play), as a clone of its object would.</summary>
    public void CopySettingsFrom(AudioSource other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _volume = other._volume;
        _pitch = other._pitch;
        Loop = other.Loop;
        Mute = other.Mute;
        _spatialBlend = other._spatialBlend;
        _dopplerLevel = other._dopplerLevel;
        _priority = other._priority;
        _minDistance = other._minDistance;
        _maxDistance = other._maxDistance;
        RolloffMode = other.RolloffMode;
        CustomRolloffCurve = other.CustomRolloffCurve;
        _spread = other._spread;
        _reverbZoneMix = other._reverbZoneMix;
    }

    /// <summary>The rolloff factor at a distance, by this source's mode and distances.</summary>
    public float Attenuate(float distance)
    {
        float min = _minDistance;
        float max = Math.Max(_maxDistance, min + 0.0001f);
        switch (RolloffMode)
        {
            case AudioRolloffMode.Linear:
                return distance <= min ? 1f : distance >= max ? 0f : 1f - ((distance - min) / (max - min));
            case AudioRolloffMode.Custom:
                return CustomRolloffCurve is { } curve ? Clamp01(curve.Evaluate(distance / _maxDistance), 0f) : 1f;
            default:
                if (distance <= min)
                {
                    return 1f;
                }

                return min / Math.Min(distance, max);
        }
    }

    /// <summary>Finds the filter again after one on this object was enabled or disabled.</summary>
    internal void RefreshFilter() =>
        Filter = GetComponent<AudioLowPassFilter>() is { IsActiveAndEnabled: true } filter ? filter : null;

    /// <summary>The frame's step: time passes by <paramref name="seconds"/> and the mix values are computed.</summary>
    internal void Step(double seconds, in Listening listening)
    {
        Advance(seconds);
        float blend = _spatialBlend;
        float distance = 0f;
        float attenuation = 1f;
        float pan = 0f;
        if (blend > 0f && listening.HasListener)
        {
            Vector3 offset = Transform.Position - listening.Position;
            distance = offset.Length();
            attenuation = Attenuate(distance);
            if (distance > 1e-4f)
            {
                float side = Vector3.Dot(offset, listening.Right) / distance;
                pan = side * blend * (1f - (Math.Min(_spread, 180f) / 180f));
            }
        }

        Distance = distance;
        Attenuation = attenuation;
        Pan = pan;
        bool sounding = _state == AudioPlayState.Playing && !Mute && listening.HasListener && !listening.Paused;
        Gain = sounding ? _volume * (1f + ((attenuation - 1f) * blend)) * listening.Volume : 0f;
        if (Filter is { } filter)
        {
            filter.ComputeCutoff(distance / _maxDistance, blend);
        }
    }

    internal void ClearGain() => Gain = 0f;

    protected override void OnEnable()
    {
        RefreshFilter();
        Engine.Audio.Register(this);
        _registered = true;
        if (PlayOnAwake && _clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        StopPlay();
        if (_registered)
        {
            _registered = false;
            Engine.Audio.Unregister(this);
        }
    }

    protected override void OnDestroy() => Voice?.Release();

    private void Begin(double delay)
    {
        if (!IsActiveAndEnabled)
        {
            Engine.Log(LogKind.Warning, $"The audio source on '{Name}' cannot play: it is disabled or its object is inactive.");
            return;
        }

        if (_clip is not { } clip || clip.IsDestroyed)
        {
            StopPlay();
            return;
        }

        if (!clip.LoadAudioData())
        {
            StopPlay();
            Engine.Log(LogKind.Warning, $"The audio source on '{Name}' cannot play '{clip.Name}': {clip.LoadError}");
            return;
        }

        _position = 0;
        _delay = delay;
        _state = delay > 0 ? AudioPlayState.Delayed : AudioPlayState.Playing;
        PlayVersion++;
    }

    private void Advance(double seconds)
    {
        if (_state is AudioPlayState.Stopped or AudioPlayState.Paused)
        {
            return;
        }

        if (_clip is not { LoadState: AudioDataLoadState.Loaded, IsDestroyed: false } clip || clip.Samples <= 0)
        {
            // unloaded or destroyed under a playing source: it ends as if the clip had run out
            StopPlay();
            return;
        }

        if (_state == AudioPlayState.Delayed)
        {
            _delay -= seconds;
            if (_delay > 0)
            {
                return;
            }

            seconds = -_delay;
            _delay = 0;
            _state = AudioPlayState.Playing;
        }

        _position += seconds * _pitch * clip.Frequency;
        long total = clip.Samples;
        if (_position < total)
        {
            return;
        }

        if (Loop)
        {
            _position %= total;
        }
        else
        {
            StopPlay();
        }
    }

    private void SeekFrames(double frames)
    {
        if (_clip is not { } clip || double.IsNaN(frames))
        {
            return;
        }

        long total = Math.Max(clip.Samples, 1);
        _position = Math.Clamp(frames, 0, total - 1);
        PlayVersion++;
    }

    private void StopPlay()
    {
        if (_state == AudioPlayState.Stopped && _position == 0)
        {
            return;
        }

        _state = AudioPlayState.Stopped;
        _position = 0;
        _delay = 0;
        Gain = 0f;
        PlayVersion++;
    }

    // in range, the common case, after two comparisons; NaN fails the first as a negative value does
    private static float Clamp01(float value, float nan) =>
        value >= 0f ? (value <= 1f ? value : 1f) : float.IsNaN(value) ? nan : 0f;

    /// <summary>Where the listener is in this frame's step, and the listener's volume and pause.</summary>
    internal readonly record struct Listening(bool HasListener, Vector3 Position, Vector3 Right, float Volume, bool Paused);
}
