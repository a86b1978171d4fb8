using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Vorn.Engine.Logging;

/// <summary>
/// The engine log stream. Every entry goes to the console sink (when on), to the threaded hook on the
/// writing thread, and to the main-thread hook: at once when written on the main thread, otherwise at the
/// next <see cref="DispatchPending"/>.
/// </summary>
/// <remarks>
/// Thread: any, for writing and for subscribing. <see cref="DispatchPending"/> runs on the main thread.
/// A handler that throws is reported on the console and does not stop the other handlers. An entry written
/// from inside a handler reaches the console only, so a handler never recurses into the hooks.
/// </remarks>
public sealed class EngineLog
{
    private const int MaxPending = 10_000;

    private readonly object _handlerLock = new();
    private readonly object _consoleLock = new();
    private readonly TextWriter _console;
    private readonly ConcurrentQueue<LogEntry> _pending = new();
    private readonly ThreadLocal<int> _dispatchDepth = new();
    private readonly bool[] _captureStack = [true, true, true, false, true];
    private LogCallback[] _threaded = [];
    private LogCallback[] _mainThread = [];
    private volatile bool _consoleEnabled = true;
    private volatile bool _consoleStackTraces;
    private int _pendingCount;
    private long _droppedCount;
    private int _mainThreadId;

