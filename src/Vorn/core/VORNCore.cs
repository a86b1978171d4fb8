using Vorn.Engine.Device;
using Vorn.Engine.Platform;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Core;

/// <summary>
/// The core component: resets the engine settings the framework owns and, at every run, reconciles the data
/// folder with the package, reloads the manifest and the configuration, prepares the fonts, decides the
/// text direction and records the device. Also holds the process-wide values the utilities cache.
/// </summary>
/// <remarks>Thread: main only. State lives in <see cref="CoreContext.Current"/>.</remarks>
public sealed partial class VORNCore : Behaviour
{
    public const string VERSION_FILE = "version.json";
    public const string VERSION_FILE_32 = "version_32.json";
    public const string CONFIG_FILE = "config.json";

    private const string LogTag = "Core";
    private const string LoadingUITag = "LUI";
    private const string Loading3DUITag = "LUI3D";

    private UIRoot? _loadingUIRoot;
    private UIRoot? _loading3DUIRoot;

    /// <summary>The core component, or none before the first scene made it.</summary>
    public static VORNCore? Instance => CoreContext.Current.Startup.Core;

    /// <summary>The game language cache; empty means not chosen since the last reset.</summary>
    public static string? GameLang
    {
        get => CoreContext.Current.Startup.GameLang;
        set => CoreContext.Current.Startup.GameLang = value;
    }

    /// <summary>Whether the interface runs right to left.</summary>
    public static bool IsArabic
    {
        get => CoreContext.Current.Startup.IsArabic;
        set => CoreContext.Current.Startup.IsArabic = value;
    }

    /// <summary>The device's 32-bit number; 0 means not computed.</summary>
    public static int DeviceID2Int
    {
        get => CoreContext.Current.Device.DeviceID2Int;
        set => CoreContext.Current.Device.DeviceID2Int = value;
    }

    /// <summary>The device's 64-bit number; 0 means not computed.</summary>
    public static long DeviceID2Long
    {
        get => CoreContext.Current.Device.DeviceID2Long;
        set => CoreContext.Current.Device.DeviceID2Long = value;
    }

    /// <summary>The engine's target frame rate.</summary>
    public static int FrameRate
    {
        get => Vorn.Engine.Engine.RequireCurrent().Application.TargetFrameRate;
        set => Vorn.Engine.Engine.RequireCurrent().Application.TargetFrameRate = value;
    }

    /// <summary>The UI root tagged "LUI", under which the system windows go; looked up again while missing.</summary>
    public UIRoot? loadingUIRoot
    {
        get
        {
            if (!IsAlive(_loadingUIRoot))
            {
                // a destroyed root counts as none, so callers never get a dead one
                _loadingUIRoot = null;
                GameObject? go = GameObject.FindWithTag(LoadingUITag);
                if (go is not null)
                {
                    _loadingUIRoot = go.GetComponent<UIRoot>() ?? throw new InvalidOperationException("The object tagged LUI has no UI root.");
                    _loadingUIRoot.ignoreScaleResize = false;
                }
            }

            return _loadingUIRoot;
        }
    }

    /// <summary>The UI root tagged "LUI3D".</summary>
    public UIRoot? loading3DUIRoot
    {
        get
        {
            if (!IsAlive(_loading3DUIRoot))
            {
                _loading3DUIRoot = GameObject.FindWithTag(Loading3DUITag)?.GetComponent<UIRoot>();
            }

            return _loading3DUIRoot;
        }
    }

    /// <summary>Puts the framework's engine settings back and drops the cached language and device numbers.</summary>
    public void Reset()
    {
        Application app = Engine.Application;
        app.TargetFrameRate = CoreContext.Current.EnginePrefs.GetInt("__save_high_frame_rate__", 30);
        GameLang = "";
        DeviceID2Int = 0;
        DeviceID2Long = 0;
        app.BackgroundLoadingPriority = LoadingPriority.Low;
        Engine.Screen.SleepTimeout = SleepTimeout.NeverSleep;
    }

    public void Run()
    {
        CheckPkgUpdate();
        CheckResaveStreamPrefs();
        ReloadManifest();
        InitEngineConfig();
        InitFontTexture();
        string lang = VORNUtils.GetGameLang();
        CheckArabic(lang);
        VORNLog.Info(LogTag, "Run App On Platform: {0}, Game Language: {1}, IsLoadAssetBundle: {2}", VORNDef.GetBuildPlatformName(), lang, true);
        VORNLog.Info(LogTag, "[Resource AppRawPath]: {0}", VORNDef.AppRawPath);
        VORNLog.Info(LogTag, "[Resource AppResPath]: {0}", VORNDef.AppResPath);
        VORNLog.Info(LogTag, "[Resource AppResPathNoFileProtocol]: {0}", VORNDef.AppResPathNoFileProtocol);
        VORNLog.Info(LogTag, "[Resource DataResPath]: {0}", VORNDef.DataResPath);
        VORNLog.Info(LogTag, new string('=', 80));
        RecordDeviceInfo();
    }

    public void ReloadManifest()
    {
        const string banner = "=============================== RELOAD {0} MANIFEST ===============================";
        VORNLog.Info(LogTag, banner, VORNDef.GetBuildPlatformName());
        CoreContext.Current.ReloadManifest();
        VORNLog.Info(LogTag, banner, VORNDef.GetBuildPlatformName());
    }

    /// <summary>Loads "config.json" (the data folder's copy first, then the package's) over the defaults.</summary>
    public void InitEngineConfig() => VORNConf.InitConfig(CoreContext.Current.Files.ReadResString(CONFIG_FILE));

    /// <summary>Sets up the fallback fonts for the game language and places the warm-up characters in the main font.</summary>
    public void InitFontTexture()
    {
        FontsManager manager = FontsManager.Instance;
        manager.SetupFontNames(VORNUtils.GetGameLang());
        manager.font?.RequestCharactersInTexture(FontWarmup.Text);
    }

    public void CheckArabic(string lang) =>
        IsArabic = CoreContext.Current.EnginePrefs.GetInt("__is_arabic__", 0) > 0 || VORNUtils.IsArabicCode(lang);

    protected override void Awake() => CoreContext.Current.Startup.Core = this;

    protected override void OnDestroy()
    {
        StartupState state = CoreContext.Current.Startup;
        if (ReferenceEquals(state.Core, this))
        {
            state.Core = null;
        }
    }
}
