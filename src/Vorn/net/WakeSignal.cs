namespace Vorn.Net;

/// <summary>
/// The auto-reset wake-up of one connection thread, which disposes it when it ends. A signal after the
/// disposal does nothing, so the threads that signal never race the thread that ends.
/// Thread: <see cref="Set"/> and <see cref="Dispose"/> any; <see cref="Wait"/> only the thread it wakes.
/// </summary>
internal sealed class WakeSignal : IDisposable
{
    private readonly AutoResetEvent _event = new(false);
    private readonly Lock _gate = new();
    private bool _disposed;

    public bool IsDisposed
    {
        get
        {
            lock (_gate)
            {
                return _disposed;
            }
        }
    }

    public void Set()
    {
        lock (_gate)
        {
            if (!_disposed)
            {
                _event.Set();
            }
        }
    }

    /// <summary>Waits for a signal at most <paramref name="milliseconds"/>.</summary>
    public void Wait(int milliseconds) => _event.WaitOne(milliseconds);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        _event.Dispose();
    }
}
