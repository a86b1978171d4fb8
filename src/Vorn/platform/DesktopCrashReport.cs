namespace Vorn.Platform;

/// <summary>The desktop crash-reporting client: keeps what it is told, for inspection; its dependency check answers <see cref="Status"/>.</summary>
/// <remarks>Thread: any (locked).</remarks>
public sealed class DesktopCrashReport : ICrashReportClient
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, string> _customKeys = new(StringComparer.Ordinal);
    private readonly List<string> _logLines = [];
    private readonly List<Exception> _exceptions = [];
    private string? _userId;

    /// <summary>What the dependency check completes with.</summary>
    public string Status { get; set; } = ICrashReportClient.Available;

    /// <summary>Whether the client was initialised.</summary>
    public bool Initialized { get; private set; }

    public string? UserId
    {
        get
        {
            lock (_lock)
            {
                return _userId;
            }
        }
    }

    public Dictionary<string, string> CustomKeys
    {
        get
        {
            lock (_lock)
            {
                return new Dictionary<string, string>(_customKeys, StringComparer.Ordinal);
            }
        }
    }

    public string[] LogLines
    {
        get
        {
            lock (_lock)
            {
                return [.. _logLines];
            }
        }
    }

    public Exception[] Exceptions
    {
        get
        {
            lock (_lock)
            {
                return [.. _exceptions];
            }
        }
    }

    // completes on a worker thread, as the service's own check does
    public Task<string> CheckAndFixDependenciesAsync() => Task.Run(() => Status);

    public void Initialize() => Initialized = true;

    public void SetUserId(string id)
    {
        lock (_lock)
        {
            _userId = id;
        }
    }

    public void SetCustomKey(string key, string value)
    {
        lock (_lock)
        {
            _customKeys[key] = value;
        }
    }

    public void Log(string message)
    {
        lock (_lock)
        {
            _logLines.Add(message);
        }
    }

    public void RecordException(Exception e)
    {
        lock (_lock)
        {
            _exceptions.Add(e);
        }
    }
}
