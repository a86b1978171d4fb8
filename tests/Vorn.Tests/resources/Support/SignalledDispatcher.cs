using Vorn.Engine.Threading;
using Vorn.Resources;

namespace Vorn.Tests.Resources.Support;

/// <summary>Hands work to the engine's main-thread queue and signals that something arrived.</summary>
internal sealed class SignalledDispatcher(MainThreadQueue queue) : IMainThreadDispatcher, IDisposable
{
    private readonly SemaphoreSlim _arrived = new(0);

    public void Post(Action<object?> work, object? state)
    {
        queue.Post(work, state);
        _arrived.Release();
    }

    /// <summary>Waits until work was posted since the last wait, at most <paramref name="timeout"/>.</summary>
    public bool Wait(TimeSpan timeout) => _arrived.Wait(timeout);

    public void Dispose() => _arrived.Dispose();
}
