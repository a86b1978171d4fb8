using Xunit;

namespace Vorn.TestSupport;

/// <summary>Runs an action on a thread of its own, which inherits the caller's flow (its entered contexts).</summary>
public static class WorkerThread
{
    /// <summary>What the action threw there, or none.</summary>
    public static Exception? Run(Action action)
    {
        Exception? thrown = null;
        var thread = new Thread(() => thrown = Record.Exception(action));
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the worker did not finish");
        return thrown;
    }
}
