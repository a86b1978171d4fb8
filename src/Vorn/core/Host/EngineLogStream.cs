using System.Diagnostics;

namespace Vorn.Core.Host;

/// <summary>
/// An in-process engine log stream: keeps nothing, raises the threaded handlers on the writing thread and
/// optionally echoes to a writer. Stands in until the engine's own stream is wired.
/// </summary>
/// <remarks>Thread: any. A failing handler never reaches the writer or the other handlers.</remarks>
public sealed class EngineLogStream : IEngineLog
{
    private EngineLogHandler[] _handlers = [];
    private readonly TextWriter? _echo;
    private readonly bool _captureStacks;

    public EngineLogStream(TextWriter? echo = null, bool captureStacks = true)
    {
        _echo = echo;
        _captureStacks = captureStacks;
    }

    public void Log(string text) => Write(text, EngineLogType.Log);

    public void LogWarning(string text) => Write(text, EngineLogType.Warning);

    public void LogError(string text) => Write(text, EngineLogType.Error);

    public void AddThreadedHandler(EngineLogHandler handler)
    {
        EngineLogHandler[] seen, next;
        do
        {
            seen = Volatile.Read(ref _handlers);
            next = [.. seen, handler];
        }
        while (Interlocked.CompareExchange(ref _handlers, next, seen) != seen);
    }

    public void RemoveThreadedHandler(EngineLogHandler handler)
    {
        EngineLogHandler[] seen, next;
        do
        {
            seen = Volatile.Read(ref _handlers);
            int at = Array.LastIndexOf(seen, handler);
            if (at < 0)
            {
                return;
            }

            next = [.. seen.AsSpan(0, at), .. seen.AsSpan(at + 1)];
        }
        while (Interlocked.CompareExchange(ref _handlers, next, seen) != seen);
    }

    /// <summary>Writes one entry of any kind, as the engine does for its own and packages' lines.</summary>
    public void Write(string text, EngineLogType type, string? stackTrace = null)
    {
        if (_echo != null)
        {
            try
            {
                lock (_echo)
                {
                    _echo.WriteLine(text);
                }
            }
            catch (IOException)
            {
            }
        }

        EngineLogHandler[] handlers = Volatile.Read(ref _handlers);
        if (handlers.Length == 0)
        {
            return;
        }

        stackTrace ??= _captureStacks && type != EngineLogType.Log && type != EngineLogType.Assert
            ? new StackTrace(2, true).ToString()
            : "";
        for (int i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i](text, stackTrace, type);
            }
            catch (Exception)
            {
                // one broken handler must not silence the others or the writer
            }
        }
    }
}
