using System.Numerics;
using Vorn.Engine.Device;

namespace Vorn.Core;

/// <summary>
/// The application component: starts every service in a fixed order inside the frame it starts in, shows
/// the splash and loading windows and starts the scripts; performs the soft restart the scripts request;
/// toggles the frame-rate label when a fifth finger taps while four rest on the screen.
/// </summary>
/// <remarks>
/// Thread: main only. The static flags live in <see cref="CoreContext.Current"/>. No step of the chains
/// catches errors: a failing step ends its chain there, and later frames run on. A chain that ends before
/// the scripts run raises <see cref="StartFailed"/> first, so that the host can tell a failed start.
/// </remarks>
public sealed class VORNApp : DontDestroyOnLoad
{
    private Vector2 _touchOrigin = new(-1, -1);
    private bool _reachedScripts;
    private IAppServices? _services;

    /// <summary>The frame-rate label whose object <see cref="ToggleFPS"/> shows and hides.</summary>
    public FPSCounter? FPSCounter;

    /// <summary>The services the chains call; the first scene sets them.</summary>
    /// <exception cref="InvalidOperationException">Read before the first scene set them.</exception>
    public IAppServices Services
    {
        get => _services ?? throw new InvalidOperationException("No application services: the first scene sets them.");
        set => _services = value;
    }

    /// <summary>
    /// Raised, with the reason, when the start or a soft restart ends without running the scripts: a step
    /// failed, the splash window did not open, or the script state could not be made ready.
    /// </summary>
    public event Action<string>? StartFailed;

    /// <summary>
    /// Raised, with the reason, when the scripts started but the script "main" did not run whole (it is
    /// missing or raised an error, as the log says): the game goes on, as after any script error.
    /// </summary>
    public event Action<string>? MainFailed;

    /// <summary>A soft restart is requested; the next frame performs it.</summary>
    public static bool NeedRestart
    {
        get => CoreContext.Current.Startup.NeedRestart;
        set => CoreContext.Current.Startup.NeedRestart = value;
    }

    /// <summary>Whether the frame-rate label is meant to be shown.</summary>
    public static bool ShowFps
    {
        get => CoreContext.Current.Startup.ShowFps;
        set => CoreContext.Current.Startup.ShowFps = value;
    }

    public static bool NeedRefreshPos { get; private set; }

    public static bool UseSafeSubstring
    {
        get => CoreContext.Current.UseSafeSubstring;
        set => CoreContext.Current.UseSafeSubstring = value;
    }

    public static int FrameRate
    {
        get => Vorn.Engine.Engine.RequireCurrent().Application.TargetFrameRate;
        set => Vorn.Engine.Engine.RequireCurrent().Application.TargetFrameRate = value;
    }

    /// <summary>0 not reachable, 1 through the carrier's network, 2 through a local network.</summary>
    public static int Network => (int)Vorn.Engine.Engine.RequireCurrent().Application.InternetReachability;

    public void StartApp()
    {
        _reachedScripts = false;
        Services.SetupCrashHandler();
        InitStreamPrefs();
        Reset();
        Run();
        LoginStage("VORNApp.Run", 1, false);
        Services.ShowSplash(OnSplash);
        if (!_reachedScripts)
        {
            ReportStartFailure("the splash window did not open, so the scripts did not start");
        }
    }

    public void InitStreamPrefs() => StreamPrefs.Enabled = false;

    public void Reset()
    {
        IAppServices s = Services;
        s.ResetResources();
        s.ResetScheduler();
        s.ResetWaits();
        s.ResetCore();
        s.ResetSdk();
        s.ResetNotifications();
        s.ResetShakeTest();
        s.ResetLua();
        s.ResetHttpRequests();
        s.ClearLabelMaterial();
        s.CleanLightBeams();
        s.ResetSceneUtils();
    }

    public void Run()
    {
        IAppServices s = Services;
        s.EnableLoadingCamera();
        s.RunResources();
        s.RunScheduler();
        s.RunCore();
        LoginStage("VORNCore.Instance.Run", -5, true);
        s.SetSdkLanguage();
        s.RunNotifications();
        s.RunLua();
        s.LoadSoundEffects();
        s.InitializeShaders();
        s.StartLightBeams();
        s.RunMeshOutline();
    }

    public void ShowLoading() => Services.ShowLoading();

    public void StartLua()
    {
        _reachedScripts = true;
        LoginStage("LuaManager will run", 5, false);
        switch (Services.StartScripts())
        {
            case ScriptStart.NotStarted:
                ReportStartFailure("the scripts did not start");
                break;
            case ScriptStart.MainFailed:
                MainFailed?.Invoke("the script \"main\" did not run");
                break;
        }
    }

    /// <summary>The soft restart: closes the system windows, then resets, runs and starts the scripts again, without the splash.</summary>
    public void RestartApp()
    {
        LoginStage("RestartApp", 400, true);
        Services.CloseAllWindows();
        LoginStage("VORNApp", 401, false);
        Reset();
        Run();
        LoginStage("will startLua", 404, false);
        ShowLoading();
        StartLua();
    }

    public void ToggleFPS()
    {
        ShowFps = !ShowFps;
        FPSCounter!.GameObject.SetActive(ShowFps);
    }

    protected override void Start()
    {
        try
        {
            LoginStage("VORNApp.Start", -14, true);
            Engine.Screen.FullScreen = false;
            ShowFps = false;
            VORNDef.InitResSetting();
            VORNLog.IsLogFile = true;
            StartApp();
        }
        catch (Exception e)
        {
            ReportStartFailure(e);
            throw;
        }
    }

    protected override void Update()
    {
        if (NeedRestart)
        {
            NeedRestart = false;
            try
            {
                RestartApp();
            }
            catch (Exception e)
            {
                ReportStartFailure(e);
                throw;
            }

            return;
        }

        Input input = Engine.Input;
        if (input.TouchCount != 5)
        {
            return;
        }

        Touch touch = input.GetTouch(4);
        if (touch.Phase == TouchPhase.Began)
        {
            _touchOrigin = touch.Position;
        }
        else if (touch.Phase == TouchPhase.Ended && _touchOrigin.X >= 0)
        {
            _touchOrigin = new Vector2(-1, -1);
            ToggleFPS();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            StreamPrefs.Save(false);
        }
    }

    protected override void OnApplicationQuit() => StreamPrefs.Save(false);

    private void OnSplash()
    {
        LoginStage("will startLua", 4, false);
        ShowLoading();
        StartLua();
    }

    private void ReportStartFailure(Exception e) => ReportStartFailure(e.GetType().Name + ": " + e.Message);

    private void ReportStartFailure(string reason) => StartFailed?.Invoke(reason);

    private static void LoginStage(string text, int stage, bool simple) =>
        VORNUtils.LogGameLoginEvent(text, stage, CoreContext.Current.App.Version, simple);
}
