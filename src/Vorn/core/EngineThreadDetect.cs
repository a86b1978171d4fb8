namespace Vorn.Core;

/// <summary>Watches for a frozen main thread through a frame counter that the scripts feed.</summary>
/// <remarks>
/// Thread: main only; the check runs on its own thread. Breadcrumbs cost one early return while stopped.
/// State lives in <see cref="CoreContext.Current"/>.
/// </remarks>
public static class EngineThreadDetect
{
    private static FreezeWatchdog D => CoreContext.Current.Watchdog;

    /// <summary>Whether breadcrumbs are kept; callers skip building costly ones while it is false.</summary>
    internal static bool IsRunning => D.IsRunning;

    public static void Start() => D.Start();

    public static void Stop() => D.Stop();

    public static void SetCheckInterval(int interval) => D.SetCheckInterval(interval);

    public static void SetFreezeTimesLimit(int num) => D.SetFreezeTimesLimit(num);

    public static void SetFrameCount(int frameCount) => D.SetFrameCount(frameCount);

    public static void SetLastFuncName(ThreadDetectRecordFuncType funcType, int index, string url = "") =>
        D.SetLastFuncName(funcType, index, url);
}
