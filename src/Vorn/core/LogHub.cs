/*
 * Writes log calls to the engine log and passes engine log entries on to registered sinks. DoLog
 * only writes to the engine; the entry comes back through the threaded event to OnEngineLog, which
 * picks a level, tells the error reporter of errors, and lets OnLogCallback run the sinks, the log
 * file among them when IsLogFile is on. The hook is installed by the first sink added or removed,
 * and until then neither sinks nor reporter hear anything. Errors also go to standard output and
 * to LogErrorEvent.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Vorn.Core.Host;
using Vorn.Engine.Logging;
using EngineLogCallback = Vorn.Engine.Logging.LogCallback;

namespace Vorn.Core;

/// <summary>The logger behind <see cref="VORNLog"/> for one context.</summary>
/// <remarks>Thread: any. No operation throws to its caller.</remarks>
internal sealed class LogHub
{
    /// <summary>
    /// DoLog drops entries below this level before any formatting.
    /// </summary>
    private readonly VORNLogLevel _logLevel = VORNLogLevel.Warning;

    private readonly CoreContext _context;
    private readonly IEngineLog _engine;
    private readonly TimeProvider _clock;
    private readonly TextWriter _stdout;
    /// <summary>
    /// Held while sinks run, so entries from several threads reach them one at a time.
    /// </summary>
    private readonly object _sinkLock = new();
    /// <summary>
    /// Guards the making and the registering of the hook. EnsureHook takes it again through
    /// GetEngineLogCallback, which works because a thread may re-enter its own lock.
    /// </summary>
    private readonly object _hookGate = new();
    /// <summary>
    /// Counted per thread, so one thread inside the hook does not block entries from another.
    /// </summary>
    private readonly ThreadLocal<int> _hookDepth = new();
    /// <summary>
    /// Never changed in place: adding and removing swap in a new array, so a reader can walk its
    /// copy without a lock.
    /// </summary>
    private VORNLog.LogCallback[] _sinks = [];
    private EngineLogCallback? _hook;
    private bool _hasRegisterLogCallback;
    private volatile bool _isLogFile;

    public LogHub(CoreContext context)
    {
        _context = context;
        _engine = context.EngineLog;
        _clock = context.Clock;
        _stdout = context.StdOut;
        // The folder is passed as a function, so the context's paths are not read until the log
        // file is opened.
        File = new LogFile(() => _context.Paths.LogPath, _clock);
        try
        {
            IsEngineEditor = context.App.IsEditor;
        }
        catch (Exception e)
        {
            // The failure goes to standard output, which is already set at this point, and
            // IsEngineEditor stays false.
            LogConsole_MultiThread("VORNLog", "Log Static Constructor Failed!", null);
            LogConsole_MultiThread("VORNLog", e.Message + " , " + e.StackTrace, null);
        }
    }

    public event Action<string>? LogErrorEvent;

    public bool IsEngineEditor { get; }

    public LogFile File { get; }

    public bool HasEngineHook => Volatile.Read(ref _hasRegisterLogCallback);

    public bool IsLogFile
    {
        get => _isLogFile;
        set
        {
            _isLogFile = value;
            // Delegates compare by target and method, so this new object matches the one added
            // earlier and can remove it.
            var sink = new VORNLog.LogCallback(LogFileCallbackHandler);
            if (value)
            {
                AddLogCallback(sink);
            }
            else
            {
                RemoveLogCallback(sink);
            }
        }
    }

    public void DoLog(VORNLogLevel level, string tag, string text, object?[]? args)
    {
        if (level < _logLevel)
        {
            return;
        }

        try
        {
            // Null args means the text is taken as it stands, so braces in it are left alone.
            if (args != null)
            {
                text = TryFormat(text, args);
            }

            string line = LocalTime() + ": [" + tag + "]: " + text;
            switch (level)
            {
                case VORNLogLevel.Trace:
                case VORNLogLevel.Warning:
                    _engine.LogWarning(line);
                    break;
                case VORNLogLevel.Error:
                    _engine.LogError(line);
                    break;
                default:
                    _engine.Log(line);
                    break;
            }
        }
        catch (Exception)
        {
            // logging never fails its caller
        }
    }

    public void Logs(string tag, object?[]? values)
    {
        if (VORNLogLevel.Info < _logLevel)
        {
            return;
        }

        var sb = new StringBuilder();
        if (values != null)
        {
            foreach (object? v in values)
            {
                // Each value is followed by the separator, the last too: 1 and 2 give "1, 2, ".
                sb.Append(v).Append(", ");
            }
        }

        DoLog(VORNLogLevel.Info, tag, sb.ToString(), null);
    }

    /// <summary>
    /// Kept out of line so that this method has its own stack frame and the depth passed below
    /// counts the same way in optimised builds.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Error(string tag, string text, object?[]? args)
    {
        try
        {
            if (args != null)
            {
                text = TryFormat(text, args);
            }

            LogErrorWithStack(tag, text, 2);
        }
        catch (Exception)
        {
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogException(string tag, Exception? e)
    {
        try
        {
            var sb = new StringBuilder();
            sb.Append("Exception: ").Append(e?.Message);
            if (e?.InnerException != null)
            {
                sb.Append(" InnerException: ").Append(e.InnerException.Message);
            }

            sb.Append(" , ").Append(e?.StackTrace);
            LogErrorWithStack(tag, sb.ToString(), 2);
        }
        catch (Exception)
        {
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogErrorWithStack(string tag, string text, int depth)
    {
        try
        {
            StackFrame frame = GetTopStack(depth);
            string full = string.Format(
                CultureInfo.InvariantCulture,
                "[ERROR]{0}\n\n{1}:{2}\t{3}",
                text,
                frame.GetFileName() ?? "",
                frame.GetFileLineNumber(),
                frame.GetMethod());
            // Has its own catch, so a failing standard output does not keep the error from the
            // engine log or the subscribers.
            try
            {
                lock (_stdout)
                {
                    _stdout.Write(full);
                }
            }
            catch (Exception)
            {
            }

            // The null args stop the finished text from being formatted again, since message or
            // method names may hold braces.
            DoLog(VORNLogLevel.Error, tag, full, null);
            Action<string>? handlers = LogErrorEvent;
            if (handlers != null)
            {
                // Walked one by one because a plain invoke would stop at the first subscriber that
                // throws. Subscribers get the bare text, without the stack frame details.
                foreach (Delegate d in handlers.GetInvocationList())
                {
                    try
                    {
                        ((Action<string>)d)(text);
                    }
                    catch (Exception)
                    {
                        // one subscriber's failure does not reach the logging caller
                    }
                }
            }
        }
        catch (Exception)
        {
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public StackFrame GetTopStack(int depth)
    {
        var trace = new StackTrace(0, true);
        int count = trace.FrameCount;
        // Frame 0 is this method. The depth is clamped to the frames there are: with 5 frames,
        // depth 9 gives frame 4.
        int at = Math.Max(0, Math.Min(depth, count - 1));
        return trace.GetFrame(at) ?? new StackFrame();
    }

    public void LogConsole_MultiThread(string tag, string text, object?[]? args)
    {
        try
        {
            if (args != null)
            {
                text = TryFormat(text, args);
            }

            lock (_stdout)
            {
                _stdout.WriteLine("[" + tag + "]" + text);
            }
        }
        catch (Exception)
        {
        }
    }

    public void AddLogCallback(VORNLog.LogCallback sink)
    {
        EnsureHook();
        VORNLog.LogCallback[] seen, next;
        // If another thread swapped the array after it was read, the exchange fails and the loop
        // rebuilds from the newer one, so no sink is lost.
        do
        {
            seen = Volatile.Read(ref _sinks);
            next = [.. seen, sink];
        }
        while (Interlocked.CompareExchange(ref _sinks, next, seen) != seen);
    }

    public void RemoveLogCallback(VORNLog.LogCallback sink)
    {
        EnsureHook();
        VORNLog.LogCallback[] seen, next;
        do
        {
            seen = Volatile.Read(ref _sinks);
            // Takes out only the latest match: removing a from [a, b, a] leaves [a, b]. An unknown
            // sink changes nothing.
            int at = Array.LastIndexOf(seen, sink);
            if (at < 0)
            {
                return;
            }

            next = [.. seen.AsSpan(0, at), .. seen.AsSpan(at + 1)];
        }
        while (Interlocked.CompareExchange(ref _sinks, next, seen) != seen);
    }

    public int SinkCount => Volatile.Read(ref _sinks).Length;

    public EngineLogCallback GetEngineLogCallback()
    {
        lock (_hookGate)
        {
            return _hook ??= OnEngineLog;
        }
    }

    public void LogFileCallbackHandler(string condition, string stackTrace, VORNLogLevel level)
    {
        try
        {
            // Only warnings and above carry their stack trace into the file.
            File.Write(level < VORNLogLevel.Warning ? condition + "\n\n" : condition + "\n" + stackTrace + "\n\n", true);
        }
        catch (Exception e)
        {
            try
            {
                // LogFile keeps write failures to itself, so this mostly follows a failed opening,
                // and the second call tries to open the file again.
                File.Write(string.Format(CultureInfo.InvariantCulture, "LogFileError: {0}, {1}", condition, e.Message), true);
            }
            catch (Exception)
            {
                // the sink cannot write at all; dropping the entry is all that is left
            }
        }
    }

    private void EnsureHook()
    {
        lock (_hookGate)
        {
            if (_hasRegisterLogCallback)
            {
                return;
            }

            _engine.AddThreadedHandler(GetEngineLogCallback());
            // Set after the handler is added, so HasEngineHook is not true too early; if adding
            // throws, a later call tries again.
            Volatile.Write(ref _hasRegisterLogCallback, true);
        }
    }

    private void OnEngineLog(string condition, string stackTrace, LogType type)
    {
        // an entry written by a sink or by the reporter while this thread is inside the hook goes no further
        if (_hookDepth.Value > 0)
        {
            return;
        }

        _hookDepth.Value++;
        try
        {
            VORNLogLevel level;
            switch (type)
            {
                case LogType.Error:
                case LogType.Exception:
                    try
                    {
                        // Runs before the sinks and outside their lock; a failing reporter does
                        // not keep the entry from them.
                        _context.ErrorReporter?.Invoke(condition, "stack traceback:\n" + stackTrace);
                    }
                    catch (Exception)
                    {
                    }

                    level = VORNLogLevel.Error;
                    break;
                case LogType.Warning:
                    level = VORNLogLevel.Warning;
                    break;
                default:
                    level = VORNLogLevel.Info;
                    break;
            }

            OnLogCallback(condition, stackTrace, level);
        }
        finally
        {
            _hookDepth.Value--;
        }
    }

    private void OnLogCallback(string condition, string stackTrace, VORNLogLevel level)
    {
        // The array is read once, so a sink removed during delivery may still receive this entry.
        VORNLog.LogCallback[] sinks = Volatile.Read(ref _sinks);
        if (sinks.Length == 0)
        {
            return;
        }

        lock (_sinkLock)
        {
            for (int i = 0; i < sinks.Length; i++)
            {
                try
                {
                    sinks[i](condition, stackTrace, level);
                }
                catch (Exception)
                {
                    // a failing sink must not stop the others nor reach the engine's dispatcher
                }
            }
        }
    }

    private string LocalTime() =>
        TimeZoneInfo.ConvertTime(_clock.GetUtcNow(), _clock.LocalTimeZone).ToString("HH:mm:ss.ffff", CultureInfo.InvariantCulture);

    internal static string TryFormat(string text, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            // Placeholders that do not fit, such as "{1}" with one argument, give the text back
            // unformatted instead of losing the entry.
            return text;
        }
    }
}
