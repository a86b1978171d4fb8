/*
 * Checks the life of the script host: start, restart, frames, engine events, calls from C# into
 * Lua, and the ways it ends. A test gives HostFixture a main script, drives the host or the
 * engine, then reads what the script left in globals. Globals are gone once the state closes, so
 * scripts that must be heard at quit call record, whose entries show up in Reports. Reports also
 * hold script errors, so an empty list means that the scripts ran without one.
 */
using Vorn.Core;
using Vorn.Engine.Scene;
using Vorn.Script;
using Vorn.TestSupport;
using Vorn.Tests.Script.Support;

namespace Vorn.Tests.Script;

public class LuaManagerTests
{
    [Fact]
    public void StartRunsMainWithTheBuildFlagsSetAndTheSearchPaths()
    {
        using var h = new HostFixture();
        // The two variables tell two phases apart: ran is set while the chunk loads, mainCalled
        // only when the host then calls main.
        h.Start("""
            ran = true
            function main() mainCalled = true end
            """);

        Assert.True(h.Global<bool>("ran"));
        Assert.True(h.Global<bool>("mainCalled"));
        Assert.Equal(["src/?.lua", "src/base/?.lua"], h.State.SearchPatterns);
        // Asking for the type first tells a flag that is set to false from one that was not set at
        // all, whose type would be "nil".
        foreach (var (name, value) in LuaConst.BuildFlags)
        {
            h.Run("kind = type(" + name + ")");
            Assert.Equal("boolean", h.Global<string>("kind"));
            Assert.Equal(value, h.Global<bool>(name));
        }

        Assert.Equal(2, LuaConst.BuildFlags.Count(f => f.Value));
        h.Run("vornKind = type(vorn)");
        Assert.Equal("table", h.Global<string>("vornKind"));
        Assert.Same(h.Host, LuaManager.Instance);
    }

    [Fact]
    public void The_remote_debugging_folder_lies_under_the_data_path_and_its_absence_is_a_warning_not_a_hook()
    {
        using var h = new HostFixture();
        h.Start("function main() end");

        Assert.Equal(Vorn.Core.VORNDef.DataPath + "/Android/Lua", LuaConst.luaResDir);
        Assert.Equal(LuaConst.luaResDir + "/RemoteDebug", LuaConst.RemoteDebugDir);
        Assert.False(LuaConst.openLuaDebugger);
        Assert.False(LuaManager.OpenRemoteDebugger(h.State, "localhost"));

        Assert.Contains(h.Core.Log.Entries, e => e.Type == Vorn.Engine.Logging.LogType.Warning
            && e.Text.Contains("[NSLua]: the remote debugging tool is not installed", StringComparison.Ordinal)
            && e.Text.Contains(LuaConst.RemoteDebugDir, StringComparison.Ordinal));
        // A refused debugger leaves the state as it was: no DebugServerIp global, and still just
        // the two search patterns.
        Assert.Null(h.Global<string>("DebugServerIp"));
        Assert.Equal(["src/?.lua", "src/base/?.lua"], h.State.SearchPatterns);
    }

    /// <summary>
    /// MainFailed covers four different breaks: main throws, main is not a function, the chunk does
    /// not compile, and the chunk throws while loading. In the last one the error comes before the
    /// function statement runs, so main is not even defined.
    /// </summary>
    [Theory]
    [InlineData("function main() end", ScriptStart.Started)]
    [InlineData("function main() error('boom') end", ScriptStart.MainFailed)]
    [InlineData("main = 1", ScriptStart.MainFailed)]
    [InlineData("function main( end", ScriptStart.MainFailed)]
    [InlineData("error('at load') function main() end", ScriptStart.MainFailed)]
    public void StartInitSaysWhetherMainRan(string main, ScriptStart start)
    {
        using var h = new HostFixture();
        h.WriteData("src/main.lua", HostFixture.Capture + main);

        Assert.Equal(start, h.Host.StartInit());
    }

    [Fact]
    public void StartTwiceKeepsOneLooperAndDisposesTheFirstStateQuietly()
    {
        using var h = new HostFixture();
        h.Start("function OnApplicationQuit() record('quit', '', '') end");
        // Taken before the second start, because h.State gives the new state afterwards.
        var first = h.State;

        h.Host.StartInit();

        Assert.True(first.IsDisposed);
        Assert.NotSame(first, h.State);
        Assert.Single(h.HostObject.GetComponents<ScriptLooper>());
        // The quit handler of the first state would have left a record here, so the empty list
        // shows that a restart closes the old state without calling OnApplicationQuit.
        Assert.Empty(h.Reports);
    }

