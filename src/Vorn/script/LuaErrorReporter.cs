using Vorn.Lua;

namespace Vorn.Script;

/// <summary>
/// Hands script errors and engine error entries to the script global "__G__TRACKBACK_ERROR__" as
/// (prefix, message, stack trace), and crash dumps to "__G__TRACKBACK_CRASH__" as (dump path, script
/// traceback). Reports made on the main thread are delivered at once; reports from other threads wait in a
/// capped queue for <see cref="DeliverQueued"/>, in arrival order.
/// </summary>
/// <remarks>
/// Thread: <see cref="ReportLogEntry"/> and <see cref="ReportCrash"/> any; everything else main only. A
/// report raised while another is being delivered (a failing handler, an error logged by it) goes to the
/// runtime's log only, so a broken handler cannot loop. A crash found at start-up (a dump of an earlier
/// run) waits for the first frame with a state instead of being dropped.
/// </remarks>
public sealed class LuaErrorReporter
{
    public const string LuaPrefix = "LUA ERROR: ";

    /// <summary>Prefix of the framework's and the engine's error and exception entries.</summary>
    public const string FrameworkPrefix = "HOST ERROR: ";

    public const string HandlerName = "__G__TRACKBACK_ERROR__";

    public const string CrashHandlerName = "__G__TRACKBACK_CRASH__";

    /// <summary>Most crash dumps waiting for a state; a crash loop leaves one dump per start, not thousands.</summary>
    public const int MaxPendingCrashes = 16;

    /// <summary>Most reports waiting for the main thread; later ones are counted and dropped.</summary>
    public const int MaxQueued = 1000;

    private const string IgnoredEntry = "AssetBundle with the same files is already loaded";

    private readonly Func<LuaState?> _state;
    private readonly Func<bool> _isMainThread;
    private readonly Action<string> _log;
    private readonly Lock _lock = new();
    private readonly Queue<Report> _queue = new();
    private readonly List<PendingCrash> _crashes = [];
    private int _dropped;
    private bool _delivering;

    /// <param name="state">The running state, or none.</param>
    /// <param name="isMainThread">Whether the caller runs on the thread that owns the state.</param>
    /// <param name="log">The runtime's log, for dropped and nested reports.</param>
    public LuaErrorReporter(Func<LuaState?> state, Func<bool> isMainThread, Action<string> log)
    {
        _state = state;
        _isMainThread = isMainThread;
        _log = log;
    }

    /// <summary>Reports waiting for the next frame.</summary>
    public int QueuedCount
    {
        get
        {
            lock (_lock)
            {
                return _queue.Count;
            }
        }
    }

    /// <summary>An error the script runtime found (the state's error handler). Main thread.</summary>
    public void ReportRuntimeError(string message, string stackTrace) => Submit(LuaPrefix, message, stackTrace);

    /// <summary>An error or exception entry of the engine log; the stack already starts "stack traceback:\n". Any thread.</summary>
    public void ReportLogEntry(string text, string stackTrace)
    {
        if (text.Contains(IgnoredEntry, StringComparison.Ordinal))
        {
            return;
        }

        Submit(FrameworkPrefix, text, stackTrace);
    }

    /// <summary>
    /// A crash dump for "__G__TRACKBACK_CRASH__". On the main thread with a state it is delivered at once;
    /// from another thread (the failing one) it waits for the main thread, and with
    /// <paramref name="waitForState"/> it also waits for a state. <paramref name="delivered"/> runs once the
    /// scripts' hook was called with it. Any thread.
    /// </summary>
    public void ReportCrash(string path, bool waitForState = false, Action? delivered = null)
    {
        var crash = new PendingCrash(path, delivered);
        if (_isMainThread() && (!waitForState || _state() is not null))
        {
            DeliverCrash(crash);
            return;
        }

        lock (_lock)
        {
            if (_crashes.Count >= MaxPendingCrashes)
            {
                _dropped++;
                return;
            }

            _crashes.Add(crash);
        }
    }

    /// <summary>Delivers the queued reports in arrival order, then the waiting crash dumps. Main thread, once per frame.</summary>
    public void DeliverQueued()
    {
        int dropped;
        Report[] reports;
        PendingCrash[] crashes = [];
        lock (_lock)
        {
            if (_queue.Count == 0 && _dropped == 0 && _crashes.Count == 0)
            {
                return;
            }

            if (_crashes.Count > 0 && _state() is not null)
            {
                crashes = [.. _crashes];
                _crashes.Clear();
            }

            reports = _queue.ToArray();
            _queue.Clear();
            dropped = _dropped;
            _dropped = 0;
        }

        if (dropped > 0)
        {
            _log(dropped + " error reports from other threads were dropped");
        }

        foreach (Report report in reports)
        {
            Deliver(report.Prefix, report.Message, report.StackTrace);
        }

        foreach (PendingCrash crash in crashes)
        {
            DeliverCrash(crash);
        }
    }

    /// <summary>Forgets queued reports (the state they were meant for is gone).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _queue.Clear();
            _dropped = 0;
        }
    }

    private void Submit(string prefix, string message, string stackTrace)
    {
        if (_isMainThread())
        {
            Deliver(prefix, message, stackTrace);
            return;
        }

        lock (_lock)
        {
            if (_queue.Count >= MaxQueued)
            {
                _dropped++;
                return;
            }

            _queue.Enqueue(new Report(prefix, message, stackTrace));
        }
    }

    private void Deliver(string prefix, string message, string stackTrace) =>
        CallHook(HandlerName, prefix + message + "\n" + stackTrace, prefix, message, stackTrace);

    private void DeliverCrash(PendingCrash crash)
    {
        if (CallHook(CrashHandlerName, "crash dump " + crash.Path, crash.Path, null, null))
        {
            crash.Delivered?.Invoke();
        }
    }

    /// <summary>
    /// Calls the scripts' hook <paramref name="name"/> with two or three texts (a null second one stands for
    /// the script traceback now). Nothing without a state or hook; while another delivery is under way only
    /// <paramref name="busyText"/> is logged.
    /// </summary>
    private bool CallHook(string name, string busyText, string first, string? second, string? third)
    {
        LuaState? state = _state();
        if (state is null || state.IsDisposed)
        {
            return false;
        }

        if (_delivering)
        {
            _log(busyText);
            return false;
        }

        _delivering = true;
        try
        {
            using LuaFunction? handler = state.GetFunction(name);
            if (handler is null)
            {
                _log("Lua function " + name + " not exists");
                return false;
            }

            if (third is null)
            {
                handler.Call(first, second ?? state.GetCrashStackTrace());
            }
            else
            {
                handler.Call(first, second, third);
            }

            return true;
        }
        finally
        {
            _delivering = false;
        }
    }

    private readonly record struct Report(string Prefix, string Message, string StackTrace);

    private readonly record struct PendingCrash(string Path, Action? Delivered);
}
