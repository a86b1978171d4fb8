using Raylib_cs;
using Vorn.App;
using Vorn.Benchmarks.Paired;
using Vorn.Build;
using Vorn.Client;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Platform;
using Vorn.Engine.Raylib.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Timing;
using Vorn.Render;
using EngineCore = Vorn.Engine.Engine;
using RL = Raylib_cs.Raylib;

namespace Vorn.Benchmarks;

/// <summary>
/// One frame of the demo world (the client's game started on the repository's content: the world, the
/// dinosaur and the widget screens as its scripts place them) drawn
/// through the GL device in a 1280x720 hidden window at render scale 0.5 against the same frame at 1.0,
/// at the TOP tier (bloom and vignette on) and at HIGH. A case's time is the GL part of its frames: the time the GL work of the
/// frame's render took, as a GL timer query reports it (llvmpipe fills on threads of its own, so the
/// submitting thread's clock would leave out the part render scale cuts), begun once the GL has settled
/// (see <see cref="GlTimer.Settle"/>). With "--wall" it is instead
/// the render and the wait for the GL work to finish, on the wall clock. With <see cref="Parts"/> a case's
/// time is only the part of the world camera's frame that the scale changes: from its first opaque draw
/// to the end of its post-processing, a GL timer query around just that (the shadow map and the cameras
/// drawing into textures before it, the copy to the screen and the widget screens after it are left out).
/// Needs a display.
/// </summary>
public sealed class RenderScaleBenchmark : IPairedBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly byte[] _pixel = new byte[4];
    private DemoWorldBench _world = null!;
    private LodEnvironmentSwitcher _switcher = null!;
    private long _partTime;
    private int _partCameras;
    private bool _partRunning;
    private bool _watching;

    /// <summary>Times the world pass and post-processing alone instead of the whole frame.</summary>
    public bool Parts { get; init; }

    string IPairedBenchmark.PairedName => Parts ? "RenderScaleParts" : "RenderScale";

    public void Setup()
    {
        _world = new DemoWorldBench(Width, Height, "render scale benchmark");
        _switcher = Vorn.Engine.Scene.GameObject.Find("Lighting")?.GetComponent<LodEnvironmentSwitcher>()
            ?? throw new InvalidOperationException("the demo world did not come in with its quality tiers");
        foreach (LodType tier in new[] { LodType.TOP, LodType.HIGH })
        {
            foreach (float scale in new[] { 1f, 0.5f })
            {
                Frame(tier, scale, 3, wall: true);
            }
        }
    }

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        bool wall = run.Clock == PairedClockKind.Wall || _world.Timer is null;
        if (Parts && wall)
        {
            Console.WriteLine("// the world pass and post-processing are timed with GL timer queries only: no cases on the wall clock");
            return;
        }

        Console.WriteLine(Parts ? "// the world pass and post-processing, from GL timer queries around just them"
            : wall ? "// the render and the wait for it, on the wall clock" : "// the GL part, from GL timer queries");
        run.TimedBy = wall ? null : "GL timer queries";
        run.Add("TopScale1", (n, _) => Frame(LodType.TOP, 1f, n, wall), 1);
        run.Add("TopScaleHalf", (n, _) => Frame(LodType.TOP, 0.5f, n, wall), 1, target: Parts ? 0.35 : 0.4);
        run.Add("HighScale1", (n, _) => Frame(LodType.HIGH, 1f, n, wall), 1);
        run.Add("HighScaleHalf", (n, _) => Frame(LodType.HIGH, 0.5f, n, wall), 1);
    }

    public void Cleanup() => _world.Dispose();

    /// <summary>Runs <paramref name="count"/> frames at a tier and scale; the nanoseconds their rendering took, the frame updates left out.</summary>
    private long Frame(LodType tier, float scale, int count, bool wall)
    {
        _switcher.ltype = tier;
        _switcher.mRendererScale = scale;
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            _world.Clock.Advance(1.0 / 60);
            _world.Engine.RunFrame();
            RL.BeginDrawing();
            if (Parts)
            {
                _partTime = 0;
                _partCameras = 0;
                WatchWorldRenderer();
                _world.Engine.Rendering.RenderFrame(_world.Device);
                if (_partCameras != 1)
                {
                    throw new InvalidOperationException($"{_partCameras} world cameras were timed in a frame, not one");
                }

                total += _partTime;
            }
            else if (wall)
            {
                long start = PairedClock.Now(PairedClockKind.Wall);
                _world.Engine.Rendering.RenderFrame(_world.Device);
                _world.Device.ReadPixels(null, new RectInt(0, 0, 1, 1), _pixel);
                total += PairedClock.Now(PairedClockKind.Wall) - start;
            }
            else
            {
                // the frame update's GL work and the driver's wake-up stay out of the render's time
                _world.Timer!.Settle();
                _world.Timer.Begin();
                _world.Engine.Rendering.RenderFrame(_world.Device);
                total += _world.Timer.End();
            }

            RL.EndDrawing();
        }

        return total;
    }

    /// <summary>The timer starts at the world renderer's first opaque draw of the main camera and stops when its picture is finished.</summary>
    private void WatchWorldRenderer()
    {
        if (_world.Engine.Rendering.Pipeline?.GetRenderData(0) is { } data && data.GetFeatureByName(PartStart.FeatureName) is null)
        {
            data.AddFeature(new PartStart(this));
        }

        if (_watching)
        {
            return;
        }

        _watching = true;
        _world.Engine.Rendering.PictureFinished += camera =>
        {
            if (_partRunning && IsWorldCamera(camera))
            {
                _partTime += _world.Timer!.End();
                _partRunning = false;
                _partCameras++;
            }
        };
    }

    private bool IsWorldCamera(Vorn.Engine.Rendering.Camera camera) => ReferenceEquals(camera, _world.Engine.Rendering.MainCamera);

    /// <summary>Starts the timer before the world camera's first opaque draw, after its shadow map and clear.</summary>
    private sealed class PartStart : RendererFeature
    {
        public const string FeatureName = "scaled part timer";
        private readonly RenderScaleBenchmark _bench;

        public PartStart(RenderScaleBenchmark bench)
            : base(FeatureName)
        {
            _bench = bench;
            Event = RenderPassEvent.BeforeRenderingOpaques;
        }

        protected internal override void Execute(PipelineFrame frame)
        {
            if (!_bench._partRunning && _bench.IsWorldCamera(frame.Camera))
            {
                _bench._world.Timer!.Begin();
                _bench._partRunning = true;
            }
        }
    }
}