    /// <param name="console">Where the console sink writes; standard output when null.</param>
    public EngineLog(TextWriter? console = null)
    {
        _console = console ?? Console.Out;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Raised on the main thread for every entry, in writing order.</summary>
    public event LogCallback MessageReceived
    {
        add => Change(ref _mainThread, value, add: true);
        remove => Change(ref _mainThread, value, add: false);
    }

    /// <summary>Raised on the thread that wrote the entry, possibly several threads at once.</summary>
    public event LogCallback MessageReceivedThreaded
    {
        add => Change(ref _threaded, value, add: true);
        remove => Change(ref _threaded, value, add: false);
    }

    /// <summary>Whether entries are written to the console sink.</summary>
    public bool ConsoleEnabled
    {
        get => _consoleEnabled;
        set => _consoleEnabled = value;
    }

    /// <summary>
    /// Whether the console sink prints an entry whole, with its further lines and stack trace. Off by default:
    /// the console then gets the first line of each entry, and the hooks (the log file among them) still get all of it.
    /// </summary>
    public bool ConsoleStackTraces
    {
        get => _consoleStackTraces;
        set => _consoleStackTraces = value;
    }

    /// <summary>The managed id of the thread the main-thread hook runs on.</summary>
    public int MainThreadId => Volatile.Read(ref _mainThreadId);

    /// <summary>Whether the caller runs on the main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Entries that were meant for the main-thread hook but dropped because nobody drained them.</summary>
    public long DroppedCount => Interlocked.Read(ref _droppedCount);

    /// <summary>Makes the calling thread the main thread (the frame loop calls this when it starts).</summary>
    public void BindMainThread() => Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Whether entries of a kind carry the writer's stack trace. On by default except for <see cref="LogType.Log"/>.</summary>
    public bool GetStackTraceCapture(LogType type) => Volatile.Read(ref _captureStack[(int)type]);

    public void SetStackTraceCapture(LogType type, bool capture) => Volatile.Write(ref _captureStack[(int)type], capture);

    public void Log(object? message) => WriteCaptured(LogType.Log, message);

    public void LogWarning(object? message) => WriteCaptured(LogType.Warning, message);

    public void LogError(object? message) => WriteCaptured(LogType.Error, message);

    public void LogAssertion(object? message) => WriteCaptured(LogType.Assert, message);

    /// <summary>Writes an exception entry: "Type: message" with the exception's own stack trace.</summary>
    public void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, FormatExceptionStack(exception));
    }

    /// <summary>Writes one entry with a stack trace given by the caller.</summary>
    public void Write(LogType type, string condition, string stackTrace)
    {
        ArgumentNullException.ThrowIfNull(condition);
        stackTrace ??= string.Empty;
        if (_consoleEnabled)
            WriteConsole(type, condition, stackTrace);

        // An entry written by a handler stops here: the hooks never see their own output.
        if (_dispatchDepth.Value > 0)
            return;

        var threaded = Volatile.Read(ref _threaded);
        if (threaded.Length > 0)
            Dispatch(threaded, condition, stackTrace, type);

        if (Volatile.Read(ref _mainThread).Length == 0)
            return;
        if (IsMainThread)
        {
            DispatchPending();
            Dispatch(Volatile.Read(ref _mainThread), condition, stackTrace, type);
        }
        else
        {
            Enqueue(new LogEntry(condition, stackTrace, type));
        }
    }

    /// <summary>Delivers the entries written on other threads to the main-thread hook. Main thread only.</summary>
    /// <returns>The number of entries delivered.</returns>
    public int DispatchPending()
    {
        if (_dispatchDepth.Value > 0)
            return 0;
        int delivered = 0;
        while (_pending.TryDequeue(out var entry))
        {
            Interlocked.Decrement(ref _pendingCount);
            Dispatch(Volatile.Read(ref _mainThread), entry.Condition, entry.StackTrace, entry.Type);
            delivered++;
        }
        return delivered;
    }

    /// <summary>Renders the stack of an exception and of its inner exceptions.</summary>
    public static string FormatExceptionStack(Exception exception)
    {
        var text = new StringBuilder();
        text.Append(exception.StackTrace);
        for (var inner = exception.InnerException; inner != null; inner = inner.InnerException)
        {
            if (text.Length > 0 && text[^1] != '\n')
                text.Append('\n');
            text.Append("Inner ").Append(inner.GetType().FullName).Append(": ").Append(inner.Message).Append('\n');
            text.Append(inner.StackTrace);
        }
        return text.ToString();
    }

    private void WriteCaptured(LogType type, object? message)
    {
        string condition = message?.ToString() ?? "null";
        string stack = GetStackTraceCapture(type) ? CaptureStack() : string.Empty;
        Write(type, condition, stack);
    }

    private static string CaptureStack()
    {
        var trace = new StackTrace(2, fNeedFileInfo: true);
        var text = new StringBuilder();
        for (int i = 0; i < trace.FrameCount; i++)
        {
            var frame = trace.GetFrame(i);
            var method = frame?.GetMethod();
            if (method == null || method.DeclaringType == typeof(EngineLog))
                continue;
            text.Append(method.DeclaringType?.FullName).Append(':').Append(method.Name).Append("()");
            string? file = frame!.GetFileName();
            if (file != null)
                text.Append(" (at ").Append(file).Append(':').Append(frame.GetFileLineNumber()).Append(')');
            text.Append('\n');
        }
        return text.ToString();
    }

    private void Dispatch(LogCallback[] handlers, string condition, string stackTrace, LogType type)
    {
        _dispatchDepth.Value++;
        try
        {
            for (int i = 0; i < handlers.Length; i++)
            {
                try
                {
                    handlers[i](condition, stackTrace, type);
                }
                catch (Exception e)
                {
                    if (_consoleEnabled)
                        WriteConsole(LogType.Exception, "Log handler failed: " + e.GetType().FullName + ": " + e.Message, e.StackTrace ?? string.Empty);
                }
            }
        }
        finally
        {
            _dispatchDepth.Value--;
        }
    }

    private void Enqueue(LogEntry entry)
    {
        if (Interlocked.Increment(ref _pendingCount) > MaxPending)
        {
            Interlocked.Decrement(ref _pendingCount);
            Interlocked.Increment(ref _droppedCount);
            return;
        }
        _pending.Enqueue(entry);
    }

    private void WriteConsole(LogType type, string condition, string stackTrace)
    {
        string prefix = type switch
        {
            LogType.Warning => "Warning: ",
            LogType.Error => "Error: ",
            LogType.Assert => "Assert: ",
            LogType.Exception => "Exception: ",
            _ => string.Empty,
        };
        lock (_consoleLock)
        {
            try
            {
                _console.Write(prefix);
                if (_consoleStackTraces)
                {
                    _console.WriteLine(condition);
                    if (type != LogType.Log && stackTrace.Length > 0)
                        _console.WriteLine(stackTrace.TrimEnd('\n'));
                }
                else
                {
                    _console.WriteLine(FirstLine(condition));
                }
                _console.Flush();
            }
            catch (IOException)
            {
                // A closed console must not take the writer down with it.
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    // a script's error report and a framework error carry their trace inside the text, after the first line break
    private static ReadOnlySpan<char> FirstLine(string condition)
    {
        int end = condition.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? condition : condition.AsSpan(0, end);
    }

    private void Change(ref LogCallback[] list, LogCallback? handler, bool add)
    {
        if (handler == null)
            return;
        lock (_handlerLock)
        {
            var old = list;
            if (add)
            {
                var grown = new LogCallback[old.Length + 1];
                Array.Copy(old, grown, old.Length);
                grown[^1] = handler;
                Volatile.Write(ref list, grown);
                return;
            }
            int index = Array.LastIndexOf(old, handler);
            if (index < 0)
                return;
            var shrunk = new LogCallback[old.Length - 1];
            Array.Copy(old, 0, shrunk, 0, index);
            Array.Copy(old, index + 1, shrunk, index, old.Length - index - 1);
            Volatile.Write(ref list, shrunk);
        }
    }
}
