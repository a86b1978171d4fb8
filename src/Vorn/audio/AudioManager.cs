using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Scene;
using Vorn.Resources;
using Vorn.UI;

namespace Vorn.Audio;

/// <summary>
/// The one place where the game makes sound, on its own kept object "AudioController": music on two
/// crossfading sources with a fade-out and fade-in of the current track, ambience on two more, thirty
/// prioritised effect slots "SFX00" to "SFX29" (see the Effects half), and ducking of the music while effects
/// that ask for it play. The switches and volumes are the widget kit's stored settings (<see cref="UITools"/>).
/// </summary>
/// <remarks>
/// Thread: main only. One per run: <see cref="Instance"/> makes it on first use and records it in the entered
/// <see cref="ResourceContext"/>; the resource module's reset destroys it (<see cref="Reset"/>). Clips and
/// templates come through <see cref="ResourceContext.AudioAssets"/>. The frame step allocates nothing.
/// </remarks>
public sealed partial class AudioManager : Behaviour
{
    public const string ObjectName = "AudioController";
    public const string ListenerName = "AudioListener";
    public const int SFXNum = 30;
    public const int PriorityUI = 100;
    public const float DuckVolumeDecrease = 0.2921f;

    private const string LogTag = "AudioManager";

    private GameObject? _audioController;
    private GameObject? _audioListener;
    private Transform? _audioTarget;
    private bool _isAppPause;
    private AudioChannel? _bgm;
    private AudioChannel? _amb;
    private float _bgmFactor = 1f;
    private float _duckVolDecrease = DuckVolumeDecrease;
    private IAudioAssets? _assets;
    private IResourceLog? _log;
    private bool _tornDown;
    private SoundSettings? _sound;

    /// <summary>The manager of this run, made with its object on first use.</summary>
    public static AudioManager Instance
    {
        get
        {
            ResourceContext context = ResourceContext.Current;
            if (context.Audio is { } live && live.IsLive && ReferenceEquals(live.Engine, Vorn.Engine.Engine.Current))
            {
                return live;
            }

            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            AudioManager made = go.AddComponent<AudioManager>();
            context.Audio = made;
            return made;
        }
    }

    /// <summary>The manager of this run if one exists; never makes one.</summary>
    public static AudioManager? Existing =>
        ResourceContext.Current.Audio is { IsLive: true } live && ReferenceEquals(live.Engine, Vorn.Engine.Engine.Current) ? live : null;

    public static bool MusicOn
    {
        get => UITools.musicOn;
        set
        {
            UITools.musicOn = value;
            Existing?.SwitchMusic(UITools.musicOn);
        }
    }

    /// <summary>Turning sound off only keeps new effects from playing; playing ones go on.</summary>
    public static bool SoundOn
    {
        get => UITools.soundOn;
        set => UITools.soundOn = value;
    }

    public static float MusicVolume
    {
        get => UITools.musicVolume;
        set
        {
            UITools.musicVolume = Level(value);
            if (Existing is { } manager)
            {
                float volume = UITools.musicVolume;
                manager._bgm!.ApplyVolume(volume);
                manager._amb!.ApplyVolume(volume);
            }
        }
    }

    /// <summary>Playing effects keep their volume; the next plays and fade steps use the new one.</summary>
    public static float SoundVolume
    {
        get => UITools.soundVolume;
        set => UITools.soundVolume = Level(value);
    }

    /// <summary>The clips and templates of this manager; the run's unless set.</summary>
    public IAudioAssets Assets
    {
        get => _assets ??= ResourceContext.Current.AudioAssets;
        set => _assets = value;
    }

    /// <summary>The ducking factor of the last frame: 1 when no effect ducks the music.</summary>
    public float BgmFactor => _bgmFactor;

    public AudioSource[] BgmSources => _bgm!.Sources;

    public AudioSource[] AmbSources => _amb!.Sources;

    public int BgmIndex => _bgm!.Index;

    public int AmbIndex => _amb!.Index;

    public string CurrentBGMPath => _bgm!.CurrentPath;

    public bool IsCrossfading => _bgm!.Crossfade;

    public bool IsAmbCrossfading => _amb!.Crossfade;

    public bool IsFadingIn => _bgm!.CrossfadeIn;

    public bool IsFadingOut => _bgm!.CrossfadeOut;

    public int BgmUID => _bgm!.UID;

    public GameObject? ListenerObject => _audioListener;

    /// <summary>True until the manager is destroyed.</summary>
    internal bool IsLive => !IsDestroyed && !_tornDown;

    /// <summary>Destroys the run's manager, if there is one: everything stops and is given back, the object goes at once.</summary>
    public static void Reset()
    {
        ResourceContext context = ResourceContext.Current;
        if (context.Audio is { } manager)
        {
            context.Audio = null;
            if (manager.IsLive)
            {
                manager.TearDown();
            }
        }
    }

    // ---- music ----

    public void PlayBGM(string path, bool loop = true, bool force = false, bool fadeOutStop = false, float fileVolume = 1f) =>
        _bgm!.Play(path, loop, force, fadeOutStop, fileVolume);

    public void CrossFadeOutBGM() => _bgm!.StartFadeOut();

    public void CrossfadeInBGM() => _bgm!.StartFadeIn();

