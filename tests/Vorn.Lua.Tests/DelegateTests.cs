/*
 * Exercises delegates backed by Lua functions: creating them from scripts, comparing, combining
 * and removing them, converting arguments and results, and releasing them. Fixture registers the
 * shared rows and binds each row's constructor in the script table D, next to a Host library that
 * takes functions as arguments. Most tests create a delegate in a script, fetch it through a
 * global and invoke it from C#. Failures inside the Lua function are then looked for in the
 * fixture's reports.
 */
using Vorn.Lua.Binding;
using Vorn.Lua.Delegates;

namespace Vorn.Lua.Tests;

public class DelegateTests
{
    /// <summary>
    /// D is closed before Host is opened, so both become siblings in the root module. Each Begin
    /// call needs its matching End for later registrations to land in the right table.
    /// </summary>
    private static ScriptFixture Fixture()
    {
        DelegateRows.Register();
        ScriptFixture f = new();
        LuaState s = f.State;
        s.BeginModule(null);
        s.BeginModule("D");
        foreach (LuaDelegateRow row in DelegateRows.All)
        {
            s.RegFunction(row.Key, row.Constructor());
        }

        s.EndModule();
        s.Library("Host")
            .Function("Apply", LuaFn.Of("Apply", static (Func<int, int> f, int v) => f(v)))
            .Function("Twice", LuaFn.Of("Twice", static (Func<int, int> f, int v) => f(f(v))))
            .Function("Split", LuaOut.Of("Split", 2, static (double v) => LuaOut.Results(v >= 0, Math.Floor(v), v - Math.Floor(v))))
            .End();
        s.EndModule();
        return f;
    }

    /// <summary>
    /// Overwrites the global made on each call and reads it back at once. The exception turns a
    /// script that produced nothing into a clear failure.
    /// </summary>
    private static T Made<T>(ScriptFixture f, string code)
        where T : Delegate
    {
        f.Run("made = " + code);
        return f.Global<T>("made") ?? throw new InvalidOperationException("no delegate made by " + code);
    }

