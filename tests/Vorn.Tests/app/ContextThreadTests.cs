/*
 * Reaches the contexts of a run from a worker thread and checks which of them refuse. Each test
 * builds an engine and its RunContexts and enters them before the worker starts, so the worker
 * inherits the entered scope. WorkerThread.Run hands back what the worker threw, or null, and the
 * test judges that on its own thread.
 */
using Vorn.Animation;
using Vorn.App;
using Vorn.Core;
using Vorn.Engine.Timing;
using Vorn.Render;
using Vorn.Resources;
using Vorn.TestSupport;
using Vorn.UI;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.App;

/// <summary>
/// Debug builds refuse the framework's main-thread contexts on a worker that inherited the run's flow; the
/// core's context, whose log and watchdog take workers' reports, stays reachable there.
/// </summary>
public sealed class ContextThreadTests
{
    /// <summary>
    /// The theory passes only the keys, so its rows stay plain text; each delegate runs on the
    /// thread that calls it.
    /// </summary>
    private static readonly Dictionary<string, Func<object>> s_mainThreadOnly = new()
    {
        ["resources"] = static () => ResourceContext.Current,
        ["loaders through the facade"] = static () => ResManager.LoadAsset<Vorn.Engine.Assets.TextAsset>("Nothing/here") ?? new object(),
        ["widget kit"] = static () => UIKit.Current,
        ["animation"] = static () => AnimationContext.Current,
        ["rendering effects"] = static () => EffectsContext.Current,
    };

    public static TheoryData<string> MainThreadOnly => [.. s_mainThreadOnly.Keys];

    [DebugTheory]
    [MemberData(nameof(MainThreadOnly))]
    public void A_worker_of_the_run_that_reaches_a_main_thread_context_fails_loudly(string what)
    {
        using var engine = new EngineRoot(new ManualClock());
        using var contexts = new RunContexts(engine, TextWriter.Null);
        using RunContexts.Scope scope = contexts.Enter();
        // Succeeding here first shows that the context is entered, so the failure below is due to
        // the thread. The loader entry replaces a null result by an object, since only reaching
        // the loader matters.
        Assert.NotNull(s_mainThreadOnly[what]());

        Exception? thrown = WorkerThread.Run(() => s_mainThreadOnly[what]());

        var e = Assert.IsType<InvalidOperationException>(thrown);
        Assert.Contains("main thread", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_core_context_is_reached_from_a_worker_of_the_run()
    {
        using var engine = new EngineRoot(new ManualClock());
        using var contexts = new RunContexts(engine, TextWriter.Null);
        using RunContexts.Scope scope = contexts.Enter();

        // The assertion runs on the worker, so its failure too would come back as the returned
        // exception.
        Exception? thrown = WorkerThread.Run(() => Assert.Same(contexts.Core, CoreContext.Current));

        Assert.Null(thrown);
    }
}
