namespace Vorn.Engine.Threading;

/// <summary>An entry posted to a <see cref="MainThreadQueue"/>; it can be cancelled until it runs. Thread: any.</summary>
public sealed class QueuedWork
{
    private const int Waiting = 0;
    private const int Taken = 1;
    private const int Cancelled = 2;

    private readonly Action? _action;
    private readonly Action<object?>? _stateAction;
    private readonly object? _state;
    private int _status;

    internal QueuedWork(Action? action, Action<object?>? stateAction, object? state)
    {
        _action = action;
        _stateAction = stateAction;
        _state = state;
    }

    public bool IsCancelled => Volatile.Read(ref _status) == Cancelled;

    /// <summary>True once the main thread has taken the entry to run it.</summary>
    public bool HasRun => Volatile.Read(ref _status) == Taken;

    /// <summary>Cancels the entry; true when it had not started and now never will.</summary>
    public bool Cancel() => Interlocked.CompareExchange(ref _status, Cancelled, Waiting) == Waiting;

    internal bool TryTake() => Interlocked.CompareExchange(ref _status, Taken, Waiting) == Waiting;

    internal void Run()
    {
        if (_action is not null)
        {
            _action();
        }
        else
        {
            _stateAction!(_state);
        }
    }
}
