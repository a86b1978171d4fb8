/*
 * Checks how errors from scripts, bound functions, the engine log and other threads reach the
 * script function __G__TRACKBACK_ERROR__ while the frames go on. HostFixture starts a host with
 * the given main script and exposes the arriving reports as Reports and the logged text as
 * InfoLines and ErrorLines. Errors raised on the main thread are expected at once, whereas those
 * from other threads wait in a capped queue until the next Frame. Binders have to be added before
 * the host starts, since the start runs them.
 */
using Vorn.Core;
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.Script;
using Vorn.Tests.Script.Support;

namespace Vorn.Tests.Script;

public class ErrorPolicyTests
{
    /// <summary>
    /// Stands at chunk level ahead of main, so the counter is registered even when main fails. A
    /// count of 3 after three frames then proves that the loop survived.
    /// </summary>
    private const string FrameCounter = "frames = 0 UpdateBeat:Add(function() frames = frames + 1 end)\n";

    [Theory]
    [InlineData("callback", "fail('boom')", "boom")]
    [InlineData("script", "local t = nil; t.x = 1", "attempt to index")]
    [InlineData("routine", "StartCoroutine(function() Yield() error('late boom') end)", "late boom")]
    [InlineData("beat", "UpdateBeat:Add(function() error('beat boom') end)", "beat boom")]
    public void ErrorsReachTheHandlerAndTheFramesGoOn(string where, string code, string expected)
    {
        using var h = new HostFixture();
        // A null module name registers "fail" as a global function. It throws a C# exception,
        // which has to come out as a Lua error with a traceback like the errors raised by script
        // code.
        h.Host.Binders.Add(static state =>
        {
            state.BeginModule(null);
            state.RegFunction("fail", LuaFn.Of("fail", static (string m) => throw new InvalidOperationException(m)));
            state.EndModule();
        });
        h.Start(FrameCounter + "function main() " + code + " end");

        h.Frame();
        h.Frame();
        h.Frame();

        // a failing beat fails again each frame; the others fail once
        Assert.Equal(where == "beat" ? 3 : 1, h.Reports.Count);
        Assert.All(h.Reports, report =>
        {
            Assert.Equal(LuaErrorReporter.LuaPrefix, report.Prefix);
            Assert.Contains(expected, report.Message);
            Assert.Contains("traceback", report.Trace);
        });
        Assert.Equal(3, h.Global<int>("frames"));
    }

    [Fact]
    public void AnErrorInsideAScriptCallbackCalledFromTheFrameworkIsReported()
    {
        using var h = new HostFixture();
        h.Start("function vorn.onLoaded(ok) if ok then error('callback boom') end end");
        using LuaFunction callback = h.State.GetFunction("vorn.onLoaded")!;
        // Plays the part of a framework callback. The error must end up in a report; an exception
        // leaving the delegate would fail the test before the assertions.
        Action<bool> asDelegate = ok => callback.Call(ok);

        asDelegate(true);

        var report = Assert.Single(h.Reports);
        Assert.Equal(LuaErrorReporter.LuaPrefix, report.Prefix);
        Assert.StartsWith("main:2: callback boom (main: data folder ", report.Message);
    }

    [Fact]
    public void EngineErrorsOnTheMainThreadArriveAtOnceWithTheFrameworkPrefix()
    {
        using var h = new HostFixture();
        h.Start("");

        // Two errors are logged but only the first is reported: the message about an already
        // loaded AssetBundle is left out.
        VORNLog.Error("Net", "socket closed");
        VORNLog.Error("Res", "AssetBundle with the same files is already loaded: x");

        var report = Assert.Single(h.Reports);
        Assert.Equal(LuaErrorReporter.FrameworkPrefix, report.Prefix);
        Assert.Contains("[Net]:", report.Message);
        Assert.Contains("socket closed", report.Message);
        Assert.StartsWith("stack traceback:\n", report.Trace);
    }

