using System.Collections;
using System.Globalization;
using System.Numerics;
using Vorn.Core;
using Vorn.Core.Host;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Particles;
using Vorn.Engine.Routines;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.UI.Windows;

/// <summary>
/// The start-up screen shown while the scripts start and load: a skin's background, a progress bar whose
/// fill follows its target smoothly, version, message and progress texts, a logo, the particle effects of
/// the template and the skin's looping music fading in.
/// </summary>
/// <remarks>
/// <para>
/// Thread: main only. The skin is a folder under "Loading/" ("loading_bg", "loading_bar", "loading_logo",
/// "loading_music"): the one <see cref="Configs"/> names for the installed package, else "AssetEN"; the
/// scripts may ask for another through the preference "__loading_dir__", which counts only when its
/// background is on the device, and then "__loading_bar__" and "__loading_logo__" above 0 take its bar and
/// logo too. A piece that cannot be loaded is left out.
/// </para>
/// <para>
/// Opening the window again builds the skin afresh: the pieces, music and fade of the earlier opening go
/// first, and the music clip's reference is given back once for each time it was taken.
/// </para>
/// </remarks>
public sealed class UILoading : UIBase, ITemplateFields
{
    public const string DefaultDir = "AssetEN";
    public const string DirKey = "__loading_dir__";
    public const string BarKey = "__loading_bar__";
    public const string LogoKey = "__loading_logo__";

    /// <summary>Seconds the music takes to reach its volume.</summary>
    public const float FadeInTime = 1f;

    private const string LogoChild = "logo";
    private const string LogTag = "UILoading";

    public UILabel? VersionLabel;
    public UILabel? MessageLabel;
    public UILabel? ProgressLabel;

    /// <summary>The bar that shows the progress; a skin's bar replaces it.</summary>
    public UIProgressBar? ProgressBar;

    /// <summary>Where a skin's logo goes; its child "logo" is the default logo.</summary>
    public UIWidget? AnchorLogo;

    /// <summary>The bottom progress area, shown or hidden as a whole.</summary>
    public UIWidget? BottomProgress;

    /// <summary>The skin folders of installed packages, from the template.</summary>
    public List<LoadingConfig> Configs = [];

    /// <summary>The music's volume during the fade-in.</summary>
    public float currentVolume;

    private float _progress;
    private float _progressStep;
    private bool _progressNotify;
    private string _bgmPath = string.Empty;

    private UIProgressBar? _templateBar;
    private GameObject? _background;
    private GameObject? _skinBar;
    private GameObject? _skinLogo;
    private Transform? _hiddenLogo;
    private AudioSource? _music;
    private AbstractLoader? _musicLoader;
    private Coroutine? _fade;

    /// <summary>The skin folder the last <see cref="Init"/> chose.</summary>
    public string SkinFolder { get; private set; } = DefaultDir;

    /// <summary>The resource path of the music clip this window loaded; empty without music.</summary>
    public string BgmPath => _bgmPath;

    /// <summary>The skin's background, when it was placed.</summary>
    public GameObject? Background => _background;

    /// <summary>The source the music plays from, while there is music.</summary>
    public AudioSource? Music => _music;