    [Fact]
    public void NativeModulesAreReadyWithoutAFileSearch()
    {
        using var h = new HostFixture();
        // No script file with these names is written, so each require can only be answered by a
        // module the state already holds.
        h.Start("""
            json = require("cjson").encode({1, 2})
            safe = type(require("cjson.safe").decode)
            sock = type(require("socket.core"))
            mime = type(require("mime.core"))
            """);

        Assert.Equal("[1,2]", h.Global<string>("json"));
        Assert.Equal("function", h.Global<string>("safe"));
        Assert.Equal("table", h.Global<string>("sock"));
        Assert.Equal("table", h.Global<string>("mime"));
        Assert.Empty(h.Reports);
    }

    [Fact]
    public void BeatsFireEachFrame()
    {
        using var h = new HostFixture();
        h.Start("""
            updates, lates, fixeds = 0, 0, 0
            UpdateBeat:Add(function() updates = updates + 1 end)
            LateUpdateBeat:Add(function() lates = lates + 1 end)
            FixedUpdateBeat:Add(function() fixeds = fixeds + 1 end)
            """);

        h.Frame();
        h.Frame();

        Assert.Equal(2, h.Global<int>("updates"));
        Assert.Equal(2, h.Global<int>("lates"));
        // Fixed steps follow their own time step and need not match frames one to one, so only
        // their presence is checked, not a count.
        Assert.True(h.Global<int>("fixeds") > 0);
    }

    [Fact]
    public void PauseResizeAndQuitReachTheScripts()
    {
        using var h = new HostFixture();
        // The handlers collect their events in a Lua table, and the quit handler joins them and
        // passes the result to record. That is the last chance to get the text out, since Quit
        // closes the state and the globals go with it.
        h.Start("""
            events = {}
            local function add(s) events[#events + 1] = s end
            function OnApplicationPause(p) add("pause " .. tostring(p)) end
            function OnScreenResize(w, hh) add("resize " .. w .. " " .. hh) end
            function OnApplicationQuit() add("quit") _G.saved = table.concat(events, ",") record("saved", _G.saved, "") end
            """);

        h.Engine.SetApplicationPaused(true);
        h.Engine.SetApplicationPaused(false);
        h.Host.OnScreenResize(100, -50);
        h.Engine.Quit();

        // The joined text checks order as well as content: both pauses, then the resize with its
        // negative height unchanged, then quit last.
        var saved = Assert.Single(h.Reports, r => r.Prefix == "saved");
        Assert.Equal("pause true,pause false,resize 100 -50,quit", saved.Message);
        Assert.Null(h.Host.GetLuaState());
        Assert.Null(LuaManager.Instance);
    }

    [Fact]
    public void MissingEventGlobalsAreSilentAndMissingMainIsLoggedOnce()
    {
        using var h = new HostFixture();
        h.Start("");

        h.Engine.SetApplicationPaused(true);
        h.Host.OnScreenResize(1, 1);
        h.Host.Destroy();

        // Pause, resize and quit handlers are all absent here, yet only main earns a "not exists"
        // line. Comparing the whole filtered list also fails if main is logged twice.
        Assert.Equal(["Lua function main not exists"], h.InfoLines.Where(l => l.Contains("not exists")));
        Assert.Empty(h.Reports);
        Assert.Empty(h.ErrorLines);
    }

    /// <summary>
    /// The expected text is the argument count, a colon and the values. One to five arguments
    /// arrive one by one, while none or six arrive as a single userdata, giving "1:userdata".
    /// </summary>
    public static TheoryData<object?[], string> CallShapes => new()
    {
        { [], "1:userdata" },
        { ["a"], "1:a" },
        { [1, 2, 3, 4, 5], "5:1,2,3,4,5" },
        { [1, 2, 3, 4, 5, 6], "1:userdata" },
    };

    [Theory]
    [MemberData(nameof(CallShapes))]
    public void CallFunctionSpreadsOneToFiveArguments(object?[] args, string expected)
    {
        using var h = new HostFixture();
        // select("#", ...) counts the arguments even where some are nil, which the length of a
        // table would not do reliably. A userdata is shown by its type name because its tostring
        // text can differ between runs.
        h.Start("""
            vorn.f = function(...)
              local n, t = select("#", ...), {}
              for i = 1, n do local v = select(i, ...) t[i] = type(v) == "userdata" and "userdata" or tostring(v) end
              got = n .. ":" .. table.concat(t, ",")
            end
            """);

        h.Host.CallFunction("vorn.f", args);

        Assert.Equal(expected, h.Global<string>("got"));
    }

    /// <summary>
    /// Outside one to five arguments this differs from CallFunction: with none or six the function
    /// is called with nothing, so n is 0 and the result is "0". With "k" alone n is 1 and the
    /// result is "1:k".
    /// </summary>
    [Theory]
    [InlineData(new object[] { }, "0")]
    [InlineData(new object[] { "k" }, "1:k")]
    [InlineData(new object[] { "a", "b", "c", "d", "e", "f" }, "0")]
    public void InvokeFunctionReturnsTheFirstResult(object[] args, string expected)
    {
        using var h = new HostFixture();
        // The extra parentheses in tostring((...)) cut the argument list down to its first value.
        h.Start("""function __(...) local n = select("#", ...) return n == 0 and "0" or n .. ":" .. tostring((...)) end""");

        Assert.Equal(expected, h.Host.InvokeFunction<string>("__", args));
    }