    [Fact]
    public void ReportsFromOtherThreadsArriveInOrderAtTheNextFrame()
    {
        using var h = new HostFixture();
        h.Start("");
        int main = Environment.CurrentManagedThreadId;

        var worker = new Thread(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                h.Host.ReportLogEntry("entry " + i, "stack traceback:\nat Worker()");
            }

            VORNLog.Error("Net", "from the socket thread");
        });
        worker.Start();
        worker.Join();

        // Join has ended the worker, so all six reports are waiting by now, yet none may have been
        // delivered. The Frame call then hands them over on the main thread, which the thread id
        // check confirms.
        Assert.Empty(h.Reports);
        h.Frame();

        Assert.Equal(["entry 0", "entry 1", "entry 2", "entry 3", "entry 4"], h.Reports.Take(5).Select(r => r.Message));
        // The log error shares the queue with the five direct entries, so it comes sixth, at index
        // 5.
        Assert.Contains("from the socket thread", h.Reports[5].Message);
        Assert.All(h.Reports, r => Assert.Equal(main, r.Thread));
        Assert.All(h.Reports, r => Assert.Equal(LuaErrorReporter.FrameworkPrefix, r.Prefix));
    }

    [Fact]
    public void TheQueueIsCappedAndTheDropIsLogged()
    {
        using var h = new HostFixture();
        h.Start("");
        // Goes 250 past the cap, which is the number the drop message must name.
        int total = LuaErrorReporter.MaxQueued + 250;

        var worker = new Thread(() =>
        {
            for (int i = 0; i < total; i++)
            {
                h.Host.ReportLogEntry("entry " + i, "");
            }
        });
        worker.Start();
        worker.Join();
        h.Frame();
        h.Frame();

        Assert.Equal(LuaErrorReporter.MaxQueued, h.Reports.Count);
        // The oldest reports are kept and the newest dropped: entries 0 to MaxQueued - 1 arrive,
        // and the 250 after them are lost.
        Assert.Equal("entry " + (LuaErrorReporter.MaxQueued - 1), h.Reports[^1].Message);
        Assert.Contains("250 error reports from other threads were dropped", h.InfoLines);
    }

    [Fact]
    public void AFailingHandlerDoesNotLoop()
    {
        using var h = new HostFixture();
        // The handler fails each time it is called. Its own error must go to the info log and not
        // back into the handler, or calls would climb past the two errors raised below.
        h.Start("calls = 0 function __G__TRACKBACK_ERROR__() calls = calls + 1 error('handler broke') end");

        h.Host.SafeDoString("error('first')");
        h.Host.ReportLogEntry("entry", "");

        Assert.Equal(2, h.Global<int>("calls"));
        Assert.Equal(2, h.InfoLines.Count(l => l.Contains("handler broke")));
    }

    [Fact]
    public void AReplacedHandlerGetsLaterReportsAndAMissingOneDropsThem()
    {
        using var h = new HostFixture();
        h.Start("");
        h.Run("seen = nil function __G__TRACKBACK_ERROR__(p, m) seen = p .. m end");

        // Level 0 keeps the source position out of the message, so prefix and message join to
        // exactly "LUA ERROR: x".
        h.Host.SafeDoString("error('x', 0)");
        Assert.Equal("LUA ERROR: x", h.Global<string>("seen"));

        // The change takes effect on the next error, so the handler can't have been fixed at
        // start. Without one, the report is replaced by an info line.
        h.Run("__G__TRACKBACK_ERROR__ = nil");
        h.Host.SafeDoString("error('y', 0)");
        Assert.Contains("Lua function __G__TRACKBACK_ERROR__ not exists", h.InfoLines);
    }

    [Fact]
    public void TheDefaultHandlerPrintsTheReport()
    {
        using var h = new HostFixture();
        h.Host.StartInit();

        using LuaFunction handler = h.State.GetFunction("__G__TRACKBACK_ERROR__")!;
        handler.Call("LUA ERROR: ", "boom", "trace");
        using LuaFunction crash = h.State.GetFunction("__G__TRACKBACK_CRASH__")!;
        crash.Call("p", "t");

        // Each handler prints a rule of 40 dashes and then its text. Counting from the end skips
        // whatever the start itself logged.
        var lines = h.InfoLines;
        Assert.Equal(new string('-', 40), lines[^4]);
        Assert.Equal("LUA ERROR: boom\ntrace\n", lines[^3]);
        Assert.Equal(new string('-', 40), lines[^2]);
        Assert.Equal("CRASH: p\nt\n", lines[^1]);
    }

    [Fact]
    public void ABindingStepThatThrowsStopsTheStartCleanly()
    {
        using var h = new HostFixture();
        h.Host.Binders.Add(static _ => throw new InvalidOperationException("create table Engine fail"));
        // If this script ran, it would set "ran". The failing binder must stop the start before
        // that point and before a looper exists.
        h.WriteData("src/main.lua", "ran = true");

        h.Host.StartInit();

        Assert.Contains(h.ErrorLines, l => l.Contains("create table Engine fail"));
        Assert.Null(h.Host.GetLuaLooper());
        Assert.Null(h.Global<object>("ran"));
        // A frame after a failed start must pass without throwing.
        h.Frame();
    }
}
