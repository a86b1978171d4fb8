/*
 * Checks a state before and after `Start`: the flags, the base script's globals, the out
 * placeholders and the packing functions that C# calls by `LuaPacking` value. Most tests take a
 * started state from `ScriptFixture`, run Lua and read globals; the first starts its own state to
 * see both sides, and the last works on the raw Lua stack.
 */
namespace Vorn.Lua.Tests;

/// <summary>What the start leaves in a state: flags before the base script, the value types, their placeholders and packing functions.</summary>
public class StateStartTests
{
    [Fact]
    public void The_base_script_runs_after_the_flags_so_it_can_read_them()
    {
        List<string> reports = [];
        using LuaState state = new((m, _) => reports.Add(m));
        Assert.Null(state.GetTable("UpdateBeat"));
        Assert.False(state.HasPacking(LuaPacking.PackRay));

        // One flag is true and one false, so the script below can tell a flag set to false from
        // one that was never set, which `rawget` would return as nil.
        state.Start([new("ENGINE_ANDROID", true), new("VORN_DEBUG", false)]);
        Assert.True(state.DoString("seen = rawget(_G, 'ENGINE_ANDROID') == true and rawget(_G, 'VORN_DEBUG') == false and UpdateBeat ~= nil"));
        Assert.True(state.GetGlobal<bool>("seen"));
        Assert.All(Enum.GetValues<LuaPacking>(), p => Assert.True(state.HasPacking(p), p.ToString()));
        Assert.Empty(reports);
        // A state can be started only once.
        Assert.Throws<InvalidOperationException>(() => state.Start([]));
    }

    [Theory]
    [InlineData("Vector3")]
    [InlineData("Vector2")]
    [InlineData("Vector4")]
    [InlineData("Quaternion")]
    [InlineData("Color")]
    [InlineData("Ray")]
    [InlineData("Bounds")]
    [InlineData("RaycastHit")]
    [InlineData("Touch")]
    [InlineData("LayerMask")]
    public void Every_value_type_has_an_out_placeholder(string type)
    {
        using ScriptFixture f = new();
        f.Run($"kind = type({type}.out); name = {type}.out.__name");
        Assert.Equal("table", f.Global<string>("kind"));
        Assert.Equal(type + ".out", f.Global<string>("name"));
    }

    [Fact]
    public void The_new_value_types_pack_and_unpack()
    {
        using ScriptFixture f = new();
        // The expected sums come from distinct fields: the hit gives 2.5 + 3 + 1 = 6.5. The touch
        // is built with nil as its raw position, which falls back to the position, so `raw.x` is
        // 10. The two masks are separate values that compare equal by content.
        f.Run("""
            local h = RaycastHit.New(nil, 2.5, Vector3.up, Vector3.New(1, 0, 3))
            hit = h.distance + h.point.z + h.normal.y
            local t = Touch.New(7, Vector2.New(10, 20), nil, Vector2.New(1, 1), 0.02, 2, 3)
            local id, pos, raw, delta, dt, taps, phase = t:Get()
            touch = id + pos.y + raw.x + taps + phase
            local m = LayerMask.New(1 << 8)
            mask = m:Get(); same = m == LayerMask.New(256); text = tostring(m)
            """);
        Assert.Equal(6.5, f.Global<double>("hit"));
        Assert.Equal(7 + 20 + 10 + 2 + 3, f.Global<double>("touch"));
        Assert.Equal(256, f.Global<long>("mask"));
        Assert.True(f.Global<bool>("same"));
        Assert.Equal("LayerMask(256)", f.Global<string>("text"));
    }

    [Fact]
    public void Packing_calls_leave_exactly_their_results_also_when_the_function_fails()
    {
        using ScriptFixture f = new();
        IntPtr l = f.State.Handle;
        // The height before the pushes is the baseline for the later count and for both resets.
        int top = Native.LuaApi.lua_gettop(l);
        LuaStack.Push(f.State, l, new System.Numerics.Vector3(0, 0, 0));
        LuaStack.Push(f.State, l, new System.Numerics.Vector3(0, 0, 4));
        // The last two arguments are the number of values consumed and the number of results left:
        // two vectors become one ray, and the next call turns that ray back into two vectors.
        f.State.CallPacking(l, LuaPacking.PackRay, 2, 1);
        f.State.CallPacking(l, LuaPacking.UnpackRay, 1, 2);
        // The top value is the direction, which went in with length 4 and comes back with length
        // 1.
        Assert.Equal(1, LuaStack.Check<System.Numerics.Vector3>(f.State, l, -1).Z);
        Native.LuaApi.lua_settop(l, top);

        // the references were taken at the start: a later replacement of Ray.Get is not what runs
        f.Run("function Ray.Get() return 1, 2 end");
        // A plain number in place of a ray makes the unpacking function fail.
        LuaStack.Push(f.State, l, 1);
        f.State.CallPacking(l, LuaPacking.UnpackRay, 1, 2);
        // The failed call still consumes its argument and leaves the two promised results, both
        // nil, so a caller can pop a fixed count either way.
        Assert.Equal(top + 2, Native.LuaApi.lua_gettop(l));
        Assert.Contains("attempt to index a number", f.Reports.Single().Message, StringComparison.Ordinal);
        Assert.True(Native.LuaApi.lua_type(l, -1) == Native.LuaApi.TNil && Native.LuaApi.lua_type(l, -2) == Native.LuaApi.TNil);
        Native.LuaApi.lua_settop(l, top);
    }
}
