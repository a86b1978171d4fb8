using System.Collections;
using BenchmarkDotNet.Attributes;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using EngineHost = Vorn.Engine.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// One engine frame over 10,000 updating behaviours, 1,000 of them also running a routine that yields
/// every frame, beside a bare loop making the same 10,000 virtual calls on the same behaviours, and a
/// bare loop over 10,000 small objects packed together (what the memory layout alone costs).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark : IPairedBenchmark
{
    private const int Behaviours = 10_000;
    [Params(0, 1000)]
    public int Routines { get; set; }

    private EngineHost _engine = null!;
    private ManualClock _clock = null!;
    // typed as the base so the bare loop makes the same virtual call the engine makes: over a sealed
    // element type the compiler would drop the call and the type check, and with them a memory access
    private Behaviour[] _tickers = null!;
    private BareTicker[] _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _engine = new EngineHost(_clock);
        _tickers = new Behaviour[Behaviours];
        for (int i = 0; i < Behaviours; i++)
        {
            Ticker ticker = new GameObject("ticker").AddComponent<Ticker>();
            _tickers[i] = ticker;
            if (i < Routines)
            {
                ticker.StartCoroutine(ticker.Spin());
            }
        }

        _bare = new BareTicker[Behaviours];
        for (int i = 0; i < Behaviours; i++)
        {
            _bare[i] = i % 2 == 0 ? new BareTicker() : new OtherBareTicker();
        }

        // starts, list commits and first growth happen here, not in the measured frames
        for (int i = 0; i < 3; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    string IPairedBenchmark.PairedName => "FrameLoop";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(BareLoop), BareLoop);
        // the floor: the same calls with nothing between the objects in memory
        run.Add(nameof(BareLoopPacked), BareLoopPacked);
        run.Add(nameof(EngineFrame), EngineFrame, target: 1.5);
    }

    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        Behaviour[] items = _tickers;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].InvokeUpdate();
        }
    }

    [Benchmark]
    public void BareLoopPacked()
    {
        BareTicker[] items = _bare;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].Update();
        }
    }

    [Benchmark]
    public void EngineFrame() => Frame();

    private void Frame()
    {
        // 1/64 s: below the fixed step, so most frames have no fixed step, as at 60 fps
        _clock.Advance(1.0 / 64.0);
        _engine.RunFrame();
    }

    public sealed class Ticker : Behaviour
    {
        private int _count;

        public int Count => _count;

        protected override void Update() => _count++;

        public IEnumerator Spin()
        {
            while (true)
            {
                _count++;
                yield return null;
            }
        }
    }

    public class BareTicker
    {
        protected int Calls;

        public virtual void Update() => Calls++;
    }

    public sealed class OtherBareTicker : BareTicker
    {
        public override void Update() => Calls += 2;
    }
}
