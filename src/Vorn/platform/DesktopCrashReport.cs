namespace Vorn.Platform;

/// <summary>The desktop crash-reporting client: keeps what it is told, for inspection.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class DesktopCrashReport : ICrashReportClient
{
    public string? UserId { get; private set; }

    public Dictionary<string, string> CustomKeys { get; } = new(StringComparer.Ordinal);

    public List<string> LogLines { get; } = [];

    public List<Exception> Exceptions { get; } = [];

    public void SetUserId(string id) => UserId = id;

    public void SetCustomKey(string key, string value) => CustomKeys[key] = value;

    public void Log(string message) => LogLines.Add(message);

    public void RecordException(Exception e) => Exceptions.Add(e);
}
