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
/// submitting thread's clock would leave out the part render scale cuts). With "--wall" it is instead
/// the render and the wait for the GL work to finish, on the wall clock. Needs a display.
/// </summary>
public sealed class RenderScaleBenchmark : IPairedBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly ManualClock _clock = new();
    private readonly byte[] _pixel = new byte[4];
    private GlTimer? _timer;
    private string _folder = "";
    private EngineCore _engine = null!;
    private EngineScope _scope;
    private RunContexts _run = null!;
    private RunContexts.Scope _contexts;
    private GlDevice _device = null!;
    private LodEnvironmentSwitcher _switcher = null!;

    string IPairedBenchmark.PairedName => "RenderScale";

    public void Setup()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(Width, Height, "render scale benchmark");
        _folder = Directory.CreateTempSubdirectory("vorn-bench-scale-").FullName;
        string content = Path.Combine(FindRepository(), "content");
        string package = new ContentBuilder(new BuildOptions(content, Path.Combine(_folder, "out"))).Build().PackagePath;

        _engine = new EngineCore(_clock);
        _engine.UsePlatform(new ApplicationOptions
        {
            PackagePath = package, DataDirectory = Path.Combine(_folder, "data"), CacheDirectory = Path.Combine(_folder, "cache"),
        });
        _scope = _engine.Enter();
        _engine.Screen.SetSize(Width, Height);
        _run = new RunContexts(_engine, TextWriter.Null);
        _contexts = _run.Enter();
        _device = GlDevice.Create(out string? reason) ?? throw new InvalidOperationException("no GL device: " + reason);
        _engine.Rendering.Device = _device;
        _timer = GlTimer.TryCreate();
        // as the client's fixed-step runs: bundles open at once, so the world is in after the same frames
        _engine.Bundles.RunWorkersInline = true;
        ClientMain.BuildGame(_engine);
        for (int i = 0; i < 600 && Vorn.Engine.Scene.GameObject.Find("Dino") is null; i++)
        {
            _clock.Advance(1.0 / 60);
            _engine.RunFrame();
        }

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
        bool wall = run.Clock == PairedClockKind.Wall || _timer is null;
        Console.WriteLine(wall ? "// the render and the wait for it, on the wall clock" : "// the GL part, from GL timer queries");
        run.Add("TopScale1", (n, _) => Frame(LodType.TOP, 1f, n, wall), 1);
        run.Add("TopScaleHalf", (n, _) => Frame(LodType.TOP, 0.5f, n, wall), 1, target: 0.4);
        run.Add("HighScale1", (n, _) => Frame(LodType.HIGH, 1f, n, wall), 1);
        run.Add("HighScaleHalf", (n, _) => Frame(LodType.HIGH, 0.5f, n, wall), 1);
    }

    public void Cleanup()
    {
        // the scenes' components give back what they hold while the contexts they use are still entered
        for (int i = _engine.Scenes.SceneCount - 1; i >= 0; i--)
        {
            foreach (Vorn.Engine.Scene.GameObject root in _engine.Scenes.GetSceneAt(i).GetRootGameObjects())
            {
                EngineObject.DestroyImmediate(root);
            }
        }

        _contexts.Dispose();
        _run.Dispose();
        _timer?.Dispose();
        _device.Dispose();
        _scope.Dispose();
        _engine.Dispose();
        RL.CloseWindow();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Runs <paramref name="count"/> frames at a tier and scale; the nanoseconds their rendering took, the frame updates left out.</summary>
    private long Frame(LodType tier, float scale, int count, bool wall)
    {
        _switcher.ltype = tier;
        _switcher.mRendererScale = scale;
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            _clock.Advance(1.0 / 60);
            _engine.RunFrame();
            RL.BeginDrawing();
            if (wall)
            {
                long start = PairedClock.Now(PairedClockKind.Wall);
                _engine.Rendering.RenderFrame(_device);
                _device.ReadPixels(null, new RectInt(0, 0, 1, 1), _pixel);
                total += PairedClock.Now(PairedClockKind.Wall) - start;
            }
            else
            {
                _timer!.Begin();
                _engine.Rendering.RenderFrame(_device);
                total += _timer.End();
            }

            RL.EndDrawing();
        }

        return total;
    }

    private static string FindRepository()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the benchmark runs from inside the repository");
    }
}
