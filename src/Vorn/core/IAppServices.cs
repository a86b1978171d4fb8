namespace Vorn.Core;

/// <summary>
/// The steps the application component resets, runs and starts the services with, one operation per step;
/// the run that builds the first scene supplies them.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public interface IAppServices
{
    void SetupCrashHandler();

    void ResetResources();

    void ResetScheduler();

    void ResetWaits();

    void ResetCore();

    void ResetSdk();

    void ResetNotifications();

    void ResetShakeTest();

    void ResetLua();

    void ResetHttpRequests();

    void ClearLabelMaterial();

    void CleanLightBeams();

    void ResetSceneUtils();

    void EnableLoadingCamera();

    void RunResources();

    void RunScheduler();

    void RunCore();

    void SetSdkLanguage();

    void RunNotifications();

    void RunLua();

    void LoadSoundEffects();

    void InitializeShaders();

    void StartLightBeams();

    void RunMeshOutline();

    void CloseAllWindows();

    void ShowSplash(Action callback);

    void ShowLoading();

    /// <summary>Starts the scripts and says how far they came.</summary>
    ScriptStart StartScripts();
}
