/*
 * Runs the same bound functions with the native trampoline on and off and expects equal results,
 * error texts and stack heights. `Make` registers three functions, `Cases` pairs each script with
 * both modes, and the theory runs them and reads the global `r`. Errors caught in the script are
 * compared as text, while uncaught ones are checked through the report list and `LastException`.
 */
using Vorn.Lua.Binding;
using Vorn.Lua.Native;

namespace Vorn.Lua.Tests;

/// <summary>Bound functions behave the same whether the native trampoline or the Lua wrapper raises their errors.</summary>
public class TrampolineTests
{
    /// <summary>
    /// Registering under a null module makes the functions Lua globals, so the scripts call `add`
    /// and `fail` without a prefix. The caller disposes the state.
    /// </summary>
    private static LuaState Make(bool trampoline, List<string> reports)
    {
        LuaState state = new((m, _) => reports.Add(m), null, trampoline);
        state.BeginModule(null);
        state.RegFunction("add", LuaFn.Of("add", static (double a, double b) => a + b));
        state.RegFunction("fail", LuaFn.Of("fail", static (string m) => throw new InvalidOperationException(m)));
        state.RegFunction("callback", LuaFn.Of("callback", static (LuaFunction f) => f.Invoke<int, int>(5)));
        state.EndModule();
        return state;
    }

    [Fact]
    public void The_trampoline_is_built_next_to_the_assemblies()
    {
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, LuaCore.TrampolineLibrary)));
        using LuaState state = new();
        Assert.True(state.UsesTrampoline);
    }

    public static TheoryData<bool, string, string> Cases()
    {
        var data = new TheoryData<bool, string, string>();
        foreach (bool trampoline in new[] { true, false })
        {
            // The result is a C# double, so Lua prints it as a float: `5.0`, not `5`.
            data.Add(trampoline, "r = tostring(add(2, 3))", "5.0");
            // Here `pcall` calls `fail` directly, so no Lua line is the caller and the message has
            // no position; the next case wraps the call in a Lua function and gains one.
            data.Add(trampoline, "local ok, e = pcall(fail, 'boom') r = e", "boom");
            data.Add(trampoline, "local ok, e = pcall(function() fail('boom') end) r = e", "[string \"chunk\"]:1: boom");
            data.Add(trampoline, "local ok, e = pcall(function() add('x', 1) end) r = e",
                "[string \"chunk\"]:1: bad argument #1 to 'add' (number expected, got string)");
            // Keeping the result in a local avoids a tail call, which would drop the Lua frame
            // that supplies the position.
            data.Add(trampoline, "local ok, e = pcall(function() local v = add(1) return v end) r = e",
                "[string \"chunk\"]:1: bad argument #2 to 'add' (number expected, got no value)");
            // an error raised inside a script callback that C# is running stays inside that call
            data.Add(trampoline, "r = tostring(callback(function(x) local ok, e = pcall(fail, 'inner') return ok and 0 or x * 2 end))", "10");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Results_and_errors_are_the_same_either_way(bool trampoline, string code, string expected)
    {
        List<string> reports = [];
        using LuaState state = Make(trampoline, reports);
        Assert.Equal(trampoline, state.UsesTrampoline);
        // A raised error must not leave values behind, so the height is compared again after the
        // script.
        int top = state.Lua.GetTop();

        Assert.True(state.DoString(code), reports.Count > 0 ? reports[^1] : "chunk failed");

        Assert.Equal(expected, state.GetGlobal<string>("r"));
        Assert.Equal(top, state.Lua.GetTop());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unprotected_error_in_a_bound_function_is_reported_with_its_position(bool trampoline)
    {
        List<string> reports = [];
        using LuaState state = Make(trampoline, reports);

        Assert.False(state.DoString("\nfail('deep')"));

        Assert.Equal(["[string \"chunk\"]:2: deep"], reports);
        Assert.IsType<InvalidOperationException>(state.LastException);
    }
}
