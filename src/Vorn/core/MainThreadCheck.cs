using System.Diagnostics;

namespace Vorn.Core;

/// <summary>
/// Fails loudly, in Debug builds, when framework state that belongs to the main thread is reached from
/// another thread, as the engine's own objects do. The main thread is the current engine's; without a
/// current engine (a context used on its own) nothing is checked. Release builds pay nothing.
/// </summary>
internal static class MainThreadCheck
{
    /// <param name="what">What was reached; named in the failure.</param>
    [Conditional("DEBUG")]
    public static void Require(string what)
    {
        if (Vorn.Engine.Engine.Current is { IsDisposed: false } engine && !engine.IsMainThread)
        {
            throw new InvalidOperationException(
                $"{what} was reached on thread {Environment.CurrentManagedThreadId}, but it belongs to the engine's main thread " +
                $"{engine.MainThreadId}; hand the work over through Engine.MainThread.");
        }
    }
}