    /// <summary>Takes the labels, "ProgressBar", "AnchorLogo", "BottomProgress" and "Configs" (records of "PackageName" and "LoadingDir").</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        VersionLabel = f.ComponentField<UILabel>(nameof(VersionLabel));
        MessageLabel = f.ComponentField<UILabel>(nameof(MessageLabel));
        ProgressLabel = f.ComponentField<UILabel>(nameof(ProgressLabel));
        ProgressBar = f.ComponentField<UIProgressBar>(nameof(ProgressBar));
        AnchorLogo = f.ComponentField<UIWidget>(nameof(AnchorLogo));
        BottomProgress = f.ComponentField<UIWidget>(nameof(BottomProgress));
        if (f.Has(nameof(Configs), out SerializedValue list))
        {
            Configs = [];
            foreach (SerializedValue entry in list.AsList())
            {
                Configs.Add(new LoadingConfig(entry["PackageName"].AsString(), entry["LoadingDir"].AsString()));
            }
        }
    }

    /// <summary>Chooses the skin and builds the window from it.</summary>
    public void Init()
    {
        RemoveSkin();
        currentVolume = 0f;
        string folder = PackageFolder();
        IPreferenceStore prefs = CoreContext.Current.EnginePrefs;
        string requested = prefs.GetString(DirKey, string.Empty);
        int barFlag = prefs.GetInt(BarKey, 0);
        int logoFlag = prefs.GetInt(LogoKey, 0);
        if (requested.Length > 0 && UIManager.IsWindowName(requested) && ResManager.IsLocalAsset(SkinPath(requested, "loading_bg")))
        {
            folder = requested;
        }
        else
        {
            if (requested.Length > 0)
            {
                VORNLog.Warning(LogTag, "the skin {0} is not on the device; {1} shows", requested, folder);
            }

            barFlag = 0;
            logoFlag = 0;
        }

        SkinFolder = folder;
        PlaceBackground(folder);
        if (barFlag > 0)
        {
            PlaceBar(folder);
        }

        if (logoFlag > 0)
        {
            PlaceLogo(folder);
        }

        if (UITools.musicOn)
        {
            PlayMusic(folder);
        }

        PlayParticleAll(true);
    }

    public void SetVersionLabel(string? version) => WindowText.Set(VersionLabel, version);

    public void SetMessageLabel(string? message) => WindowText.Set(MessageLabel, message);

    public void SetProgressLabel(string? progress) => WindowText.Set(ProgressLabel, progress);

    public void SetBottomActive(bool active) => WindowText.Show(BottomProgress, active);

    /// <summary>Sets the bar at once; the smoothed target stays.</summary>
    public void SetProgress(float progress, bool notify)
    {
        if (EngineObject.IsAlive(ProgressBar))
        {
            ProgressBar.Set(progress, notify);
        }
    }

    /// <summary>A new target for the bar, which moves towards it by <paramref name="step"/> a second (negative empties).</summary>
    public void SetProgress(float progress, float step, bool notify)
    {
        _progress = progress;
        _progressStep = step;
        _progressNotify = notify;
    }

    /// <summary>Starts (or stops) every particle system under the window, inactive ones included, with their child systems.</summary>
    public void PlayParticleAll(bool play)
    {
        foreach (ParticleSystem system in GetComponentsInChildren<ParticleSystem>(true))
        {
            if (play)
            {
                system.Play(true);
            }
            else
            {
                system.Stop(true);
            }
        }
    }

    /// <summary>
    /// Raises the source's volume by <paramref name="finalVolume"/> over <paramref name="fadeInTime"/> seconds,
    /// a step a frame, until it reaches it; the last step may go past it by less than one step.
    /// </summary>
    public IEnumerator setSoundFadeIn(AudioSource audioSource, float fadeInTime, float finalVolume)
    {
        while (currentVolume < finalVolume && EngineObject.IsAlive(audioSource))
        {
            currentVolume += fadeInTime > 0f ? Engine.Time.DeltaTime / fadeInTime * finalVolume : finalVolume;
            audioSource.Volume = currentVolume;
            yield return null;
        }

        _fade = null;
    }

    protected override void Update()
    {
        if (!EngineObject.IsAlive(ProgressBar))
        {
            return;
        }

        float v = ProgressBar.value;
        float t = _progress;
        float gap = t - v;
        if (gap > 0f && gap < 0.1f && t < 0.99f)
        {
            // nearing a target below the end, the fill slows as it closes in
            _progressStep = gap;
        }

        if (Approximately(v, t))
        {
            return;
        }

        float dt = Engine.Time.DeltaTime;
        if (_progressStep > 0f)
        {
            v = MathF.Min(v + (_progressStep * dt), t);
        }
        else if (_progressStep < 0f)
        {
            v = MathF.Max(v + (_progressStep * dt), t);
        }

        ProgressBar.Set(v, _progressNotify);
    }

    // also for a window whose object never became active: its music clip was taken all the same
    protected override void OnTeardown()
    {
        ReleaseMusic();
        base.OnTeardown();
    }

    /// <summary>The engine's float comparison: within a millionth of the larger magnitude, or eight of the smallest floats.</summary>
    internal static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    internal static string SkinPath(string folder, string piece) => string.Create(CultureInfo.InvariantCulture, $"Loading/{folder}/{piece}");

    private string PackageFolder()
    {
        string package = CoreContext.Current.App.Identifier;
        foreach (LoadingConfig config in Configs)
        {
            if (config.PackageName == package && UIManager.IsWindowName(config.LoadingDir))
            {
                return config.LoadingDir;
            }
        }

        return DefaultDir;
    }

    private void PlaceBackground(string folder)
    {
        _background = ResCache.AddGameObject(GameObject, SkinPath(folder, "loading_bg"));
        if (_background?.GetComponent<UIWidget>() is not { } widget)
        {
            return;
        }

        int ws = Engine.Screen.Width;
        int hs = Engine.Screen.Height;
        if (widget.width <= 0 || hs <= 0)
        {
            VORNLog.Warning(LogTag, "the background of {0} has no size to scale by", folder);
            return;
        }

        float s = MathF.Max((float)ws / widget.width * widget.height / hs, 1f);
        _background.Transform.LocalScale = new Vector3(s, s, s);
    }

    private void PlaceBar(string folder)
    {
        if (!EngineObject.IsAlive(ProgressBar) || ProgressBar.Transform.Parent is not { } parent)
        {
            return;
        }

        _skinBar = ResCache.AddGameObject(parent.GameObject, SkinPath(folder, "loading_bar"));
        if (_skinBar?.GetComponent<UIProgressBar>() is { } bar)
        {
            _templateBar = ProgressBar;
            ProgressBar.GameObject.SetActive(false);
            ProgressBar = bar;
        }
    }

    private void PlaceLogo(string folder)
    {
        if (!EngineObject.IsAlive(AnchorLogo))
        {
            return;
        }

        _skinLogo = ResCache.AddGameObject(AnchorLogo.GameObject, SkinPath(folder, "loading_logo"));
        if (_skinLogo?.GetComponent<UISprite>() is not null && AnchorLogo.Transform.Find(LogoChild) is { } logo)
        {
            logo.GameObject.SetActive(false);
            _hiddenLogo = logo;
        }
    }

    private void PlayMusic(string folder)
    {
        _bgmPath = SkinPath(folder, "loading_music");
        _music = GameObject.AddComponent<AudioSource>();
        _musicLoader = AssetLoader.Loader(_bgmPath, typeof(AudioClip), LoaderMode.Sync);
        _musicLoader?.Start();
        _music.Clip = _musicLoader?.ResultObject as AudioClip;
        _music.Loop = true;
        _music.Volume = currentVolume;
        _music.Play();
        if (IsActiveAndEnabled)
        {
            _fade = StartCoroutine(setSoundFadeIn(_music, FadeInTime, UITools.musicVolume / 10f));
        }
    }

    /// <summary>Takes away what the last <see cref="Init"/> added, so that a new one starts from the template.</summary>
    private void RemoveSkin()
    {
        if (_fade is not null)
        {
            StopCoroutine(_fade);
            _fade = null;
        }

        ReleaseMusic();
        if (EngineObject.IsAlive(_music))
        {
            EngineObject.DestroyImmediate(_music);
        }

        _music = null;
        _bgmPath = string.Empty;
        foreach (GameObject? piece in (ReadOnlySpan<GameObject?>)[_background, _skinBar, _skinLogo])
        {
            if (EngineObject.IsAlive(piece))
            {
                EngineObject.DestroyImmediate(piece);
            }
        }

        _background = _skinBar = _skinLogo = null;
        if (_templateBar is not null)
        {
            if (EngineObject.IsAlive(_templateBar))
            {
                _templateBar.GameObject.SetActive(true);
            }

            ProgressBar = _templateBar;
            _templateBar = null;
        }

        if (EngineObject.IsAlive(_hiddenLogo))
        {
            _hiddenLogo.GameObject.SetActive(true);
        }

        _hiddenLogo = null;
    }

    private void ReleaseMusic()
    {
        AbstractLoader? loader = _musicLoader;
        _musicLoader = null;
        loader?.Release(false);
    }
}