    /// <summary>The music fade length; not checked (a length of 0 or less switches at once).</summary>
    public void SetCrossFadeTime(float time) => _bgm!.FadeTimeMax = time;

    public float GetBGMTime() => _bgm!.Current.Time;

    public void SetBGMTime(float time) => _bgm!.Current.Time = time;

    public bool IsBGMPlaying() => _bgm!.Current.IsPlaying;

    public void StopBGM() => _bgm!.Current.Stop();

    public void PauseBGM() => _bgm!.Current.Pause();

    public void ResumeBGM()
    {
        if (_bgm!.Current.Clip is not null)
        {
            _bgm.Current.UnPause();
        }
    }

    public void UnloadAllBGM() => _bgm?.UnloadAll();

    // ---- ambience ----

    public void PlayAmbient(string path, bool loop = true, bool force = false, bool fadeOutStop = false, float fileVolume = 1f) =>
        _amb!.Play(path, loop, force, fadeOutStop, fileVolume);

    public void StopAmbient() => _amb!.Current.Stop();

    public void PauseAmbient() => _amb!.Current.Pause();

    public void ResumeAmbient()
    {
        if (_amb!.Current.Clip is not null)
        {
            _amb.Current.UnPause();
        }
    }

    public void SetAmbCrossFadeTime(float time) => _amb!.FadeTimeMax = time;

    public void UnloadAllAmb() => _amb?.UnloadAll();

    // ---- listener and pause ----

    public void SetListenerPosition(Vector3 position) => _audioListener!.Transform.Position = position;

    /// <summary>The listener follows <paramref name="target"/> every frame; none stops following.</summary>
    public void SetListenerTarget(Transform? target) => _audioTarget = target;

    public void SetPause(bool appPause) => _isAppPause = appPause;

    /// <summary>Gives back one clip reference taken with <see cref="TakeClip"/> (also for the channels).</summary>
    internal AudioClip? TakeClip(string path, string channel)
    {
        AudioClip? clip = Assets.LoadClip(path);
        if (clip is null)
        {
            return null;
        }

        if (clip.LoadAudioData())
        {
            return clip;
        }

        _log!.Error(LogTag, $"{channel} '{path}' cannot be played: {clip.LoadError}");
        Assets.ReleaseClip(path);
        return null;
    }

    protected override void Awake()
    {
        _log = ResourceContext.Current.Log;
        // the settings of this run's kit, read every frame without looking the context up
        _sound = UIKitContext.Current.Sound;
        _audioController = GameObject;
        _bgm = new AudioChannel(this, _sound, "music", AddSource(), AddSource());
        _amb = new AudioChannel(this, _sound, "ambience", AddSource(), AddSource());
        _audioListener = new GameObject(ListenerName);
        _audioListener.AddComponent<AudioListener>();
        _audioListener.Transform.SetParent(Transform, false);
        Initial();
    }

    protected override void Update() => Step(Engine.Time.DeltaTime);

    /// <summary>The frame update: listener, music and ambience fades, effect upkeep, ducking and effect fades.</summary>
    internal void Step(float deltaTime)
    {
        if (_audioTarget is { IsDestroyed: false } target)
        {
            _audioListener!.Transform.Position = target.Position;
        }

        AudioChannel bgm = _bgm!;
        if (bgm.Crossfade)
        {
            bgm.CrossfadeStep(deltaTime);
        }
        else if (bgm.CrossfadeOut || bgm.CrossfadeIn)
        {
            bgm.FadeStep(deltaTime, bgm.CrossfadeIn);
        }

        if (_amb!.Crossfade)
        {
            _amb.CrossfadeStep(deltaTime);
        }

        _bgmFactor = 1f;
        if (_isAppPause)
        {
            return;
        }

        // effect upkeep and effect fades touch only the slots, ducking only the music: one pass over the slots
        // does both, and the music is ducked by the product of every slot's amount afterwards
        StepEffects(deltaTime, _sound!.SoundVolume);
        if (!bgm.Crossfade)
        {
            bgm.Duck(_bgmFactor, _duckVolDecrease * deltaTime);
        }
    }

    protected override void OnApplicationPause(bool paused) => _isAppPause = paused;

    protected override void OnDestroy()
    {
        if (_tornDown)
        {
            return;
        }

        // destroyed by someone else (its object, a scene): what it holds is given back all the same
        _tornDown = true;
        ReleaseAll();
        if (ReferenceEquals(ResourceContext.Current.Audio, this))
        {
            ResourceContext.Current.Audio = null;
        }
    }

    private void Initial()
    {
        _bgm!.Initial();
        _amb!.Initial();
        _duckVolDecrease = DuckVolumeDecrease;
        _bgmFactor = 1f;
        InitialEffects();
    }

    private void SwitchMusic(bool on)
    {
        if (on)
        {
            _bgm!.SwitchOn();
            _amb!.SwitchOn();
        }
        else
        {
            _bgm!.SwitchOff();
            _amb!.SwitchOff();
        }
    }

    private void TearDown()
    {
        _tornDown = true;
        ReleaseAll();
        DestroyImmediate(_audioController);
    }

    private void ReleaseAll()
    {
        _audioTarget = null;
        UnloadAllBGM();
        UnloadAllAmb();
        UnloadAllEffects();
        _bgmFactor = 1f;
    }

    private AudioSource AddSource() => GameObject.AddComponent<AudioSource>();

    private static float Level(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
