/*
 * Times one small addition called from a Lua loop through four routes: a bare C function, a bound
 * function, the same binding pushed unwrapped, and a binding in a second state that has the
 * trampoline turned off. Setup registers the functions, compiles one driver script per route and
 * keeps a handle to each, so a benchmark method only invokes its driver with the call count.
 * Paired also runs bare and bound back to back and collects their time ratios, which Cleanup
 * reduces to a median before it disposes both states.
 */
using BenchmarkDotNet.Attributes;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Benchmarks;

/// <summary>
/// A script calling a bound static function with two numbers, against the same loop calling a KeraLua C
/// function registered with no wrapper. One invocation is 2,000,000 calls from one script loop. Bound goes
/// through the native trampoline; Wrapped is the fallback that raises errors through a Lua wrapper.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmark
{
    private const int Calls = 2_000_000;

    /// <summary>
    /// Static because BareAdd is a static callback that has no instance to read from; Setup must
    /// assign it before a script calls bareadd.
    /// </summary>
    private static KeraLua.Lua? s_lua;
    /// <summary>
    /// Held in a static field so the delegate is not garbage collected while native Lua still holds
    /// its function pointer.
    /// </summary>
    private static readonly KeraLua.LuaFunction s_bare = BareAdd;

    private LuaState _state = null!;
    private LuaFunction _runBare = null!;
    private LuaFunction _runBound = null!;
    private LuaFunction _runRaw = null!;
    private LuaState _wrappedState = null!;
    private LuaFunction _runWrapped = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.BeginModule(null);
        _state.RegFunction("add", LuaFn.Of("add", static (double a, double b) => a + b));
        _state.EndModule();
        s_lua = _state.Lua;
        s_lua.Register("bareadd", s_bare);
        // Leaves the function on top of the Lua stack, from where SetGlobal pops it and names it;
        // nothing may be pushed between the two calls.
        _state.PushUnwrapped(_state.Handle, LuaFn.Of("add", static (double a, double b) => a + b));
        s_lua.SetGlobal("rawadd");
        // Each driver copies the global into a local first, so the loop times the call and not a
        // global lookup per pass. The result is the last sum: n = 3 gives 3 + 2 = 5, and n = 0
        // gives 0.
        _state.DoString("""
            function runbound(n) local f, s = add, 0 for i = 1, n do s = f(i, 2) end return s end
            function runraw(n) local f, s = rawadd, 0 for i = 1, n do s = f(i, 2) end return s end
            function runbare(n) local f, s = bareadd, 0 for i = 1, n do s = f(i, 2) end return s end
            """);
        _runBare = _state.GetFunction("runbare")!;
        _runBound = _state.GetFunction("runbound")!;
        _runRaw = _state.GetFunction("runraw")!;
        if (!_state.UsesTrampoline)
        {
            Console.WriteLine("// warning: the trampoline library is missing; Bound measures the Lua wrapper");
        }

        // The trampoline is chosen per state, so the wrapped route needs its own; its driver can
        // therefore reuse the name runbound.
        _wrappedState = new LuaState(null, null, useTrampoline: false);
        _wrappedState.BeginModule(null);
        _wrappedState.RegFunction("add", LuaFn.Of("add", static (double a, double b) => a + b));
        _wrappedState.EndModule();
        _wrappedState.DoString("function runbound(n) local f, s = add, 0 for i = 1, n do s = f(i, 2) end return s end");
        _runWrapped = _wrappedState.GetFunction("runbound")!;
    }

    private readonly List<double> _pairedRatios = [];

    [GlobalCleanup]
    public void Cleanup()
    {
        // The list is empty when Paired was not among the benchmarks run, and there is then no
        // median to index.
        if (_pairedRatios.Count > 0)
        {
            _pairedRatios.Sort();
            // Count / 2 takes the upper middle value for an even count: with 4 rounds it is index
            // 2, the third smallest.
            Console.WriteLine("// paired bound/bare ratio, median of " + _pairedRatios.Count + " rounds: " +
                _pairedRatios[_pairedRatios.Count / 2].ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        }

        _state.Dispose();
        _wrappedState.Dispose();
    }

    /// <summary>Bare then bound in the same round, so machine noise hits both; the ratio is printed at cleanup.</summary>
    [Benchmark(OperationsPerInvoke = 2 * Calls)]
    public double Paired()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        double a = _runBare.Invoke<int, double>(Calls);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        double b = _runBound.Invoke<int, double>(Calls);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Both runs make the same number of calls, so the raw tick counts divide directly: 30 ms
        // bound over 20 ms bare records 1.5.
        _pairedRatios.Add((double)(t2 - t1) / (t1 - t0));
        return a + b;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double Bare() => _runBare.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double Bound() => _runBound.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double Wrapped() => _runWrapped.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double Raw() => _runRaw.Invoke<int, double>(Calls);

    /// <summary>
    /// Reads its arguments from stack slots 1 and 2 through the shared s_lua, so no wrapper object
    /// is made per call. The returned 1 tells Lua how many results were pushed.
    /// </summary>
    private static int BareAdd(IntPtr l)
    {
        KeraLua.Lua lua = s_lua!;
        double a = lua.ToNumber(1);
        double b = lua.ToNumber(2);
        lua.PushNumber(a + b);
        return 1;
    }
}
