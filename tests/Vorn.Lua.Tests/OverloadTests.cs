/*
 * Checks how calls from Lua pick among C# overloads, and which errors and reports a wrong call
 * produces. Bound registers Dino with overloaded constructors and methods, a two-argument method,
 * one with several results, one that throws, and a property. Each row of Cases is a Lua statement
 * run under pcall against a fresh fixture, and the test compares its result, its error and the
 * reported message.
 */
using Vorn.Lua.Binding;

namespace Vorn.Lua.Tests;

public class OverloadTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The registration has to sit
    /// between BeginModule and EndModule, and the class chain must finish with End before the
    /// module closes.
    /// </summary>
    private static ScriptFixture Bound()
    {
        ScriptFixture f = new();
        LuaState s = f.State;
        s.BeginModule(null);
        s.Class<Dino>(typeof(Animal))
            .New(LuaFn.Of("New", static () => new Dino()), LuaFn.Of("New", static (string n) => new Dino { Name = n }),
                LuaFn.Of("New", static (string n, int t) => new Dino { Name = n, Teeth = t }))
            .Overloads("Bite", LuaFn.Of("Bite", static (Dino d, int n) => d.Bite(n)), LuaFn.Of("Bite", static (Dino d, string w) => d.Bite(w)),
                LuaFn.Of("Bite", static (Dino d, string w, bool loud) => loud ? d.Bite(w).ToUpperInvariant() : d.Bite(w)))
            .Method("Grow", LuaFn.Of("Grow", static (Dino d, int by) => d.Teeth += by))
            .Method("Measure", LuaOut.Of("Measure", 2, static (Dino d, int scale) => LuaOut.Results(d.Teeth * scale, d.Name.Length, d.Name)))
            .Method("Fail", LuaFn.Of("Fail", static (Dino d) => throw new InvalidOperationException("it broke")))
            .Var("Teeth", static d => d.Teeth, static (d, v) => d.Teeth = v)
            .End();
        s.EndModule();
        return f;
    }

    /// <summary>
    /// The values follow from a Dino that starts with 60 teeth: Grow(1) gives 61, and Measure(2)
    /// gives 60 * 2 = 120, then 3 for the length of 'rex', then the name. Argument counts in
    /// reports include the object itself, so rex:Grow(1, 'extra') counts as 3 and rex:Grow() as 1.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> Cases => new()
    {
        // code; value of r; error raised (ends with); count report
        { "r = rex:Bite(2)", "120", null, null },
        { "r = rex:Bite(2.9)", "120", null, null },
        { "r = rex:Bite('leaf')", "bit leaf", null, null },
        { "r = rex:Bite('leaf', true)", "BIT LEAF", null, null },
        { "r = rex:Bite(true)", null, "invalid arguments to method: Dino.Bite", null },
        { "r = rex:Bite()", null, "invalid arguments to method: Dino.Bite", null },
        { "r = rex:Bite('a', 'b')", null, "invalid arguments to method: Dino.Bite", null },
        { "r = Dino.New().Teeth", "60", null, null },
        { "r = Dino.New('blue', 3).Teeth", "3", null, null },
        { "r = Dino.New(1, 2, 3)", null, "invalid arguments to ctor method: Dino.New", null },
        { "r = rex:Grow(1, 'extra')", "61", null, "no overload for method takes '3' arguments" },
        { "r = rex:Grow()", null, "bad argument #2 to 'Grow' (number expected, got no value)", "no overload for method takes '1' arguments" },
        { "r = rex:Grow('x')", null, "bad argument #2 to 'Grow' (number expected, got string)", null },
        { "r = Dino.Grow({}, 1)", null, "bad argument #1 to 'Grow' (Dino expected, got table)", null },
        { "local a, b, c = rex:Measure(2, nil, nil); r = a .. ',' .. b .. ',' .. c", "120,3,rex", null, null },
        { "r = rex:Fail()", null, "it broke", null },
        { "r = gone.Teeth", null, "attempt to index Teeth on a nil value", null },
        { "gone.Teeth = 1", null, "attempt to index Teeth on a nil value", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Overload_choice_and_argument_errors(string code, string? value, string? error, string? report)
    {
        using ScriptFixture f = Bound();
        f.State.ObjectLiveness = static o => o is not Animal a || !a.Destroyed;
        f.State.SetGlobal("rex", new Dino { Name = "rex" });
        Dino gone = new();
        f.State.SetGlobal("gone", gone);
        // Set only after the push, so the script holds an object that was live when handed over
        // and has died since.
        gone.Destroyed = true;
        // tostring lets numbers and strings share one expected column, while a nil result stays
        // nil.
        f.Run("ok, err = pcall(function() " + code + " end); r = r ~= nil and tostring(r) or nil");
        if (error is null)
        {
            Assert.True(f.Global<bool>("ok"), f.Global<string>("err"));
            Assert.Equal(value, f.Global<string>("r"));
        }
        else
        {
            Assert.False(f.Global<bool>("ok"));
            // Only the end is compared, which tolerates a script position in front of the message.
            Assert.EndsWith(error, f.Global<string>("err"));
        }

        if (report is null)
        {
            Assert.Empty(f.Reports);
        }
        else
        {
            // Single also fails if the mismatch was reported more than once.
            Assert.Equal(report, Assert.Single(f.Reports).Message);
        }
    }
}
