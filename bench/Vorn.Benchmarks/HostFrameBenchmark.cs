using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Raylib;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using EngineCore = Vorn.Engine.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// One headless frame as the host runs it: mouse input fed, one engine frame with a behaviour in its
/// update, the audio and render hooks. The frame itself must not allocate.
/// </summary>
[MemoryDiagnoser]
public class HostFrameBenchmark
{
    private readonly ManualClock _clock = new();
    private EngineCore _engine = null!;
    private HeadlessHost _host = null!;
    private EngineFrameTarget _target = null!;
    private EnginePlatformFeed _feed = null!;
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineCore(_clock);
        _host = new HeadlessHost(new HostOptions(), TextWriter.Null);
        _target = new EngineFrameTarget(_engine, _host, _clock);
        _feed = new EnginePlatformFeed(_engine);
        new GameObject("label").AddComponent<Mover>();
        _feed.MouseButton(0, true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _target.Dispose();
        _host.Dispose();
        _engine.Dispose();
    }

    [Benchmark]
    public int Frame()
    {
        _x = _x > 1000f ? 0f : _x + 1f;
        _feed.MousePosition(new Vector2(_x, 300f));
        _target.RunFrame(1.0 / 60);
        return _engine.Time.FrameCount;
    }

    private sealed class Mover : Behaviour
    {
        protected override void Update() => Transform.LocalPosition += new Vector3(0.01f, 0f, 0f);
    }
}
