namespace Vorn.Net;

/// <summary>
/// A long-lived thread of a connection (the send thread, the event thread) with its auto-reset wake-up.
/// The thread disposes the wake-up as it ends; a signal after that does nothing, so the threads that
/// signal never race the one that ends.
/// </summary>
/// <remarks>
/// Thread: <see cref="Start"/> and <see cref="Dispose"/> main only; <see cref="Wake"/> any;
/// <see cref="Wait"/> only the thread itself.
/// </remarks>
internal sealed class ConnectionThread : IDisposable
{
    private readonly AutoResetEvent _wake = new(false);
    private readonly Lock _gate = new();
    private Action? _body;
    private Thread? _thread;
    private bool _released;
    private volatile bool _stopping;

    /// <summary>Set by <see cref="Dispose"/>: the body ends at its next test of it.</summary>
    public bool IsStopping => _stopping;

    /// <summary>The wake-up is disposed (the thread ended, or never ran and this was disposed).</summary>
    public bool IsReleased
    {
        get
        {
            lock (_gate)
            {
                return _released;
            }
        }
    }

    /// <summary>Runs <paramref name="body"/>, which loops until <see cref="IsStopping"/>, on a background thread.</summary>
    public void Start(string name, Action body)
    {
        _body = body;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public void Wake()
    {
        lock (_gate)
        {
            if (!_released)
            {
                _wake.Set();
            }
        }
    }

    /// <summary>Waits for a wake-up at most <paramref name="milliseconds"/>.</summary>
    public void Wait(int milliseconds) => _wake.WaitOne(milliseconds);

    /// <summary>True when the thread has ended (or never ran) within the time.</summary>
    public bool Join(TimeSpan timeout) => _thread?.Join(timeout) ?? true;

    /// <summary>The thread ends at its next pass and releases the wake-up.</summary>
    public void Dispose()
    {
        _stopping = true;
        if (_thread is null)
        {
            Release();
        }
        else
        {
            Wake();
        }
    }

    private void Run()
    {
        try
        {
            _body!();
        }
        finally
        {
            Release();
        }
    }

    private void Release()
    {
        lock (_gate)
        {
            if (_released)
            {
                return;
            }

            _released = true;
        }

        _wake.Dispose();
    }
}
