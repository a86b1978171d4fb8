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

    private readonly ManualClock _clock = new();
    private readonly byte[] _pixel = new byte[4];
    private GlTimer? _timer;
    private string _folder = "";
    private EngineCore _engine = null!;
    private EngineScope _scope;
    private RunContexts _run = null!;
    private RunContexts.Scope _contexts;
    private GlDevice _device = null!;
    private MeshRenderer _ground = null!;
    private LightProbes _probes = null!;
    private int _lightmapIndex;
    private Vector4 _lightmapScaleOffset;

    string IPairedBenchmark.PairedName => "BakedLighting";

    public void Setup()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(Width, Height, "baked lighting benchmark");
        _folder = Directory.CreateTempSubdirectory("vorn-bench-baked-").FullName;
        string content = Path.Combine(Repository(), "content");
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
        _engine.Bundles.RunWorkersInline = true;
        ClientMain.BuildGame(_engine);
        for (int i = 0; i < 600 && Vorn.Engine.Scene.GameObject.Find("Dino") is null; i++)
        {
            _clock.Advance(1.0 / 60);
            _engine.RunFrame();
        }

        _ground = Vorn.Engine.Scene.GameObject.Find("Ground")?.GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException("the demo world did not come in");
        // the world's script applies the baked scene-lighting asset once the ground is in
        for (int i = 0; i < 120 && _engine.Rendering.LightProbes is null; i++)
        {
            _clock.Advance(1.0 / 60);
            _engine.RunFrame();
        }

        _probes = _engine.Rendering.LightProbes ?? throw new InvalidOperationException("the demo world's baked probes did not come in");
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
        bool wall = run.Clock == PairedClockKind.Wall || _timer is null;
        Console.WriteLine(wall ? "// the render and the wait for it, on the wall clock" : "// the GL part, from GL timer queries");
        run.Add("Plain", (n, _) => Frame(false, n, wall), 1);
        run.Add("Baked", (n, _) => Frame(true, n, wall), 1, target: 1.15);
    }

    public void Cleanup()
    {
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

    private long Frame(bool baked, int count, bool wall)
    {
        // switching costs one blend per renderer, in the first frame only; the probes set is installed once per case
        if (baked != ReferenceEquals(_engine.Rendering.LightProbes, _probes))
        {
            _engine.Rendering.LightProbes = baked ? _probes : null;
            (_ground.LightmapIndex, _ground.LightmapScaleOffset) = baked ? (_lightmapIndex, _lightmapScaleOffset) : (-1, new Vector4(1, 1, 0, 0));
        }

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

    private static string Repository()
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
