using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Animation;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using EngineHost = Vorn.Engine.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// One engine frame over 10,000 looping position tweens (one movement animator and its commander per
/// object, eases cycling through the table), beside a hand-written loop that advances the same progress,
/// evaluates the same eases and writes the same positions into the same transforms.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmark : IPairedBenchmark
{
    private const int Tweens = 10_000;
    private const float Length = 0.75f;
    private const double FrameSeconds = 1.0 / 64.0;

    private EngineHost _engine = null!;
    private ManualClock _clock = null!;
    private Transform[] _transforms = null!;
    private EaseType[] _eases = null!;
    private Vector3[] _from = null!;
    private Vector3[] _to = null!;
    private float[] _progress = null!;
    private float[] _length = null!;
    private readonly AnimationContext _animation = new();
    private AnimationContext.Scope _scope;

    [GlobalSetup]
    public void Setup()
    {
        _scope = _animation.Enter();
        _clock = new ManualClock();
        _engine = new EngineHost(_clock);
        _transforms = new Transform[Tweens];
        _eases = new EaseType[Tweens];
        _from = new Vector3[Tweens];
        _to = new Vector3[Tweens];
        _progress = new float[Tweens];
        _length = new float[Tweens];
        for (int i = 0; i < Tweens; i++)
        {
            var go = new GameObject("tween");
            var move = go.AddComponent<VornAnimatorMovement>();
            var ease = (EaseType)(i % 31);
            move.EaseTypes.AsSpan().Fill(ease);
            move.LoopMode = VornAnimator.ELoopMode.LOOP;
            move.AnimationLength = Length;
            move.IncludeZ = true;
            move.InitialPosition = new Vector3(i, 0, 0);
            move.TargetPosition = new Vector3(i, 10, i % 7);
            go.AddComponent<VornAnimatorTotalCommander>().PlayAll();
            _transforms[i] = go.Transform;
            _eases[i] = ease;
            _from[i] = move.InitialPosition;
            _to[i] = move.TargetPosition;
            _length[i] = Length;
        }

        // starts, list commits and the first passes happen here, not in the measured frames
        for (int i = 0; i < 3; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _scope.Dispose();
    }

    string IPairedBenchmark.PairedName => "Tweens";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(HandWritten), HandWritten);
        run.Add(nameof(TweenFrame), TweenFrame, target: 1.5);
    }

    /// <summary>What the tweens do, written out: progress, ease, blend, write.</summary>
    [Benchmark(Baseline = true)]
    public void HandWritten()
    {
        _clock.Advance(FrameSeconds);
        float dt = (float)FrameSeconds;
        Transform[] transforms = _transforms;
        for (int i = 0; i < transforms.Length; i++)
        {
            float t = _progress[i] + (dt / _length[i]);
            if (t >= 1f)
            {
                t = 0f;
            }

            _progress[i] = t;
            float v = EaseManager.ToEaseFunction(_eases[i])(t, 1f, 0f, 0f);
            transforms[i].LocalPosition = _from[i] + ((_to[i] - _from[i]) * v);
        }
    }

    [Benchmark]
    public void TweenFrame() => Frame();

    private void Frame()
    {
        _clock.Advance(FrameSeconds);
        _engine.RunFrame();
    }
}
