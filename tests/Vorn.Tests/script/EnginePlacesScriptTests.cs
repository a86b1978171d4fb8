/*
 * Runs short Lua chunks against the engine's script bindings and checks from C# what the scripts
 * saw of enums, logging, profiling, the screen, rects, arrays, component bases and events. A test
 * makes its own ScriptFixture, may push C# objects into Lua globals, runs a chunk that stores its
 * results in globals, and reads those back through the typed Global call. Results must be globals,
 * because a local of one Run chunk is visible neither to the next chunk nor to C#. Expected script
 * failures are caught with pcall inside the chunk, so they end up as false flags that can be
 * asserted.
 */
using Vorn.Engine.Logging;

namespace Vorn.Tests.Script;

/// <summary>The engine places bound last, reached from a script by their script names.</summary>
public class EnginePlacesScriptTests
{
    /// <summary>
    /// Pairs a full script path with the number that IntToEnum must turn back into the same member.
    /// The FromQualitySettings row takes the conversion below zero.
    /// </summary>
    public static TheoryData<string, long> Enumerations => new()
    {
        { "Engine.AnimationBlendMode.Additive", 1 },
        { "Engine.QueueMode.PlayNow", 2 },
        { "Engine.TransparencySortMode.CustomAxis", 3 },
        { "Engine.AnisotropicFiltering.ForceEnable", 2 },
        { "Engine.ShadowmaskMode.DistanceShadowmask", 1 },
        { "Engine.ShadowResolution.VeryHigh", 3 },
        { "Engine.ShadowProjection.StableFit", 1 },
        { "Engine.ShadowQuality.All", 2 },
        { "Engine.RenderTextureReadWrite.Linear", 1 },
        { "Engine.Rendering.LightShadowResolution.FromQualitySettings", -1 },
        { "Engine.Navigation.NavMeshObstacleShape.Box", 1 },
        { "UIWidget.AspectRatioSource.BasedOnHeight", 2 },
    };

