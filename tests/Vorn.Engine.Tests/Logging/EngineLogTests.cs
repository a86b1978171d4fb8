/*
 * Checks how EngineLog passes an entry on: to the console writer, to MessageReceivedThreaded on
 * the writing thread, and to MessageReceived on the main thread. Entries from other threads wait
 * in a queue until DispatchPending or the next write on the main thread delivers them. Other tests
 * cover failing and re-entrant handlers, stack traces, exceptions and concurrent writers. The
 * test's own thread creates the log and plays the main thread, while OnOtherThread supplies a
 * worker.
 */
using Vorn.Engine.Logging;

namespace Vorn.Engine.Tests.Logging;

public class EngineLogTests
{
    /// <summary>
    /// Call this on the test's own thread, which the log then takes as its main thread. The
    /// StringWriter makes the console output readable.
    /// </summary>
    private static (EngineLog Log, StringWriter Console) Make()
    {
        var console = new StringWriter();
        return (new EngineLog(console), console);
    }

    /// <summary>
    /// Runs the action on a new thread and waits for its end, so the caller can read what it wrote
    /// without a lock. An exception is carried over and thrown here, because one left unhandled on
    /// a raw thread would end the test process.
    /// </summary>
    private static void OnOtherThread(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure != null)
            throw new Xunit.Sdk.XunitException("worker failed: " + failure);
    }

    [Theory]
    [InlineData(LogType.Log)]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Error)]
    [InlineData(LogType.Assert)]
    public void Each_write_call_reaches_the_threaded_hook_with_its_type(LogType type)
    {
        var (log, _) = Make();
        var seen = new List<(string, LogType)>();
        log.MessageReceivedThreaded += (c, _, t) => seen.Add((c, t));

        switch (type)
        {
            case LogType.Log: log.Log("m"); break;
            case LogType.Warning: log.LogWarning("m"); break;
            case LogType.Error: log.LogError("m"); break;
            case LogType.Assert: log.LogAssertion("m"); break;
        }

        Assert.Equal([("m", type)], seen);
    }

    [Fact]
    public void Threaded_hook_runs_on_the_writing_thread_and_main_hook_waits_for_dispatch()
    {
        var (log, _) = Make();
        int hookThread = -1;
        var main = new List<string>();
        log.MessageReceivedThreaded += (_, _, _) => hookThread = Environment.CurrentManagedThreadId;
        log.MessageReceived += (c, _, _) =>
        {
            // The log catches what a handler throws, so a failure here does not surface by itself.
            // It skips the Add below, and the check of the list then fails.
            Assert.True(log.IsMainThread);
            main.Add(c);
        };
        int writer = -1;

        OnOtherThread(() =>
        {
            writer = Environment.CurrentManagedThreadId;
            log.Log("from worker 1");
            log.Log("from worker 2");
        });

        Assert.Equal(writer, hookThread);
        // Still empty after the worker has ended: the main hook gets nothing until this thread
        // dispatches, and the call below returns the number of entries delivered.
        Assert.Empty(main);
        Assert.Equal(2, log.DispatchPending());
        Assert.Equal(["from worker 1", "from worker 2"], main);
    }

    [Fact]
    public void A_main_thread_entry_is_delivered_after_the_queued_ones()
    {
        var (log, _) = Make();
        var main = new List<string>();
        log.MessageReceived += (c, _, _) => main.Add(c);

        OnOtherThread(() => log.Log("earlier"));
        // Writing on the main thread first drains the queue, which keeps the order without a call
        // to DispatchPending.
        log.Log("now");

        Assert.Equal(["earlier", "now"], main);
    }

    [Fact]
    public void A_throwing_handler_does_not_stop_the_others_and_is_reported_on_the_console()
    {
        var (log, console) = Make();
        var seen = new List<string>();
        log.MessageReceivedThreaded += (c, _, _) => seen.Add("a:" + c);
        // The failing handler sits between two working ones, so the test shows that the one after
        // it still runs.
        log.MessageReceivedThreaded += (_, _, _) => throw new InvalidOperationException("boom");
        log.MessageReceivedThreaded += (c, _, _) => seen.Add("c:" + c);
        log.MessageReceived += (_, _, _) => throw new InvalidOperationException("main boom");
        log.MessageReceived += (c, _, _) => seen.Add("main:" + c);

        log.Log("x");

        // The threaded handlers run before the main ones, each group in the order of adding.
        Assert.Equal(["a:x", "c:x", "main:x"], seen);
        Assert.Contains("Log handler failed: System.InvalidOperationException: boom", console.ToString());
        Assert.Contains("main boom", console.ToString());
    }

    [Fact]
    public void An_entry_written_by_a_handler_reaches_only_the_console()
    {
        var (log, console) = Make();
        int threadedCalls = 0, mainCalls = 0;
        // Both handlers log again from inside a delivery. If those entries went back to the hooks,
        // each would trigger the next without end; the counts of 1 show they do not.
        log.MessageReceivedThreaded += (c, _, _) =>
        {
            threadedCalls++;
            log.LogError("echo of " + c);
        };
        log.MessageReceived += (c, _, _) =>
        {
            mainCalls++;
            log.Log("main echo of " + c);
        };

        log.Log("first");

        Assert.Equal(1, threadedCalls);
        Assert.Equal(1, mainCalls);
        Assert.Contains("echo of first", console.ToString());
        Assert.Contains("main echo of first", console.ToString());
    }

    [Fact]
    public void The_console_sink_can_be_switched_off()
    {
        var (log, console) = Make();
        log.Log("shown");
        log.ConsoleEnabled = false;
        log.LogError("hidden");

        Assert.Contains("shown", console.ToString());
        Assert.DoesNotContain("hidden", console.ToString());
    }

    [Fact]
    public void Exceptions_carry_type_message_and_the_stack_of_outer_and_inner()
    {
        var (log, _) = Make();
        (string Condition, string Stack, LogType Type) got = default;
        log.MessageReceivedThreaded += (c, s, t) => got = (c, s, t);
        Exception caught;
        try
        {
            // An exception gets its stack trace only when thrown, so one made with new would not
            // do. The throw after this call also lets the compiler see that caught is assigned on
            // each path that goes on.
            ThrowWrapped();
            throw new InvalidOperationException("unreachable");
        }
        catch (Exception e)
        {
            caught = e;
        }

        log.LogException(caught);

        Assert.Equal(LogType.Exception, got.Type);
        Assert.Equal("System.InvalidOperationException: outer", got.Condition);
        Assert.Contains(nameof(ThrowWrapped), got.Stack);
        Assert.Contains("Inner System.FormatException: inner", got.Stack);
        Assert.Contains(nameof(ThrowInner), got.Stack);
    }

    [Fact]
    public void Stack_traces_name_the_caller_and_are_off_for_plain_entries_by_default()
    {
        var (log, _) = Make();
        // Keyed by type, so the second plain entry below overwrites the first one's empty stack.
        var stacks = new Dictionary<LogType, string>();
        log.MessageReceivedThreaded += (_, s, t) => stacks[t] = s;

        log.LogError("e");
        log.Log("l");

        Assert.Contains(nameof(Stack_traces_name_the_caller_and_are_off_for_plain_entries_by_default), stacks[LogType.Error]);
        // The log's own frames are left out, so the trace starts in the code that wrote the entry.
        Assert.DoesNotContain("Logging.EngineLog:", stacks[LogType.Error]);
        Assert.Equal(string.Empty, stacks[LogType.Log]);

        // Capture is switched per type, here for plain entries only.
        log.SetStackTraceCapture(LogType.Log, true);
        log.Log("l");
        Assert.NotEqual(string.Empty, stacks[LogType.Log]);
    }

    [Fact]
    public void Removing_takes_out_the_last_added_occurrence_only()
    {
        var (log, _) = Make();
        int calls = 0;
        LogCallback handler = (_, _, _) => calls++;
        log.MessageReceivedThreaded += handler;
        log.MessageReceivedThreaded += handler;
        // Of the two equal registrations one goes and one stays, so a single entry makes one call.
        log.MessageReceivedThreaded -= handler;

        log.Log("x");

        Assert.Equal(1, calls);
    }

    [Fact]
    public void Concurrent_writers_lose_no_entry()
    {
        var (log, console) = Make();
        log.ConsoleEnabled = true;
        int threaded = 0;
        var main = new List<string>();
        // Eight threads run this hook at the same time, hence the interlocked count. The main
        // handler may use a plain list, because it runs only on the dispatching thread.
        log.MessageReceivedThreaded += (_, _, _) => Interlocked.Increment(ref threaded);
        log.MessageReceived += (c, _, _) => main.Add(c);
        const int writers = 8, each = 200;

        var threads = new Thread[writers];
        for (int w = 0; w < writers; w++)
        {
            // The lambda needs its own copy: w is shared by the whole loop and may have moved on
            // before the thread reads it.
            int id = w;
            threads[w] = new Thread(() =>
            {
                for (int i = 0; i < each; i++)
                    log.LogWarning($"w{id}-{i}");
            });
            threads[w].Start();
        }
        foreach (var t in threads)
            t.Join();
        // No entry is written on this thread, so all 8 * 200 = 1600 wait in the queue until this
        // call; the joins above ensure that none is still to come.
        log.DispatchPending();

        Assert.Equal(writers * each, threaded);
        Assert.Equal(writers * each, main.Count);
        Assert.Equal(writers * each, main.Distinct().Count());
        // Counting only lines that start with the prefix leaves out stack lines, and a line torn
        // by another writer would be missed and fail the check.
        int consoleLines = console.ToString().Split('\n').Count(l => l.StartsWith("Warning: w", StringComparison.Ordinal));
        Assert.Equal(writers * each, consoleLines);
    }

    /// <summary>
    /// Wraps the inner exception, so the logged stack has an outer and an inner part to check.
    /// </summary>
    private static void ThrowWrapped()
    {
        try
        {
            ThrowInner();
        }
        catch (FormatException e)
        {
            throw new InvalidOperationException("outer", e);
        }
    }

    private static void ThrowInner() => throw new FormatException("inner");
}
