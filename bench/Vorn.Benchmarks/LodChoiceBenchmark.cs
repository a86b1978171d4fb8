/*
 * Compares the level choice made by LodMeshManager.RefreshLod with a plain loop that takes the
 * same per-part decision from arrays. Setup builds the managers, runs three frames to settle their
 * levels, then copies those levels into flat arrays which the hand loop reads and updates. From
 * then on both sides share the camera and the root bones but keep separate level state, so neither
 * run disturbs the other. The clock is not advanced while the cases are timed, so the distances
 * stay fixed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Render;
using EngineHost = Vorn.Engine.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// Choosing the levels of 2,000 four-level skinned parts (20 managers of 100) spread over a field in front
/// of one camera, beside a hand loop over the same root bones computing the same distances, distance
/// rules and triangle totals. The levels are settled in the setup, so both sides choose without swapping.
/// Goal: at most 1.5 times the hand loop, 0 B.
/// </summary>
[MemoryDiagnoser]
public class LodChoiceBenchmark : IPairedBenchmark
{
    private const int Managers = 20;
    private const int PartsPerManager = 100;
    private const int Parts = Managers * PartsPerManager;
    /// <summary>
    /// Triangle counts for levels 0 to 3, so a higher index is a coarser mesh; the managers' lists
    /// and the hand loop's total both use them.
    /// </summary>
    private static readonly int[] s_triangles = [6000, 3000, 1500, 600];
    private readonly LodMeshManager[] _managers = new LodMeshManager[Managers];
    private readonly Transform[] _roots = new Transform[Parts];
    /// <summary>
    /// Parts lie flat by manager, at m * PartsPerManager + p, so part 7 of manager 3 is at 307.
    /// _roots and _minLevels use the same index.
    /// </summary>
    private readonly int[] _levels = new int[Parts];
    private readonly int[] _minLevels = new int[Parts];
    private Camera _camera = null!;
    private EngineHost _engine = null!;
    private ManualClock _clock = null!;
    private EffectsContext.Scope _effects;

    [GlobalSetup]
    public void Setup()
    {
        _effects = new EffectsContext().Enter();
        _clock = new ManualClock();
        _engine = new EngineHost(_clock);
        var eye = new GameObject("eye");
        _camera = eye.AddComponent<Camera>();
        // The fixed seed repeats the same field on each run, which keeps separate runs comparable.
        var random = new Random(11);
        var mesh = new Mesh("level");
        for (int m = 0; m < Managers; m++)
        {
            var root = new GameObject("herd" + m);
            // The object stays inactive until LodLists is filled, so the manager is not active
            // with a half-built list.
            root.SetActive(false);
            LodMeshManager manager = root.AddComponent<LodMeshManager>();
            manager.Camera = _camera;
            manager.useActive = true;
            // One manager's parts add up to at most 100 * 6000 = 600,000 triangles, so this limit
            // is out of reach.
            manager.maxTriangles = int.MaxValue;
            for (int p = 0; p < PartsPerManager; p++)
            {
                var body = new GameObject("body");
                body.Transform.SetParent(root.Transform, false);
                var bone = new GameObject("root");
                bone.Transform.SetParent(body.Transform, false);
                bone.Transform.Position = new Vector3((float)(random.NextDouble() * 40 - 20), 0, (float)(random.NextDouble() * 20));
                SkinnedMeshRenderer target = body.AddComponent<SkinnedMeshRenderer>();
                target.RootBone = bone.Transform;
                target.SharedMesh = mesh;
                SkinnedMeshRenderer source = new GameObject("source").AddComponent<SkinnedMeshRenderer>();
                source.SharedMesh = mesh;
                manager.LodLists.Add(new LodMeshManager.LodList
                {
                    name = "part" + p,
                    targetMeshRenderer = target,
                    targetRenderer = target,
                    lodMeshInfos = [.. s_triangles.Select(t => new LodMeshManager.lodMeshInfo { trangleNum = t, lodMeshRenderer = source })],
                });
                _roots[(m * PartsPerManager) + p] = bone.Transform;
            }

            root.SetActive(true);
            _managers[m] = manager;
        }

        // The levels have to settle before they are copied below; otherwise the hand loop would
        // start from a state the managers then leave.
        for (int i = 0; i < 3; i++)
        {
            _clock.Advance(1.0 / 60);
            _engine.RunFrame();
            ManagersChoose();
        }

        for (int m = 0; m < Managers; m++)
        {
            for (int p = 0; p < PartsPerManager; p++)
            {
                LodMeshManager.LodList part = _managers[m].LodLists[p];
                _levels[(m * PartsPerManager) + p] = part.currLevel;
                _minLevels[(m * PartsPerManager) + p] = part.GetMinLevel();
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _effects.Dispose();
    }

    string IPairedBenchmark.PairedName => "LodChoice";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(HandLoop), () => HandLoop(), Parts);
        run.Add(nameof(ManagersChoose), () => ManagersChoose(), Parts, target: 1.5);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Parts)]
    public int HandLoop()
    {
        Vector3 eye = _camera.Transform.Position;
        float fov = _camera.FieldOfView;
        int total = 0;
        for (int i = 0; i < Parts; i++)
        {
            int level = _levels[i];
            int rule = LodMeshManager.DistanceRule(s_triangles.Length - 1, level, Vector3.Distance(eye, _roots[i].Position) * fov);
            // A negative rule leaves both the level and the minimum level as they were.
            if (rule >= 0)
            {
                _minLevels[i] = rule;
                // The level only moves towards coarser: level 1 with rule 2 becomes 2 and adds
                // 1500 triangles, while level 1 with rule 0 stays 1 and adds 3000.
                level = Math.Max(level, rule);
                _levels[i] = level;
            }

            total += s_triangles[level];
        }

        // At most 2000 * 6000 = 12,000,000, which fits an int; returning it keeps the loop's work
        // from being optimised away.
        return total;
    }

    [Benchmark(OperationsPerInvoke = Parts)]
    public int ManagersChoose()
    {
        for (int m = 0; m < _managers.Length; m++)
        {
            _managers[m].RefreshLod();
        }

        return _managers[0].LodLists[0].currLevel;
    }
}
