using Vorn.Audio;
using Vorn.Core;
using Vorn.Game;
using Vorn.Platform;
using Vorn.Render;
using Vorn.Script;
using Vorn.UI;

namespace Vorn.App;

/// <summary>
/// The services the application component resets, runs and starts, one operation per step, each reaching
/// the singleton its component recorded. <see cref="Trace"/> hears each step's name before it runs.
/// </summary>
/// <remarks>
/// Thread: main only. The operations of services that live outside the core and are not wired here run
/// through the settable hooks (<see cref="ResModuleReset"/>, ...); an unset hook does nothing.
/// </remarks>
public class AppServices : IAppServices
{
    /// <summary>Called with each step's name before the step runs.</summary>
    public Action<string>? Trace { get; set; }

    /// <summary>The script host; the scene's <see cref="LuaManager"/> unless set.</summary>
    public IAppScriptHost? ScriptHost { get; set; }

    /// <summary>The resource module's tear-down; the first scene sets it when it is unset.</summary>
    public Action? ResModuleReset { get; set; }

    /// <summary>The resource module's start-up; the first scene sets it when it is unset.</summary>
    public Action? ResModuleRun { get; set; }

    public Action? HttpRequestReset { get; set; }

    public Action? SceneUtilsReset { get; set; }

    public Action? ShaderCacheInitialize { get; set; }

    public Action? LightBeamCleanup { get; set; }

    public Action? LightBeamStartup { get; set; }

    public virtual void SetupCrashHandler()
    {
        Step(nameof(SetupCrashHandler));
        VORNBeakpad.Setup();
    }

    public virtual void ResetResources()
    {
        Step(nameof(ResetResources));
        ResModuleReset?.Invoke();
    }

    public virtual void ResetScheduler()
    {
        Step(nameof(ResetScheduler));
        VORNScheduler.Instance!.Reset();
    }

    public virtual void ResetWaits()
    {
        Step(nameof(ResetWaits));
        VORNCo.Reset();
    }

    public virtual void ResetCore()
    {
        Step(nameof(ResetCore));
        VORNCore.Instance!.Reset();
    }

    public virtual void ResetSdk()
    {
        Step(nameof(ResetSdk));
        VORNSDK.Instance!.Reset();
    }

    public virtual void ResetNotifications()
    {
        Step(nameof(ResetNotifications));
        VORNNotification.Instance!.Reset();
    }

    public virtual void ResetShakeTest()
    {
        Step(nameof(ResetShakeTest));
        ShakeTest.Instance!.Reset();
    }

    public virtual void ResetLua()
    {
        Step(nameof(ResetLua));
        Host().Reset();
    }

    public virtual void ResetHttpRequests()
    {
        Step(nameof(ResetHttpRequests));
        HttpRequestReset?.Invoke();
    }

    public virtual void ClearLabelMaterial()
    {
        Step(nameof(ClearLabelMaterial));
        UILabel.fontZOffMat = null;
    }

    public virtual void CleanLightBeams()
    {
        Step(nameof(CleanLightBeams));
        LightBeamCleanup?.Invoke();
    }

    public virtual void ResetSceneUtils()
    {
        Step(nameof(ResetSceneUtils));
        SceneUtilsReset?.Invoke();
    }

    public virtual void EnableLoadingCamera()
    {
        Step(nameof(EnableLoadingCamera));
        VORNUtils.SetChildCameraActive("LUI", true);
    }

    public virtual void RunResources()
    {
        Step(nameof(RunResources));
        ResModuleRun?.Invoke();
    }

    public virtual void RunScheduler()
    {
        Step(nameof(RunScheduler));
        VORNScheduler.Instance!.Run();
    }

    public virtual void RunCore()
    {
        Step(nameof(RunCore));
        VORNCore.Instance!.Run();
    }

    public virtual void SetSdkLanguage()
    {
        Step(nameof(SetSdkLanguage));
        VORNSDK.Instance!.SetSDKLanguage();
    }

    public virtual void RunNotifications()
    {
        Step(nameof(RunNotifications));
        VORNNotification.Instance!.Run();
    }

    public virtual void RunLua()
    {
        Step(nameof(RunLua));
        Host().Run();
    }

    public virtual void LoadSoundEffects()
    {
        Step(nameof(LoadSoundEffects));
        AudioManager.Instance.LoadSFXObj();
    }

    public virtual void InitializeShaders()
    {
        Step(nameof(InitializeShaders));
        ShaderCacheInitialize?.Invoke();
    }

    public virtual void StartLightBeams()
    {
        Step(nameof(StartLightBeams));
        LightBeamStartup?.Invoke();
    }

    public virtual void RunMeshOutline()
    {
        Step(nameof(RunMeshOutline));
        MeshOutline.Run();
    }

    public virtual void CloseAllWindows()
    {
        Step(nameof(CloseAllWindows));
        UIManager.CloseAll();
    }

    public virtual void ShowSplash(Action callback)
    {
        Step(nameof(ShowSplash));
        UIManager.ShowSplash(callback);
    }

    public virtual void ShowLoading()
    {
        Step(nameof(ShowLoading));
        UIManager.ShowLoading();
    }

    /// <summary>Starts the scripts and says how far they came.</summary>
    public virtual ScriptStart StartScripts()
    {
        Step(nameof(StartScripts));
        return Host().StartInit();
    }

    protected void Step(string name) => Trace?.Invoke(name);

    private IAppScriptHost Host() => ScriptHost ?? new LuaHost(LuaManager.Instance!);

    private sealed class LuaHost(LuaManager host) : IAppScriptHost
    {
        public void Reset() => host.Reset();

        public void Run() => host.Run();

        public ScriptStart StartInit() => host.StartInit();
    }
}
