namespace Vorn.Platform;

/// <summary>The crash-reporting service client: dependency check, user id, custom keys, log lines and non-fatal errors.</summary>
/// <remarks>Thread: any (the readiness check continues on a worker thread).</remarks>
public interface ICrashReportClient
{
    /// <summary>The status word the dependency check gives when the client can run.</summary>
    const string Available = "available";

    /// <summary>Checks (and repairs) the service's dependencies; completes with the status, <see cref="Available"/> when ready.</summary>
    Task<string> CheckAndFixDependenciesAsync();

    /// <summary>Obtains the service's default application instance, which initialises the client.</summary>
    void Initialize();

    void SetUserId(string id);

    void SetCustomKey(string key, string value);

    void Log(string message);

    void RecordException(Exception e);
}