    [Theory]
    [MemberData(nameof(Enumerations))]
    public void Enumerations_are_reached_by_their_script_names(string path, long value)
    {
        using ScriptFixture f = new();
        // Cutting at the last dot parts the enum table from the member. "Engine.QueueMode.PlayNow"
        // with 2 gives the chunk "same = Engine.QueueMode.PlayNow ==
        // Engine.QueueMode.IntToEnum(2)", so a wrong number or a wrong table makes the comparison
        // false.
        string table = path[..path.LastIndexOf('.')];
        f.Run($"same = {path} == {table}.IntToEnum({value}); text = tostring({path})");
        Assert.True(f.Global<bool>("same"));
        // Only the tail is compared, so the script's tostring may put something in front of the
        // member name.
        Assert.EndsWith(path[(path.LastIndexOf('.') + 1)..], f.Global<string>("text"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_log_and_profiler_libraries_write_to_the_framework_log_and_the_engine_profiler()
    {
        using ScriptFixture f = new();
        // There are two BeginSample calls but three EndSample calls on LuaProfiler. The surplus
        // end has to be harmless, and the engine profiler's own pair after it must still count.
        f.Run("""
            LuaLog.LogWarning('the nest is cold {0}')
            LuaLog.LogError('the egg cracked')
            LuaProfiler.BeginSample('hatch')
            LuaProfiler.BeginSample('inner')
            LuaProfiler.EndSample()
            LuaProfiler.EndSample()
            LuaProfiler.EndSample()
            Engine.Profiling.Profiler.BeginSample('hatch')
            Engine.Profiling.Profiler.EndSample()
            """);

        (LogType Type, string Text)[] entries = f.Core.Log.Entries;
        // The "{0}" has to arrive unchanged, which shows that script text is logged as it stands
        // and is not run through a format call.
        Assert.Contains(entries, e => e.Type == LogType.Warning && e.Text.EndsWith("[Lua]: the nest is cold {0}", StringComparison.Ordinal));
        // The error is matched in two pieces, so other text may stand between the prefix and the
        // message or follow the message.
        Assert.Contains(entries, e => e.Type == LogType.Error && e.Text.Contains("[Lua]: ", StringComparison.Ordinal) && e.Text.Contains("the egg cracked", StringComparison.Ordinal));
        // Both libraries add to the same totals: "hatch" is opened once through each, giving 2,
        // and "inner" once. The open count must end at 0, not at -1, after the surplus EndSample.
        Assert.Equal(2, f.Engine.Profiler.GetTotal("hatch").Calls);
        Assert.Equal(1, f.Engine.Profiler.GetTotal("inner").Calls);
        Assert.Equal(0, f.Engine.Profiler.OpenCount);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void Scripts_read_the_screen_mode_and_make_pings()
    {
        using ScriptFixture f = new();
        // The size must be set before the chunk runs, since the script is expected to read it back
        // as currentResolution. The refresh rate of 60 is not set here.
        f.Engine.Screen.SetSize(1280, 720);
        f.Run("""
            local r = Engine.Screen.currentResolution
            mode = r.width .. 'x' .. r.height .. '@' .. r.refreshRate .. ' ' .. tostring(r)
            local p = Engine.Ping.New('not an address')
            done, time, ip = p.isDone, p.time, p.ip
            p:DestroyPing()
            """);
        Assert.Equal("1280x720@60 1280 x 720 @ 60Hz", f.Global<string>("mode"));
        // A ping whose address can't be used is finished at once: isDone is already true without a
        // frame passing, time stays -1, and ip returns the given text. The script reads all three
        // before it destroys the ping.
        Assert.True(f.Global<bool>("done"));
        Assert.Equal(-1, f.Global<long>("time"));
        Assert.Equal("not an address", f.Global<string>("ip"));
    }

    /// <summary>
    /// Each chunk must return a value, because the test wraps it in a function and compares the
    /// returned value as text. In the row with the negative size, the x edges are 4 and 4 - 3 = 1
    /// and the y edges 6 and 6 - 4 = 2, so the ordered result is "1,4,2,6", the same as for New(1,
    /// 2, 3, 4).
    /// </summary>
    public static TheoryData<string, string> Rects => new()
    {
        { "local r = Engine.Rect.New(1, 2, 3, 4); return r.x .. ',' .. r.y .. ',' .. r.width .. ',' .. r.height", "1,2,3,4" },
        { "local r = Engine.Rect.New(); return r.x + r.y + r.width + r.height", "0" },
        { "local r = Engine.Rect.New(1, 2, 3, 4); return r.xMin .. ',' .. r.xMax .. ',' .. r.yMin .. ',' .. r.yMax", "1,4,2,6" },
        // a negative size still gives ordered edges
        { "local r = Engine.Rect.New(4, 6, -3, -4); return r.xMin .. ',' .. r.xMax .. ',' .. r.yMin .. ',' .. r.yMax", "1,4,2,6" },
        { "local r = Engine.Rect.MinMaxRect(1, 2, 4, 6); return r.width .. ',' .. r.height", "3,4" },
        { "local r = Engine.Rect.New(0, 0, 2, 4); local c = r.center; return c.x .. ',' .. c.y .. ' ' .. tostring(r.size == Vector2.New(2, 4))", "1,2 true" },
        { "local r = Engine.Rect.New(1, 2, 3, 4); return r.min.x .. ',' .. r.max.y .. ',' .. r.position.y", "1,6,2" },
        // inclusive at the min edges, exclusive at the max edges
        { "local r = Engine.Rect.New(0, 0, 2, 2); return tostring(r:Contains(Vector2.New(0, 0))) .. tostring(r:Contains(Vector2.New(2, 1))) .. tostring(r:Contains(Vector3.New(1, 1, 9)))", "truefalsetrue" },
        { "local a = Engine.Rect.New(0, 0, 2, 2); return tostring(a:Overlaps(Engine.Rect.New(1, 1, 2, 2))) .. tostring(a:Overlaps(Engine.Rect.New(2, 0, 1, 1)))", "truefalse" },
        { "return tostring(Engine.Rect.New(1, 2, 3, 4) == Engine.Rect.New(1, 2, 3, 4)) .. tostring(Engine.Rect.New(1, 2, 3, 4) == Engine.Rect.New(1, 2, 3, 5))", "truefalse" },
        { "return tostring(Engine.Rect.New(1, 2, 3, 4))", "(x:1.00, y:2.00, width:3.00, height:4.00)" },
        // its own four numbers are plain fields a script may change
        { "local r = Engine.Rect.New(1, 2, 3, 4); r.width = 10; return r.xMax .. ' ' .. tostring(getmetatable(r) == Engine.Rect)", "11 true" },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Rects_are_made_read_and_tested_from_scripts(string chunk, string expected)
    {
        using ScriptFixture f = new();
        // The immediately called function lets a row use "local" and "return" freely, and the
        // outer tostring covers rows that return a bare number, such as the sum 0.
        f.Run("result = tostring((function() " + chunk + " end)())");
        // Whole turns "3.0" into "3" but leaves "1.00" alone, because a second digit follows the
        // zero. That is why the tostring row still expects two decimals.
        Assert.Equal(expected, Whole(f.Global<string>("result")));
        Assert.Empty(f.Reports);
    }

    // the scripts' numbers are floats; "3.0" reads as "3" so that the cases stay short
    private static string Whole(string? text) => System.Text.RegularExpressions.Regex.Replace(text ?? "", @"(\d)\.0(?!\d)", "$1");

    [Fact]
    public void A_rect_crosses_both_ways_and_bad_rects_are_refused_with_an_error()
    {
        using ScriptFixture f = new();
        // A rect made in C# must act in the script like one made there: yMax is 20 + 40 = 60, and
        // the point (15, 25) lies inside.
        f.State.SetGlobal("area", new Vorn.Engine.Mathematics.Rect(10, 20, 30, 40));
        // pcall turns a raised error into false plus its message, so the chunk runs on after each
        // refusal. Writing xMax is refused because it is a derived edge, whereas width can be
        // assigned, as the last row of Rects shows.
        f.Run("""
            text = area.x .. ',' .. area.yMax .. ' ' .. tostring(area:Contains(Vector2.New(15, 25)))
            badNew, newError = pcall(Engine.Rect.New, 'wide', 1, 2, 3)
            badRect, rectError = pcall(Engine.Rect.Contains, { x = 1 }, Vector2.New(0, 0))
            readOnly = pcall(function() area.xMax = 3 end)
            """);
        Assert.Equal("10,60 true", Whole(f.Global<string>("text")));
        Assert.False(f.Global<bool>("badNew"));
        Assert.Contains("invalid arguments to ctor method: Rect.New", f.Global<string>("newError"), StringComparison.Ordinal);
        Assert.False(f.Global<bool>("badRect"));
        Assert.Contains("Rect", f.Global<string>("rectError"), StringComparison.Ordinal);
        Assert.False(f.Global<bool>("readOnly"));
    }

    [Fact]
    public void The_script_component_base_and_the_serialized_base_stand_between_the_game_s_components_and_the_behaviour()
    {
        using ScriptFixture f = new();
        // The handler is attached before the chunk runs so that both printed lines are caught,
        // each with its log type in front.
        List<string> logged = [];
        f.Engine.LogStream.MessageReceived += (message, _, type) => logged.Add(type + " " + message);
        var go = new Vorn.Engine.Scene.GameObject("nest");
        f.State.SetGlobal("forwarder", go.AddComponent<Vorn.Script.LuaBehaviourEvent>());
        f.State.SetGlobal("windowList", go.AddComponent<Vorn.Animation.VornAnimationManager>());
        // rawget looks in the class table itself and ignores metatables. A plain read of "__base"
        // or "New" could be answered by an ancestor and hide a missing link or an unwanted
        // constructor. One component sits directly on ScriptBehaviour and the other reaches it
        // through SerializedBehaviour, so both chains are covered. print is called with a dot, so
        // its first argument is the message and not the component.
        f.Run("""
            local base = Engine.ScriptBehaviour
            chain = rawget(LuaBehaviourEvent, '__base') == base and rawget(base, '__base') == Engine.Behaviour
                and rawget(VornAnimation.VornAnimationManager, '__base') == Inspector.Serialization.SerializedBehaviour
                and rawget(Inspector.Serialization.SerializedBehaviour, '__base') == base
            noNew = rawget(base, 'New') == nil and rawget(Inspector.Serialization.SerializedBehaviour, 'New') == nil
            forwarder:StopAllCoroutines()
            windowList:StopAllCoroutines()
            enabled = forwarder.enabled and windowList.enabled
            forwarder.print('the nest is warm')
            Engine.ScriptBehaviour.print('a second egg')
            """);
        Assert.True(f.Global<bool>("chain"));
        Assert.True(f.Global<bool>("noNew"));
        Assert.True(f.Global<bool>("enabled"));
        // Lets messages still waiting in the log stream reach the handler before the list is
        // compared.
        f.Engine.LogStream.DispatchPending();
        Assert.Equal(["Log the nest is warm", "Log a second egg"], logged);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void Arrays_handed_to_scripts_read_by_zero_based_index_and_refuse_reads_outside()
    {
        using ScriptFixture f = new();
        // With two elements, index 0 is the first and index 2 is already one past the end, unlike
        // in a Lua table. Reads outside the range raise an error, while an unknown name such as
        // Foo just gives nil.
        f.State.SetGlobal("names", new[] { "egg", "fern" });
        f.State.SetGlobal("empty", Array.Empty<GameObjectStub>());
        f.Run("""
            first, count, len, other = names[0], names.Length, #names, names.Foo
            outside = pcall(function() return names[2] end)
            negative = pcall(function() return names[-1] end)
            emptyCount = #empty
            """);
        Assert.Equal(("egg", 2L, 2L), (f.Global<string>("first"), f.Global<long>("count"), f.Global<long>("len")));
        Assert.Null(f.Global<string>("other"));
        Assert.False(f.Global<bool>("outside"));
        Assert.False(f.Global<bool>("negative"));
        Assert.Equal(0, f.Global<long>("emptyCount"));
    }

    /// <summary>
    /// Serves only as the element type of the empty array; no instance is made.
    /// </summary>
    private sealed class GameObjectStub;

    [Fact]
    public void The_advertising_identifier_request_says_there_is_no_service_and_never_calls_back()
    {
        using ScriptFixture f = new();
        f.Run("called = false; asked = Engine.Application.RequestAdvertisingIdentifierAsync(function(id, tracking, err) called = true end)");
        // Gives a callback put off to a later frame the chance to run, so that "called" staying
        // false means something.
        f.Frame();
        Assert.False(f.Global<bool>("asked"));
        Assert.False(f.Global<bool>("called"));
        // The delegate type can still be built from a Lua function, even though the request itself
        // returns false.
        f.Run("local d = Engine.Application.AdvertisingIdentifierCallback(function() end); kind = type(d)");
        Assert.Equal("userdata", f.Global<string>("kind"));
    }
}

/// <summary>Engine events that scripts attach handlers to and detach them from.</summary>
public class EngineEventScriptTests
{
    [Fact]
    public void Scripts_attach_and_detach_functions_and_delegates_to_engine_events()
    {
        using ScriptFixture f = new();
        // A handler is attached by reading the event, adding to it and assigning the result back.
        // Assigning the event unchanged, or adding a number, must raise an error. onLow is a bare
        // function and onLog a delegate, so both kinds are covered. detach keeps both as upvalues,
        // because removal needs the very handler that was added.
        f.Run("""
            lows, logs = 0, {}
            local function onLow() lows = lows + 1 end
            local onLog = Engine.Application.LogCallback(function(text, trace, kind) logs[#logs + 1] = text end)
            local App = Engine.Application
            App.lowMemory = App.lowMemory + onLow
            App.logMessageReceived = App.logMessageReceived + onLog
            detach = function()
                App.lowMemory = App.lowMemory - onLow
                App.logMessageReceived = App.logMessageReceived - onLog
            end
            text = tostring(App.lowMemory)
            plain = pcall(function() App.lowMemory = App.lowMemory end)
            wrong = pcall(function() App.lowMemory = App.lowMemory + 5 end)
            """);
        f.Engine.Application.RaiseLowMemory();
        f.Engine.LogStream.Log("egg laid");
        // Everything raised from here on must go unheard: lows stays at 1 and logs holds only "egg
        // laid".
        f.Run("detach()");
        f.Engine.Application.RaiseLowMemory();
        f.Engine.LogStream.Log("after");
        f.Run("seen = table.concat(logs, ',')");

        Assert.Equal(1, f.Global<long>("lows"));
        Assert.Equal("egg laid", f.Global<string>("seen"));
        Assert.Equal("event lowMemory", f.Global<string>("text"));
        Assert.False(f.Global<bool>("plain"));
        Assert.False(f.Global<bool>("wrong"));
    }

    [Fact]
    public void Scene_events_reach_script_handlers_until_they_are_detached()
    {
        using ScriptFixture f = new();
        f.Run("""
            local SM = Engine.SceneManagement.SceneManager
            changes = 0
            local function onChange(old, new) changes = changes + 1 end
            SM.activeSceneChanged = SM.activeSceneChanged + onChange
            detach = function() SM.activeSceneChanged = SM.activeSceneChanged - onChange end
            """);
        // Creating and activating "Nest" must raise the event exactly once in all. Activating
        // "Den" after detach adds nothing, so the count stays at 1.
        var first = f.Engine.Scenes.CreateScene("Nest");
        f.Engine.Scenes.SetActiveScene(first);
        f.Run("detach()");
        f.Engine.Scenes.SetActiveScene(f.Engine.Scenes.CreateScene("Den"));

        Assert.Equal(1, f.Global<long>("changes"));
        Assert.Empty(f.Reports);
    }
}
