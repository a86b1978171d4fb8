using Vorn.Core.Host;

namespace Vorn.Tests.Core.Support;

/// <summary>An engine log that records every entry and raises its handlers like the engine does.</summary>
internal sealed class CapturingEngineLog : IEngineLog
{
    private readonly EngineLogStream _stream = new(captureStacks: false);
    private readonly List<(EngineLogType Type, string Text)> _entries = [];

    public (EngineLogType Type, string Text)[] Entries
    {
        get
        {
            lock (_entries)
            {
                return [.. _entries];
            }
        }
    }

    public string StackTrace { get; set; } = "at Somewhere()";

    public void Log(string text) => Write(text, EngineLogType.Log);

    public void LogWarning(string text) => Write(text, EngineLogType.Warning);

    public void LogError(string text) => Write(text, EngineLogType.Error);

    public void AddThreadedHandler(EngineLogHandler handler) => _stream.AddThreadedHandler(handler);

    public void RemoveThreadedHandler(EngineLogHandler handler) => _stream.RemoveThreadedHandler(handler);

    public void Write(string text, EngineLogType type)
    {
        lock (_entries)
        {
            _entries.Add((type, text));
            Monitor.PulseAll(_entries);
        }

        _stream.Write(text, type, type is EngineLogType.Log or EngineLogType.Assert ? "" : StackTrace);
    }

    /// <summary>Blocks until an entry matches; a bound against a hung thread, not a timing check.</summary>
    public bool WaitFor(Func<string, bool> match, int timeoutMs = 10000)
    {
        DateTime until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        lock (_entries)
        {
            while (!_entries.Exists(e => match(e.Text)))
            {
                TimeSpan left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_entries, left))
                {
                    return _entries.Exists(e => match(e.Text));
                }
            }

            return true;
        }
    }
}
