using System.Collections.Concurrent;

namespace Vorn.Lua;

/// <summary>
/// States that were lost without <see cref="LuaState.Dispose"/>, waiting for the thread that created them
/// to close them. Closing runs the scripts' finalizers and the runtime's hooks, which must never run on
/// the finalizer thread or beside the owning thread's own use of Lua.
/// </summary>
/// <remarks>
/// Thread: <see cref="Add"/> from any thread (a finalizer); <see cref="CloseAll"/> on the owning thread only,
/// from <see cref="LuaState"/>'s constructor, <see cref="LuaState.Collect"/> and <see cref="LuaState.Dispose"/>.
/// One queue per thread that creates states.
/// </remarks>
internal sealed class LuaCloseQueue
{
    [ThreadStatic]
    private static LuaCloseQueue? s_current;

    private readonly ConcurrentQueue<LuaState> _states = new();

    /// <summary>The queue of the calling thread, made on first use.</summary>
    public static LuaCloseQueue ForCurrentThread => s_current ??= new LuaCloseQueue();

    public int Count => _states.Count;

    public void Add(LuaState state) => _states.Enqueue(state);

    public void CloseAll()
    {
        while (_states.TryDequeue(out LuaState? state))
        {
            state.CloseAbandoned();
        }
    }
}
