using Vorn.Engine.Threading;

namespace Vorn.Resources;

/// <summary>The engine's main-thread queue, drained once per frame after input.</summary>
/// <remarks>Thread: any.</remarks>
internal sealed class EngineDispatcher(MainThreadQueue queue) : IMainThreadDispatcher
{
    public void Post(Action<object?> work, object? state) => queue.Post(work, state);
}
