/*
 * Detects a stalled main thread by sampling a counter that SetFrameCount feeds. Start runs Loop on
 * a background thread; each round notes the counter, waits one interval and compares. An unchanged
 * counter logs a report of the recent breadcrumbs from SetLastFuncName, and reaching the limit
 * logs an error and ends the watch. Each run has its own stop event, which both wakes the thread
 * and tells one run from the next.
 */
using System.Globalization;
using System.Text;

namespace Vorn.Core;

/// <summary>The freeze watchdog behind <see cref="EngineThreadDetect"/> for one context.</summary>
/// <remarks>
/// Thread: the setters and <see cref="SetLastFuncName"/> on the main thread; the check runs on a thread of its
/// own. One lock guards the breadcrumbs and the thread handle.
/// </remarks>
internal sealed class FreezeWatchdog
{
    public const int MaxRecords = 50;

    private readonly CoreContext _context;
    private readonly object _lock = new();
    private readonly Queue<string> _recordList = new();
    /// <summary>
    /// Milliseconds, read afresh each round, so a change takes effect after the wait in progress.
    /// </summary>
    private volatile int _checkInterval = 1000;
    private volatile int _freezeTimesLimit = 5;
    private volatile int _frameCount;
    /// <summary>
    /// Frozen rounds counted by Loop; a round that sees the counter move sets it back to zero.
    /// </summary>
    private int _freezeTimes;
    /// <summary>
    /// Non-null means running; volatile because IsRunning and SetLastFuncName read it without the
    /// lock.
    /// </summary>
    private volatile Thread? _checkThread;
    private ManualResetEvent? _stop;
    private string _lastFuncName = "";
    private int _lastFuncFrame;

    public FreezeWatchdog(CoreContext context) => _context = context;

    /// <summary>Waits up to the interval; true when asked to end. Tests replace it to step checks by hand.</summary>
    internal Func<int, WaitHandle, bool> Sleep { get; set; } = static (ms, stop) => stop.WaitOne(ms);

    public bool IsRunning => _checkThread != null;

    public string LastFuncName
    {
        get
        {
            lock (_lock)
            {
                return _lastFuncName;
            }
        }
    }

    internal int LastFuncFrame
    {
        get
        {
            lock (_lock)
            {
                return _lastFuncFrame;
            }
        }
    }

    internal Thread? CheckThread => _checkThread;

    internal string[] Records
    {
        get
        {
            lock (_lock)
            {
                return [.. _recordList];
            }
        }
    }

    public void Start()
    {
        Thread thread;
        lock (_lock)
        {
            if (_checkThread != null)
            {
                return;
            }

            var stop = new ManualResetEvent(false);
            // The thread captures its own event, so a later Start that replaces _stop cannot
            // detach it from its signal.
            thread = new Thread(() => Loop(stop)) { IsBackground = true, Name = "EngineThreadDetect" };
            _stop = stop;
            _checkThread = thread;
        }

        thread.Start();
        _context.EngineLog.Log("Thread Detect Start");
    }

    /// <summary>
    /// Does not wait for the thread: the event cuts its sleep short and Loop returns by itself.
    /// Loop also calls this from the check thread when the limit is reached.
    /// </summary>
    public void Stop()
    {
        lock (_lock)
        {
            if (_checkThread != null)
            {
                _stop!.Set();
                _stop = null;
                _checkThread = null;
            }
        }

        _context.EngineLog.Log("Thread Detect Stop");
    }

    public void SetCheckInterval(int interval) => _checkInterval = interval;

    public void SetFreezeTimesLimit(int num) => _freezeTimesLimit = num;

    public void SetFrameCount(int frameCount) => _frameCount = frameCount;

    public void SetLastFuncName(ThreadDetectRecordFuncType funcType, int index, string? url)
    {
        if (_checkThread == null)
        {
            return;
        }

        string crumb = funcType.ToString() + "==" + url + "==" + index.ToString(CultureInfo.InvariantCulture);
        int frame = _context.FrameCount();
        lock (_lock)
        {
            _lastFuncName = crumb;
            _recordList.Enqueue(crumb);
            // The 51st breadcrumb pushes out the oldest.
            if (_recordList.Count > MaxRecords)
            {
                _recordList.Dequeue();
            }

            _lastFuncFrame = frame;
        }
    }

    private void Loop(ManualResetEvent stop)
    {
        while (true)
        {
            int seen = _frameCount;
            if (Sleep(_checkInterval, stop))
            {
                return;
            }

            if (_frameCount != seen)
            {
                _freezeTimes = 0;
                continue;
            }

            string report = Report(seen);
            // Catches a Stop that came while the report was being built, before anything is logged
            // for this round.
            if (stop.WaitOne(0))
            {
                return;
            }

            _context.EngineLog.Log(report);
            _freezeTimes++;
            // With the defaults of 5 and 1000 ms, four frozen rounds continue and the fifth falls
            // through, after about five seconds of a still counter.
            if (_freezeTimes < _freezeTimesLimit)
            {
                continue;
            }

            _context.EngineLog.LogError("freezeTimes over limit:\n" + report);
            lock (_lock)
            {
                // a Stop and a Start from the main thread may have given the handle to a new watchdog meanwhile
                if (!ReferenceEquals(_stop, stop))
                {
                    return;
                }
            }

            Stop();
            return;
        }
    }

    private string Report(int seen)
    {
        string[] records;
        int lastFrame;
        lock (_lock)
        {
            // Copied under the lock and formatted outside it, so a main thread leaving a
            // breadcrumb is held only briefly.
            records = [.. _recordList];
            lastFrame = _lastFuncFrame;
        }

        var sb = new StringBuilder();
        foreach (string r in records)
        {
            sb.Append(r).Append('\n');
        }

        // The last line holds the breadcrumb's frame, the counter before the wait and the counter
        // now, such as "120|118|118".
        sb.Append(lastFrame.ToString(CultureInfo.InvariantCulture)).Append('|')
            .Append(seen.ToString(CultureInfo.InvariantCulture)).Append('|')
            .Append(_frameCount.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