    [Fact]
    public void Same_function_gives_equal_delegates_and_removing_one_leaves_the_other_working()
    {
        using ScriptFixture f = Fixture();
        f.Run("calls = 0; function count(n) calls = calls + n end");
        Action<int> a = Made<Action<int>>(f, "D.System_Action_int(count)");
        Action<int> b = Made<Action<int>>(f, "D.System_Action_int(count)");
        // The two delegates are separate objects but share one adapter as their target, because
        // they wrap the same Lua function. .NET compares delegates by method and target, which
        // makes them equal.
        Assert.NotSame(a, b);
        Assert.Equal(a, b);
        Assert.Same(a.Target, b.Target);

        Action<int> both = (Action<int>)Delegate.Combine(a, b);
        both(1);
        Assert.Equal(2, f.Global<long>("calls"));

        // Removes one of two equal entries, then collects to give a wrongly released function the
        // chance to disappear. The remaining entry adds 10 to the earlier 2, giving 12.
        Action<int> rest = (Action<int>)LuaDelegates.RemoveDelegate(both, a)!;
        f.State.Collect();
        f.State.FullGc();
        rest(10);
        Assert.Equal(12, f.Global<long>("calls"));
        Assert.Single(rest.GetInvocationList());

        // by function: the last hold goes and the handle is released
        using LuaFunction count = f.State.GetFunction("count")!;
        // Removal by function finds the one entry left, so the result is null. The adapter has
        // then let go of its Lua function, although the test still references the delegate.
        Assert.Null(LuaDelegates.RemoveDelegate(rest, count));
        Assert.False(((LuaDelegate)a.Target!).Func!.IsAlive);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void Self_form_passes_the_table_first_and_is_not_shared_with_the_plain_form()
    {
        using ScriptFixture f = Fixture();
        // With obj the function receives the table and then 1, giving "obj:1". An explicit nil
        // still takes the first position, giving "nil:2", while the plain form puts 3 there,
        // giving "3:nil". Arguments after the table are ignored.
        f.Run("""
            seen = {}
            obj = { name = 'obj' }
            function record(a, b) seen[#seen + 1] = tostring(type(a) == 'table' and a.name or a) .. ':' .. tostring(b) end
            withself = D.System_Action_int(record, obj)
            withnil = D.System_Action_int(record, nil)
            plain = D.System_Action_int(record)
            extra = D.System_Action_int(record, obj, 'ignored')
            """);
        f.Global<Action<int>>("withself")!(1);
        f.Global<Action<int>>("withnil")!(2);
        f.Global<Action<int>>("plain")!(3);
        using LuaTable seen = f.State.GetTable("seen")!;
        Assert.Equal(new[] { "obj:1", "nil:2", "3:nil" }, new[] { seen.RawGet<string>(1), seen.RawGet<string>(2), seen.RawGet<string>(3) });
        Assert.NotSame(f.Global<Action<int>>("withself")!.Target, f.Global<Action<int>>("plain")!.Target);
        // Passing nil explicitly differs from passing nothing: it selects the self form, so its
        // adapter is not the plain one.
        Assert.NotSame(f.Global<Action<int>>("withnil")!.Target, f.Global<Action<int>>("plain")!.Target);
        Assert.Same(f.Global<Action<int>>("withself")!.Target, f.Global<Action<int>>("extra")!.Target);
    }

    [Fact]
    public void No_function_gives_the_shared_default_and_bad_arguments_raise()
    {
        using ScriptFixture f = Fixture();
        // A nil function is accepted and gives the row's default delegate, whereas leaving the
        // argument out raises an error. The second argument must be a table if it is present and
        // not nil.
        f.Run("""
            d1 = D.System_Func_int_int(nil)
            d2 = D.System_Predicate_int(nil)
            ok1, e1 = pcall(D.System_Action_int)
            ok2, e2 = pcall(D.System_Action_int, 5)
            ok3, e3 = pcall(D.System_Action_int, print, 5)
            """);
        Func<int, int> d1 = f.Global<Func<int, int>>("d1")!;
        Assert.Same(DelegateRows.Row<Func<int, int>, LuaFuncAdapter<int, int>>().Default, d1);
        // The default ignores its argument and returns the default value of the result type.
        Assert.Equal(0, d1(7));
        Assert.False(f.Global<Predicate<int>>("d2")!(7));
        Assert.Contains("function expected, got no value", f.Global<string>("e1"));
        Assert.Contains("function expected, got number", f.Global<string>("e2"));
        Assert.Contains("table expected, got number", f.Global<string>("e3"));
        Assert.Same(d1, LuaDelegates.CreateDelegate(typeof(Func<int, int>), null));
    }

    /// <summary>
    /// Each row holds the constructor, the Lua function body, the expected result and the expected
    /// report, or null for none. A char keeps the low 16 bits, so 65601, which is 65536 + 65, gives
    /// 'A' and -1 gives 65535. An int drops the fraction towards zero, so -2.9 gives -2. A result
    /// that cannot be converted yields the default value plus a report.
    /// </summary>
    public static TheoryData<string, string, object?, string?> ResultCases => new()
    {
        { "Tests_Validator", "return 65", 'A', null },
        { "Tests_Validator", "return 65601", 'A', null },
        { "Tests_Validator", "return -1", (char)65535, null },
        { "System_Func_int_int", "return '12'", 12, null },
        { "System_Func_int_int", "return 2.9", 2, null },
        { "System_Func_int_int", "return -2.9", -2, null },
        { "System_Func_int_int", "return {}", 0, "number expected, got table" },
        { "System_Func_int_int", "error('boom')", 0, "boom" },
        { "System_Predicate_int", "return true", true, null },
        { "System_Predicate_int", "return nil", false, "boolean expected, got nil" },
        { "System_Predicate_int", "", false, "boolean expected, got no value" },
        { "Tests_TextModifier", "return nil", null, null },
        { "Tests_TextModifier", "return 12", "12", null },
        { "Tests_TextModifier", "return {}", null, "string expected, got table" },
        { "Tests_TextModifier", "", null, "string expected, got no value" },
        { "Tests_AnimalPicker", "return nil", null, null },
        { "Tests_AnimalPicker", "return Host", null, "Animal expected, got table" },
        { "Tests_EraPicker", "return nil", default(Era), null },
        { "Tests_EraPicker", "return Era.Jurassic", Era.Jurassic, null },
        { "Tests_EraPicker", "return 2", default(Era), "Era expected, got number" },
    };

    [Theory]
    [MemberData(nameof(ResultCases))]
    public void Results_are_read_by_the_result_kind(string ctor, string body, object? expected, string? report)
    {
        using ScriptFixture f = Fixture();
        // The Era table has to exist before the delegate is called, because the body "return
        // Era.Jurassic" looks it up at that moment.
        f.State.BeginModule(null);
        f.State.BeginEnum(typeof(Era));
        f.State.EndEnum();
        f.State.EndModule();
        f.Run("fn = D." + ctor + "(function(...) " + body + " end)");
        // The arms have no common type, so each result is boxed as its own type and compared with
        // an expected value boxed the same way. The arguments do not matter, since the bodies
        // never read them.
        object? actual = ctor switch
        {
            "Tests_Validator" => f.Global<Validator>("fn")!("abc", 1, 'x'),
            "System_Func_int_int" => f.Global<Func<int, int>>("fn")!(1),
            "System_Predicate_int" => f.Global<Predicate<int>>("fn")!(1),
            "Tests_TextModifier" => f.Global<TextModifier>("fn")!("t"),
            "Tests_AnimalPicker" => f.Global<AnimalPicker>("fn")!(new Animal()),
            _ => f.Global<EraPicker>("fn")!(0),
        };
        Assert.Equal(expected, actual);
        if (report is null)
        {
            Assert.Empty(f.Reports);
        }
        else
        {
            Assert.Contains(report, Assert.Single(f.Reports).Message);
        }
    }

    [Fact]
    public void Arguments_round_trip_and_the_stack_is_left_as_found()
    {
        using ScriptFixture f = Fixture();
        // The function returns three values although the delegate is void. Those values must be
        // dropped, and the comparison of the stack top at the end would expose any left behind.
        f.Run("""
            function take(s, b) got = s .. '|' .. #b .. '|' .. b; return 1, 2, 3 end
            fn = D.System_Action_string_buffer(take)
            """);
        Action<string, LuaByteBuffer> take = f.Global<Action<string, LuaByteBuffer>>("fn")!;
        int top = f.State.Lua.GetTop();
        // The length given to the buffer decides what is passed, so only "abc" of the six bytes
        // arrives.
        take("x", new LuaByteBuffer("abcdef"u8.ToArray(), 3));
        Assert.Equal("x|3|abc", f.Global<string>("got"));
        // A length of zero arrives as an empty string and not as nil, on which the # operator
        // would raise an error.
        take("y", new LuaByteBuffer([1, 2], 0));
        Assert.Equal("y|0|", f.Global<string>("got"));
        Assert.Equal(top, f.State.Lua.GetTop());
    }

    [Fact]
    public void Wide_integers_vectors_and_enumeration_values_keep_their_kinds()
    {
        using ScriptFixture f = Fixture();
        f.State.BeginModule(null);
        f.State.BeginEnum(typeof(Era));
        f.State.EndEnum();
        f.State.EndModule();
        // Checking the metatables shows that the vectors arrive as the script's own Vector2 and
        // Vector3, and rawequal that the enumeration value is the very object stored in Era.
        f.Run("""
            fn = D.Tests_Kinds(function(n, v2, v3, era)
              got = math.type(n) .. ':' .. tostring(n) .. ',' .. tostring(getmetatable(v2) == Vector2) .. ':' .. v2.y
                .. ',' .. tostring(getmetatable(v3) == Vector3) .. ':' .. v3.z .. ',' .. tostring(rawequal(era, Era.Cretaceous))
            end)
            """);
        // 1L << 40 does not fit in 32 bits, so a narrowing conversion on the way would change the
        // printed number.
        f.Global<Action<long, System.Numerics.Vector2, System.Numerics.Vector3, Era>>("fn")!(
            1L << 40, new System.Numerics.Vector2(1, 2), new System.Numerics.Vector3(1, 2, 3), Era.Cretaceous);
        Assert.Equal("integer:1099511627776,true:2.0,true:3.0,true", f.Global<string>("got"));
    }

    [Fact]
    public void Nested_calls_read_their_own_results()
    {
        using ScriptFixture f = Fixture();
        // The global self_fn is looked up when fact runs, so it may be assigned afterwards. Each
        // level goes from Lua through Host.Apply into the delegate and back into Lua while the
        // outer n waits to be multiplied. 5 * 4 * 3 * 2 * 1 gives 120 only if every level reads
        // its own result.
        f.Run("function fact(n) if n <= 1 then return 1 end return n * Host.Apply(self_fn, n - 1) end; self_fn = D.System_Func_int_int(fact)");
        Assert.Equal(120, f.Global<Func<int, int>>("self_fn")!(5));
    }

    [Fact]
    public void A_delegate_of_a_disposed_state_does_nothing()
    {
        // Disposed by hand halfway through, because the delegate has to be called after its state
        // is gone.
        ScriptFixture f = Fixture();
        List<string> log = [];
        f.State.Log = log.Add;
        f.Run("calls = 0; fn = D.System_Func_int_int(function(v) calls = calls + 1 return v end)");
        Func<int, int> fn = f.Global<Func<int, int>>("fn")!;
        Assert.Equal(4, fn(4));
        f.Dispose();
        // The call returns the default value and leaves a line in the log, without an exception or
        // a report.
        Assert.Equal(0, fn(4));
        Assert.Empty(f.Reports);
        Assert.Contains("LuaFunction has been disposed", log);
    }

    [Fact]
    public void Typed_arguments_operators_and_out_values()
    {
        using ScriptFixture f = Fixture();
        // Twice turns 2 into 6 and then 18. Split returns true, 2 and 0.25 as three results.
        // Adding a bare Lua function to a delegate works as well, so calling d2 with 1 adds 1 and
        // then 100.
        f.Run("""
            r = Host.Twice(function(v) return v * 3 end, 2)
            ok, n, frac = Host.Split(2.25, 0, 0)
            sum = 0
            d = D.System_Action_int(function(v) sum = sum + v end)
            d2 = d + function(v) sum = sum + 100 * v end
            """);
        Assert.Equal(18, f.Global<long>("r"));
        Assert.True(f.Global<bool>("ok"));
        Assert.Equal(2.0, f.Global<double>("n"));
        Assert.Equal(0.25, f.Global<double>("frac"));
        f.Global<Action<int>>("d2")!(1);
        Assert.Equal(101, f.Global<long>("sum"));
        // Subtracting d leaves just the function that adds 100, taking the sum from 101 to 201.
        // Two delegates made separately from print compare equal in scripts too.
        f.Run("d3 = d2 - d; same = (D.System_Action_int(print) == D.System_Action_int(print))");
        f.Global<Action<int>>("d3")!(1);
        Assert.Equal(201, f.Global<long>("sum"));
        Assert.True(f.Global<bool>("same"));
    }

    [Fact]
    public void Unregistered_types_fail_and_the_cache_forgets_collected_adapters()
    {
        using ScriptFixture f = Fixture();
        // The type is checked even when no function is given, so null does not fall back to a
        // default here.
        LuaScriptException e = Assert.Throws<LuaScriptException>(() => LuaDelegates.CreateDelegate(typeof(Action<long>), null));
        Assert.Equal("Delegate System.Action<System.Int64> not register", e.Message);

        MakeAndDrop(f);
        // The order matters: Lua must first drop its hold on the delegate before the .NET
        // collector can reclaim the adapter. The cache still counts the dead entry until
        // RefreshDelegateMap removes it.
        f.State.FullGc();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(f.State.DelegateCacheCount > 0);
        f.State.RefreshDelegateMap();
        Assert.Equal(0, f.State.DelegateCacheCount);

        // Kept in a method of its own so that the calling frame holds no reference to the new
        // delegate.
        static void MakeAndDrop(ScriptFixture f) => f.Run("local d = D.System_Action(function() end)");
    }
}
