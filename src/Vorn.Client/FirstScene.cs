using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.Client;

/// <summary>Builds the objects the client starts with. Main thread only, before the first frame.</summary>
internal static class FirstScene
{
    public const string FrameRateObjectName = "FrameRate";
    public const string DownloadsObjectName = "StartupDownloads";

    /// <summary>Creates the first scene's objects in the current engine.</summary>
    public static FrameRateLabel Build(TextDrawList texts, TextWriter? stdout = null)
    {
        GameObject frameRate = new(FrameRateObjectName);
        FrameRateLabel label = frameRate.AddComponent<FrameRateLabel>();
        label.Texts = texts;

        // after the framework's objects, so the first run's reconciliation has marked what is missing
        GameObject downloads = new(DownloadsObjectName);
        Vorn.Engine.EngineObject.DontDestroyOnLoad(downloads);
        DownloadProgressLabel progress = downloads.AddComponent<DownloadProgressLabel>();
        progress.Downloads = downloads.AddComponent<StartupDownloads>();
        progress.Texts = texts;
        progress.Out = stdout ?? Console.Out;
        return label;
    }
}