    [Fact]
    public void CallsWithoutAStateOrGlobalDoNothing()
    {
        using var h = new HostFixture();
        // Three situations follow in turn: a host that has not started, one that was reset, and
        // one that runs but lacks the named function. The first two have no state to call into.
        h.Host.CallFunction("f", 1);
        Assert.Null(h.Host.InvokeFunction<string>("__", "k"));
        h.Host.OnScreenResize(1, 2);
        h.Host.SafeDoString("x = 1");
        h.Host.ReportLogEntry("error", "stack traceback:\n");
        h.Host.Destroy();
        // Destroy on a host without a state leaves Instance in place, so the same host can still
        // be started below.
        Assert.Same(h.Host, LuaManager.Instance);

        h.Start("");
        h.Host.Reset();
        Assert.Null(h.Host.GetLuaState());
        Assert.Null(h.Host.GetLuaLooper());
        h.Host.CallFunction("main");
        // With no state the result is the default of the asked type: 0 for int here, null for
        // string above.
        Assert.Equal(0, h.Host.InvokeFunction<int>("__"));

        h.Start("");
        // Now there is a state, so a missing name is logged as information. The dotted name fails
        // at its first part already, since no global called nothing exists, and is logged in full.
        h.Host.CallFunction("nothing.here", 1);
        Assert.Null(h.Host.InvokeFunction<string>("missing"));
        Assert.Contains("Lua function nothing.here not exists", h.InfoLines);
        Assert.Contains("Lua function missing not exists", h.InfoLines);
        Assert.Empty(h.Reports);
    }

    [Fact]
    public void DestroyingTheHostQuitsOnceAndLeavesNoInstance()
    {
        using var h = new HostFixture();
        // The counter is passed to record because the state closes with the host. A second call of
        // the handler would add a second "quit" report and break Assert.Single.
        h.Start("quits = 0 function OnApplicationQuit() quits = quits + 1 record('quit', tostring(quits), '') end");

        Vorn.Engine.EngineObject.DestroyImmediate(h.Host);

        Assert.Single(h.Reports, r => r.Prefix == "quit");
        Assert.Null(LuaManager.Instance);
    }

    [Theory]
    [InlineData("main")]
    [InlineData("routine")]
    [InlineData("delegate")]
    [InlineData("quit")]
    public void AScriptDestroyingTheHostStopsItsStateAfterItReturns(string from)
    {
        string[] lines = CrashScenario.Run(ScenarioEntry.Assembly, ScenarioEntry.DestroyHost, from);

        Assert.Contains("host destroyed True, instance none", lines);
        Assert.Contains("state none, disposed True", lines);

        // the rest of the script ran: print still reaches the log while the state waits to close
        Assert.Contains("info: still running", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal) || l.StartsWith("report: ", StringComparison.Ordinal));
        // Only the quit scenario defines OnApplicationQuit, so the others have nothing to count. A
        // count of 1 there shows that destroying the host inside the handler does not call the
        // handler again.
        Assert.Contains(from == "quit" ? "quits 1" : "quits 0", lines);
    }

    [Fact]
    public void RunWritesTheStatusBetweenBanners()
    {
        using var h = new HostFixture();
        h.UsePackage(new Dictionary<string, string> { ["src/main.lua"] = "" });

        h.Host.Run();

        string banner = new string('=', 31) + " LUA STATUS " + new string('=', 31);
        var lines = h.InfoLines;
        // The status is the last thing Run logs, so its three lines are read from the end and
        // whatever the start logged before them does not matter.
        Assert.Equal(banner, lines[^3]);
        Assert.StartsWith("lua: plain, package vorn.apk", lines[^2]);
        Assert.Equal(banner, lines[^1]);
    }

    [Fact]
    public void PackagedMainLogsItsLine()
    {
        using var h = new HostFixture();
        // The module base.greet becomes base/greet. The first pattern gives src/base/greet.lua,
        // which the package lacks, and the second gives src/base/base/greet.lua, which it has;
        // hence the doubled folder.
        h.UsePackage(new Dictionary<string, string>
        {
            ["src/main.lua"] = "require('base.greet') function main() print('hello from the package', 42) end",
            ["src/base/base/greet.lua"] = "print('greeting loaded')",
        });

        h.Host.StartInit();
        h.Frame();

        Assert.Contains("greeting loaded", h.InfoLines);
        // Lua's print puts a tab between its arguments, so the text and 42 are joined by one.
        Assert.Contains("hello from the package\t42", h.InfoLines);
    }
}
