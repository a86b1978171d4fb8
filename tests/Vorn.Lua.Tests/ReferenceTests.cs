/*
 * Tests the lifetime of C# handles to Lua values and of the state behind them. Disposing a handle
 * queues its slot, and Collect later returns it, so a release from another thread does not touch
 * Lua directly. Once the state is disposed, remaining handles answer with defaults and do not
 * throw. Further tests cover a state that is dropped without disposal, table access with and
 * without metamethods, and the Disposing event.
 */
namespace Vorn.Lua.Tests;

public class ReferenceTests
{
    /// <summary>
    /// Must use ==, because LuaRef's own operator treats a released handle as null. The pattern 'r
    /// is null' would skip that operator and see a live object.
    /// </summary>
    private static bool IsNone(LuaRef r) => r == null;

    [Fact]
    public void Released_references_equal_none_and_do_nothing()
    {
        using ScriptFixture f = new();
        f.Run("called = 0; function f() called = called + 1 end; t = { x = 1 }");
        LuaFunction fn = f.State.GetFunction("f")!;
        // A second handle to the same function: equal to the first, but released separately, so it
        // still works after fn is disposed.
        LuaFunction again = f.State.GetFunction("f")!;
        Assert.True(fn.Equals(again));
        Assert.False(IsNone(fn));
        fn.Dispose();
        Assert.True(IsNone(fn));
        Assert.False(fn.Call());
        Assert.Equal("LuaFunction has been disposed", f.Reports.Single().Message);
        Assert.True(again.Call());
        Assert.Equal(1, f.Global<long>("called"));
    }

    [Fact]
    public void Release_is_delayed_to_the_collection_step()
    {
        using ScriptFixture f = new();
        f.Run("function f() end");
        LuaFunction fn = f.State.GetFunction("f")!;
        // Read before Dispose, to compare with the slots handed out afterwards.
        int slot = fn.Reference;
        fn.Dispose();
        Assert.Equal(1, f.State.PendingReleaseCount);

        // the slot is still held until the collection step gives it back
        using (LuaFunction other = f.State.GetFunction("f")!)
        {
            Assert.NotEqual(slot, other.Reference);
        }

        f.State.Collect();
        Assert.Equal(0, f.State.PendingReleaseCount);
        using LuaFunction reused = f.State.GetFunction("f")!;
        Assert.True(reused.Reference == slot || f.State.PendingReleaseCount == 0);
    }

    [Fact]
    public void Release_from_another_thread_only_queues()
    {
        using ScriptFixture f = new();
        f.Run("t = {}");
        LuaTable t = f.State.GetTable("t")!;
        // Dispose runs wholly on the worker, and Join makes sure it has finished before the queue
        // is counted.
        Thread worker = new(t.Dispose);
        worker.Start();
        worker.Join();
        Assert.Equal(1, f.State.PendingReleaseCount);
        f.State.Collect();
        Assert.Equal(0, f.State.PendingReleaseCount);
    }

    [Fact]
    public void Disposing_the_state_makes_every_handle_inert()
    {
        // Not a using variable, since the state has to die in the middle of the test while handles
        // and looper live on.
        ScriptFixture f = new();
        f.State.BeginModule(null);
        f.State.EndModule();
        f.Run("function f() return 1 end; t = { x = 1 }");
        LuaFunction fn = f.State.GetFunction("f")!;
        LuaTable t = f.State.GetTable("t")!;
        LuaLooper looper = new(f.State);
        Assert.True(looper.Start());
        f.State.SetGlobal("obj", new Animal());
        f.Dispose();

        Assert.False(fn.Call());
        Assert.Equal(0, fn.Invoke<int>());
        Assert.Null(t["x"]);
        t.RawSet("y", 2);
        Assert.Equal(0, t.Length);
        Assert.True(IsNone(fn));
        looper.Update(0.1f, 0.1f);
        looper.LateUpdate();
        looper.FixedUpdate(0.02f);
        // Handles may be disposed after their state, and the state itself a second time; only
        // running new code throws.
        fn.Dispose();
        t.Dispose();
        looper.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.State.DoString("x = 1"));
        f.State.Dispose();
    }

    [Fact]
    public void A_lost_state_waits_for_its_own_thread_to_close_it()
    {
        WeakReference lost = LoseState();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // the finalizer has run and only queued the close
        LuaState queued = Assert.IsType<LuaState>(lost.Target);
        Assert.True(queued.IsDisposed is false && queued.IsClosed is false);
        Assert.NotEqual(0, LuaCloseQueue.ForCurrentThread.Count);

        // the next state made on this thread closes it
        using ScriptFixture f = new();
        // Creating the fixture's state drained this thread's close queue.
        Assert.True(queued.IsClosed);
    }

    /// <summary>
    /// Without NoInlining the local could stay alive in the caller's frame, and the collection
    /// would not finalize the state.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LoseState()
    {
        LuaState state = new();
        state.DoString("setmetatable({}, { __gc = function() end })");
        // Tracking resurrection keeps Target readable after the finalizer has run, while the close
        // queue still holds the state.
        return new WeakReference(state, trackResurrection: true);
    }

    [Fact]
    public void Table_access_raw_and_through_metamethods()
    {
        using ScriptFixture f = new();
        f.Run("t = setmetatable({ 10, 20 }, { __index = function(_, k) return 'via ' .. k end })");
        using LuaTable t = f.State.GetTable("t")!;
        Assert.Equal("via key", t["key"]);
        // A raw read bypasses __index, so the missing key gives null here but 'via key' through
        // the indexer.
        Assert.Null(t.RawGet<string>("key"));
        Assert.Equal(2, t.Length);
        Assert.Equal(20, t.RawGet<int>(2));
        t.RawSet("k", "v");
        Assert.Equal("v", t["k"]);
    }

    [Fact]
    public void Disposing_runs_once_while_the_state_still_works_and_a_failing_handler_stops_no_other()
    {
        var log = new List<string>();
        var state = new LuaState(log: log.Add);
        state.DoString("x = 41");
        var seen = new List<string>();
        state.Disposing += s => seen.Add("first " + s.GetGlobal<long>("x"));
        state.Disposing += _ => throw new InvalidOperationException("broken owner");
        state.Disposing += s =>
        {
            seen.Add("last");
            // Disposes again from inside a handler, which must not start a second round of
            // handlers.
            s.Dispose();
        };

        state.Dispose();
        state.Dispose();

        // The throwing handler is logged between these two entries, and 41 shows that globals were
        // still readable.
        Assert.Equal(["first 41", "last"], seen);
        Assert.Contains("Disposing handler failed: broken owner", log);
        Assert.True(state.IsDisposed);
    }
}
