namespace Vorn.Platform;

/// <summary>The crash-reporting service client: user id, custom keys, log lines and non-fatal errors.</summary>
/// <remarks>Thread: main only.</remarks>
public interface ICrashReportClient
{
    void SetUserId(string id);

    void SetCustomKey(string key, string value);

    void Log(string message);

    void RecordException(Exception e);
}
