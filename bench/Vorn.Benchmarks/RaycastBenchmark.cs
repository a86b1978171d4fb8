using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;
using Vorn.Benchmarks.Paired;

namespace Vorn.Benchmarks;

/// <summary>
/// One frame's 1,000 nearest-hit ray casts against static boxes, through the world's broad phase and exact
/// shape tests, beside a brute-force loop of ray-box tests over every collider's bounds. The field grows
/// with the collider count at the same density, so the brute force grows with it and the tree does not.
/// Goals: at most 2 times the brute force at 2,000 colliders, under 0.5 at 20,000.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmark : IPairedBenchmark
{
    private const int Rays = 1000;
    private readonly Ray[] _rays = new Ray[Rays];
    private Engine.Engine _engine = null!;
    private Bounds[] _bounds = [];

    [Params(2_000, 20_000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine.Engine();
        var random = new Random(7);
        float side = MathF.Sqrt(Colliders) * 4.5f;
        _bounds = new Bounds[Colliders];
        for (int i = 0; i < Colliders; i++)
        {
            var go = new GameObject("rock" + i);
            go.Transform.Position = new Vector3(Next(random, 0f, side), Next(random, 0f, 2f), Next(random, 0f, side));
            go.Transform.Rotation = QuaternionMath.Euler(0f, Next(random, 0f, 360f), 0f);
            BoxCollider box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(Next(random, 0.5f, 3f), Next(random, 0.5f, 3f), Next(random, 0.5f, 3f));
        }

        _engine.Physics.SyncTransforms();
        int n = 0;
        foreach (GameObject root in _engine.Scenes.ActiveScene.GetRootGameObjects())
        {
            _bounds[n++] = root.GetComponent<BoxCollider>()!.Bounds;
        }

        for (int i = 0; i < Rays; i++)
        {
            float angle = Next(random, 0f, MathF.Tau);
            _rays[i] = new Ray(new Vector3(Next(random, 0f, side), 1f, Next(random, 0f, side)),
                new Vector3(MathF.Cos(angle), Next(random, -0.1f, 0.1f), MathF.Sin(angle)));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    string IPairedBenchmark.PairedName => "Raycast" + Colliders;

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(BruteForceBounds), () => BruteForceBounds(), Rays);
        run.Add(nameof(WorldRaycast), () => WorldRaycast(), Rays, target: Colliders >= 20_000 ? 0.5 : 2.0);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public int BruteForceBounds()
    {
        int hits = 0;
        foreach (Ray ray in _rays)
        {
            float best = float.PositiveInfinity;
            for (int i = 0; i < _bounds.Length; i++)
            {
                if (_bounds[i].IntersectRay(ray, out float distance) && distance < best)
                {
                    best = distance;
                }
            }

            hits += best < float.PositiveInfinity ? 1 : 0;
        }

        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int WorldRaycast()
    {
        PhysicsWorld world = _engine.Physics;
        int hits = 0;
        foreach (Ray ray in _rays)
        {
            hits += world.Raycast(ray, out _) ? 1 : 0;
        }

        return hits;
    }

    private static float Next(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));
}
