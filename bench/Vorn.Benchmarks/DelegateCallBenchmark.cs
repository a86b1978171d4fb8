using BenchmarkDotNet.Attributes;
using Vorn.Lua;
using Vorn.Script;

namespace Vorn.Benchmarks;

/// <summary>
/// C# calling a script callback of two integers with one integer result through a delegate made by the
/// factory, against the same loop done by hand on KeraLua: registry reference, two pushes, protected call,
/// read, pop. One invocation is 1,000,000 calls.
/// </summary>
[MemoryDiagnoser]
public class DelegateCallBenchmark
{
    private const int Calls = 1_000_000;

    private readonly List<double> _pairedRatios = [];
    private LuaState _state = null!;
    private KeraLua.Lua _lua = null!;
    private Comparison<int> _delegate = null!;
    private int _reference;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        DelegateFactory.Register();
        _state.DoString("function cmp(a, b) return a - b end");
        // the delegate's adapter owns the handle from here on
        LuaFunction cmp = _state.GetFunction("cmp")!;
        _delegate = (Comparison<int>)DelegateFactory.CreateDelegate(typeof(Comparison<int>), cmp);
        _lua = _state.Lua;
        _lua.GetGlobal("cmp");
        _reference = _lua.Ref(KeraLua.LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_pairedRatios.Count > 0)
        {
            _pairedRatios.Sort();
            Console.WriteLine("// paired delegate/raw ratio, median of " + _pairedRatios.Count + " rounds: " +
                _pairedRatios[_pairedRatios.Count / 2].ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        }

        _state.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public long Raw()
    {
        KeraLua.Lua lua = _lua;
        long sum = 0;
        for (int i = 0; i < Calls; i++)
        {
            lua.RawGetInteger(KeraLua.LuaRegistry.Index, _reference);
            lua.PushInteger(i);
            lua.PushInteger(2);
            lua.PCall(2, 1, 0);
            sum += lua.ToInteger(-1);
            lua.Pop(1);
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public long Delegate()
    {
        Comparison<int> d = _delegate;
        long sum = 0;
        for (int i = 0; i < Calls; i++)
        {
            sum += d(i, 2);
        }

        return sum;
    }

    /// <summary>Raw then delegate in the same round, so machine noise hits both; the ratio is printed at cleanup.</summary>
    [Benchmark(OperationsPerInvoke = 2 * Calls)]
    public long Paired()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long a = Raw();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        long b = Delegate();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        _pairedRatios.Add((double)(t2 - t1) / (t1 - t0));
        return a + b;
    }
}
