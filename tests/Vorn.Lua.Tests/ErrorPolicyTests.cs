/*
 * Checks that script errors end up in the state's error handler and do not escape to the host. The
 * tests raise errors in frame callbacks, direct function calls, routines, chunks and metamethods,
 * then confirm that the caller gets a harmless result and later work goes on. Two further cases
 * cover an error raised within the handler itself and a looper that cannot start.
 */
using Vorn.Lua.Binding;

namespace Vorn.Lua.Tests;

public class ErrorPolicyTests
{
    /// <summary>
    /// Binds fail, which throws a .NET exception from inside a bound function, and starts the
    /// looper so that frames can be driven by hand.
    /// </summary>
    private static ScriptFixture WithLooper(out LuaLooper looper)
    {
        ScriptFixture f = new();
        f.State.BeginModule(null);
        f.State.RegFunction("fail", LuaFn.Of("fail", static (string m) => throw new InvalidOperationException(m)));
        f.State.EndModule();
        looper = new LuaLooper(f.State);
        Assert.True(looper.Start());
        return f;
    }

    [Fact]
    public void Error_in_a_callback_reaches_the_handler_and_the_next_frame_runs()
    {
        using ScriptFixture f = WithLooper(out LuaLooper looper);
        // The counter goes up before the failure, so a value of 2 after two updates proves that
        // the callback stays subscribed after its first error.
        f.Run("frames = 0; UpdateBeat:Add(function() frames = frames + 1; fail('boom in callback') end)");
        looper.Update(0.016f, 0.016f);
        looper.Update(0.016f, 0.016f);
        Assert.Equal(2, f.Global<long>("frames"));
        Assert.Equal(2, f.Reports.Count);
        // The exception's message gains the script position in front, while the exception object
        // itself stays available as LastException.
        Assert.Equal("[string \"chunk\"]:1: boom in callback", f.Reports[0].Message);
        Assert.Contains("stack traceback", f.Reports[0].Trace);
        Assert.IsType<InvalidOperationException>(f.State.LastException);
    }

    [Fact]
    public void Error_in_a_delegate_reaches_the_handler_and_the_call_returns()
    {
        using ScriptFixture f = new();
        // An argument of 1 gives 10, and anything larger raises. Invoke then returns the default 0
        // and Call returns false, each leaving one report.
        f.Run("function handler(x) if x > 1 then error('boom in delegate') end return x * 10 end");
        using LuaFunction handler = f.State.GetFunction("handler")!;
        Assert.Equal(10, handler.Invoke<int, int>(1));
        Assert.Equal(0, handler.Invoke<int, int>(2));
        Assert.False(handler.Call(5));
        Assert.Equal(2, f.Reports.Count);
        Assert.EndsWith("boom in delegate", f.Reports[0].Message);
        Assert.Contains("handler", f.Reports[0].Trace);
    }

    [Fact]
    public void Error_in_a_routine_reaches_the_handler_and_other_routines_go_on()
    {
        using ScriptFixture f = WithLooper(out LuaLooper looper);
        f.Run("""
            ticks = 0
            StartCoroutine(function() Yield(); error('boom in routine') end)
            StartCoroutine(function() while true do ticks = ticks + 1; Yield() end end)
            """);
        looper.Update(0.016f, 0.016f);
        looper.Update(0.016f, 0.016f);
        Assert.Single(f.Reports);
        Assert.EndsWith("boom in routine", f.Reports[0].Message);
        Assert.Contains("stack traceback", f.Reports[0].Trace);
        // The healthy routine runs once as it starts, up to its first Yield, and once in each of
        // the two updates, which makes three ticks.
        Assert.Equal(3, f.Global<long>("ticks"));
    }

    [Fact]
    public void Chunks_that_fail_are_reported_without_throwing()
    {
        using ScriptFixture f = new();
        // Text that does not compile and text that fails while running both give false, and each
        // leaves its own report.
        Assert.False(f.State.DoString("this is not lua"));
        Assert.False(f.State.DoString("error('runtime boom')"));
        Assert.Equal(2, f.Reports.Count);
        Assert.Contains("syntax error", f.Reports[0].Message);
        Assert.EndsWith("runtime boom", f.Reports[1].Message);
    }

    [Fact]
    public void A_failing_metamethod_on_a_table_read_gives_null_and_a_report()
    {
        using ScriptFixture f = new();
        f.Run("t = setmetatable({}, { __index = function() error('bad index') end, __newindex = function() error('bad write') end })");
        using LuaTable t = f.State.GetTable("t")!;
        Assert.Null(t["x"]);
        t["y"] = 3;
        // The raw read bypasses the metatable, so it shows that nothing was stored without
        // triggering the failing __index a third time.
        Assert.Null(t.RawGet<object>("y"));
        Assert.Equal(2, f.Reports.Count);
    }

    [Fact]
    public void A_report_raised_inside_the_handler_is_not_delivered_again()
    {
        List<string> log = [];
        // Declared before it is created because the handler refers to the state it belongs to.
        LuaState? state = null;
        int calls = 0;
        state = new LuaState((m, t) =>
        {
            calls++;
            // Fails on purpose while the first error is still being handled. Its report goes to
            // the log and not back to the handler, which would otherwise recurse without end.
            state!.DoString("error('again')");
        }, log.Add);
        using (state)
        {
            state.DoString("error('first')");
        }

        Assert.Equal(1, calls);
        Assert.Contains(log, l => l.Contains("again"));
    }

    [Fact]
    public void Missing_beat_tables_stop_the_looper_with_a_report()
    {
        using ScriptFixture f = new();
        // Clearing one of the tables the looper needs makes Start return false and report the
        // missing table by name.
        f.Run("LateUpdateBeat = nil");
        using LuaLooper looper = new(f.State);
        Assert.False(looper.Start());
        Assert.Equal("Lua table LateUpdateBeat not exists", f.Reports.Single().Message);
    }
}
