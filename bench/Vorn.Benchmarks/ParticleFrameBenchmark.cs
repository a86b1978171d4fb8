using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Assets;
using Vorn.Engine.Particles;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;

namespace Vorn.Benchmarks;

/// <summary>
/// One frame of 50 world-space particle systems keeping about 10,000 particles alive (each emits 200 a
/// second that live a second), beside a bare loop that ages and moves as many particles in one array (the
/// floor). <c>Step</c> is the engine's particle step; <c>StepAndDraw</c> adds a camera's render with the
/// billboards filled and sorted back to front. Neither may allocate (0 B/op).
/// </summary>
[MemoryDiagnoser]
public class ParticleFrameBenchmark : IPairedBenchmark
{
    private const int Systems = 50;
    private const float FrameTime = 1f / 60f;
    private readonly HeadlessRenderDevice _device = new() { Record = false };
    private Engine.Engine _engine = null!;
    private Particle[] _bare = null!;

    public int Alive { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine.Engine(new ManualClock());
        _engine.Screen.SetSize(640, 360);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 5, -30);
        camera.Transform.LookAt(Vector3.Zero);
        var material = new Material("sparks", _engine.Rendering.Builtins.UnlitTransparent);
        for (int i = 0; i < Systems; i++)
        {
            var go = new GameObject("effect " + i);
            go.SetActive(false);
            go.Transform.Position = new Vector3(i % 10 * 3 - 15, 0, i / 10 * 3);
            ParticleSystem system = go.AddComponent<ParticleSystem>();
            system.RandomSeed = (uint)i + 1;
            system.Main.StartLifetime = ParticleValue.Between(0.8f, 1.2f);
            system.Main.StartSpeed = 2f;
            system.Main.StartSize = 0.3f;
            system.Main.GravityModifier = 0.3f;
            system.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
            system.Emission.RateOverTime = 200f;
            system.Shape.ShapeType = ParticleSystemShapeType.Sphere;
            go.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
            go.SetActive(true);
        }

        // two seconds of frames: the stores, meshes and sort buffers reach their steady size here
        for (int i = 0; i < 120; i++)
        {
            StepAndDraw();
        }

        for (int i = 0; i < Systems; i++)
        {
            Alive += GameObject.Find("effect " + i)!.GetComponent<ParticleSystem>()!.ParticleCount;
        }

        _bare = new Particle[Alive];
        var random = new Random(5);
        for (int i = 0; i < _bare.Length; i++)
        {
            _bare[i] = new Particle
            {
                Velocity = new Vector3(random.NextSingle() - 0.5f, random.NextSingle(), random.NextSingle() - 0.5f),
                Size = 0.3f,
                RemainingLifetime = float.MaxValue,
                GravityModifier = 0.3f,
            };
        }

        Console.WriteLine($"// particles: {Systems} systems, {Alive} particles alive");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    string IPairedBenchmark.PairedName => "ParticleFrame";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(BareLoop), () => BareLoop());
        run.Add(nameof(Step), Step);
        run.Add(nameof(StepAndDraw), StepAndDraw, target: 4.0);
    }

    /// <summary>What moving the particles costs at the least: age, gravity, position and the box around them.</summary>
    [Benchmark(Baseline = true)]
    public float BareLoop()
    {
        Vector3 gravity = new(0, -9.81f, 0);
        Vector3 min = new(float.MaxValue);
        Vector3 max = new(float.MinValue);
        Particle[] particles = _bare;
        for (int i = 0; i < particles.Length; i++)
        {
            ref Particle p = ref particles[i];
            p.RemainingLifetime -= FrameTime;
            p.Velocity += gravity * (p.GravityModifier * FrameTime);
            p.Position += p.Velocity * FrameTime;
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
        }

        return max.X - min.X;
    }

    [Benchmark]
    public void Step() => _engine.Particles.Update(FrameTime);

    [Benchmark]
    public void StepAndDraw()
    {
        _engine.Particles.Update(FrameTime);
        _engine.Rendering.RenderFrame(_device);
    }
}
