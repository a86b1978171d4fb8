using Vorn.Core;
using Vorn.Engine.Scene;

namespace Vorn.Platform;

/// <summary>
/// Starts the crash-reporting service client when its object starts and, once the service reports itself
/// ready, turns the crash-report functions of <see cref="VORNUtils"/> on and tags reports with the device id.
/// </summary>
/// <remarks>
/// Thread: starts on the main thread; the readiness check continues on a worker thread, which calls the
/// activity for the device id and the service, with the contexts of the start entered. A failed check
/// writes an engine error line and leaves the functions off for the rest of the process.
/// </remarks>
public sealed class VORNCrashReport : Behaviour
{
    /// <summary>The readiness check and what follows it; done at once without a service client.</summary>
    public Task Ready { get; private set; } = Task.CompletedTask;

    protected override void Start()
    {
        CoreContext core = CoreContext.Current;
        PlatformContext platform = PlatformContext.Current;
        ICrashReportClient? client = platform.CrashReportClient;
        if (client is null)
        {
            return;
        }

        Ready = client.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            using CoreContext.Scope coreScope = core.Enter();
            using PlatformContext.Scope platformScope = platform.Enter();
            try
            {
                string status = check.IsCompletedSuccessfully ? check.Result : check.Exception?.GetBaseException().Message ?? "failed";
                if (status != ICrashReportClient.Available)
                {
                    core.EngineLog.LogError("Could not resolve all crash report dependencies: " + status);
                    return;
                }

                client.Initialize();
                VORNUtils.CrashReportInited = true;
                VORNUtils.SetCrashReportCustomKey("device_id", VORNSDK.Instance?.GetDeviceID() ?? "");
            }
            catch (Exception e)
            {
                core.EngineLog.LogError("Crash report start failed: " + e.Message);
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
