using System.Numerics;
using Raylib_cs;
using Vorn.App;
using Vorn.Benchmarks.Paired;
using Vorn.Build;
using Vorn.Client;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Platform;
using Vorn.Engine.Raylib.Rendering;
using Vorn.Engine.Rendering;
using Vorn.Engine.Timing;
using EngineCore = Vorn.Engine.Engine;
using RL = Raylib_cs.Raylib;

namespace Vorn.Benchmarks;

/// <summary>
/// The lit frame of the demo world (1280x720, hidden window) with its baked lighting, against the same frame
/// without: the light baker's lightmap on the ground and its grid of light probes lighting every other
/// renderer (the dinosaur, the buildings and the grass among them). A case's time is the GL part of its frames, from GL timer queries ("--wall": the
/// render and the wait for it). Needs a display.
/// </summary>
public sealed class BakedLightingBenchmark : IPairedBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly byte[] _pixel = new byte[4];
    private DemoWorldBench _world = null!;
    private MeshRenderer _ground = null!;
    private LightProbes _probes = null!;
    private int _lightmapIndex;
    private Vector4 _lightmapScaleOffset;

    string IPairedBenchmark.PairedName => "BakedLighting";

    public void Setup()
    {
        _world = new DemoWorldBench(Width, Height, "baked lighting benchmark");
        _ground = Vorn.Engine.Scene.GameObject.Find("Ground")?.GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException("the demo world did not come in");
        // the world's script applies the baked scene-lighting asset once the ground is in
        _world.Step(120, () => _world.Engine.Rendering.LightProbes is not null);

        _probes = _world.Engine.Rendering.LightProbes ?? throw new InvalidOperationException("the demo world's baked probes did not come in");
        (_lightmapIndex, _lightmapScaleOffset) = (_ground.LightmapIndex, _ground.LightmapScaleOffset);
        if (_lightmapIndex < 0)
        {
            throw new InvalidOperationException("the demo ground has no baked lightmap");
        }
        foreach (bool baked in new[] { false, true })
        {
            Frame(baked, 3, wall: true);
        }
    }

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        bool wall = run.Clock == PairedClockKind.Wall || _world.Timer is null;
        Console.WriteLine(wall ? "// the render and the wait for it, on the wall clock" : "// the GL part, from GL timer queries");
        run.TimedBy = wall ? null : "GL timer queries";
        run.Add("Plain", (n, _) => Frame(false, n, wall), 1);
        run.Add("Baked", (n, _) => Frame(true, n, wall), 1, target: 1.15);
    }

    public void Cleanup() => _world.Dispose();

    private long Frame(bool baked, int count, bool wall)
    {
        // switching costs one blend per renderer, in the first frame only; the probes set is installed once per case
        if (baked != ReferenceEquals(_world.Engine.Rendering.LightProbes, _probes))
        {
            _world.Engine.Rendering.LightProbes = baked ? _probes : null;
            (_ground.LightmapIndex, _ground.LightmapScaleOffset) = baked ? (_lightmapIndex, _lightmapScaleOffset) : (-1, new Vector4(1, 1, 0, 0));
        }

        long total = 0;
        for (int i = 0; i < count; i++)
        {
            _world.Clock.Advance(1.0 / 60);
            _world.Engine.RunFrame();
            RL.BeginDrawing();
            if (wall)
            {
                long start = PairedClock.Now(PairedClockKind.Wall);
                _world.Engine.Rendering.RenderFrame(_world.Device);
                _world.Device.ReadPixels(null, new RectInt(0, 0, 1, 1), _pixel);
                total += PairedClock.Now(PairedClockKind.Wall) - start;
            }
            else
            {
                _world.Timer!.Begin();
                _world.Engine.Rendering.RenderFrame(_world.Device);
                total += _world.Timer.End();
            }

            RL.EndDrawing();
        }

        return total;
    }
}
