using Vorn.Core.Host;
using Vorn.Engine.Logging;
using EngineLogCallback = Vorn.Engine.Logging.LogCallback;

namespace Vorn.Tests.Core.Support;

/// <summary>An engine log that records every entry and raises its handlers like the engine does.</summary>
internal sealed class CapturingEngineLog : IEngineLog
{
    private readonly EngineLog _stream = new(TextWriter.Null);
    private readonly List<(LogType Type, string Text)> _entries = [];

    // entries whose handlers have run, which is what a waiting test needs to know
    private readonly List<string> _handled = [];

    public (LogType Type, string Text)[] Entries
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

    public void Log(string text) => Write(text, LogType.Log);

    public void LogWarning(string text) => Write(text, LogType.Warning);

    public void LogError(string text) => Write(text, LogType.Error);

    public void AddThreadedHandler(EngineLogCallback handler) => _stream.MessageReceivedThreaded += handler;

    public void RemoveThreadedHandler(EngineLogCallback handler) => _stream.MessageReceivedThreaded -= handler;

    public void Write(string text, LogType type)
    {
        lock (_entries)
        {
            _entries.Add((type, text));
        }

        _stream.Write(type, text, type is LogType.Log or LogType.Assert ? "" : StackTrace);
        lock (_entries)
        {
            _handled.Add(text);
            Monitor.PulseAll(_entries);
        }
    }

    /// <summary>
    /// Blocks until an entry matches and the log's handlers have run for it; a bound against a hung thread,
    /// not a timing check.
    /// </summary>
    public bool WaitFor(Func<string, bool> match, int timeoutMs = 10000)
    {
        DateTime until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        lock (_entries)
        {
            while (!_handled.Exists(t => match(t)))
            {
                TimeSpan left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_entries, left))
                {
                    return _handled.Exists(t => match(t));
                }
            }

            return true;
        }
    }
}
