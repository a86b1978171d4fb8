using System.Numerics;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using ConfigFlags = Raylib_cs.ConfigFlags;
using Vorn.Benchmarks.Paired;
using Vorn.Build;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Raylib.Rendering;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Render;
using Vorn.Resources;
using EngineCore = Vorn.Engine.Engine;
using RL = Raylib_cs.Raylib;

namespace Vorn.Benchmarks;

/// <summary>
/// The anti-aliasing passes of a 1280x720 picture (a field of turned cubes, drawn once) through the GL
/// device in a hidden window, each written into the same target: the baseline is a plain full-screen copy
/// of the picture; FXAA (green luminance) and SMAA at high quality are the content's shaders with the
/// generated lookup textures. A case's time is the wall time from handing the pass to the GL, idle, until the
/// GL has finished it: on the software GL that is every part of its work, the binning on this thread and the
/// rasterising threads alike. Its timer queries are no clock to compare passes by: a query over one target
/// leaves out work that a query over several targets counts (two chained copies read 6x one copy there, 2x
/// on the wall clock; <c>CopyTwice</c> keeps that check in every run). The setup stops unless each pass
/// blended the copy's edges in the target. Needs a display.
/// </summary>
public sealed class AntialiasBenchmark : IPairedBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly ManualClock _clock = new();
    private GlTimer? _timer;
    private EngineCore _engine = null!;
    private EngineScope _scope;
    private ResourceContext.Scope _resources;
    private GlDevice _device = null!;
    private RenderTexture _picture = null!;
    private RenderTexture _target = null!;
    private RenderTexture _between = null!;
    private FastApproximateAntiAliasing _fxaa = null!;
    private SubpixelMorphologicalAntialiasing _smaa = null!;

    string IPairedBenchmark.PairedName => "Antialias";

    public void Setup()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        BenchWindow.Open(Width, Height, "anti-aliasing benchmark");
        _engine = new EngineCore(_clock);
        _scope = _engine.Enter();
        _engine.Screen.SetSize(Width, Height);
        _engine.LogSink = (kind, message) =>
        {
            if (kind is LogKind.Error or LogKind.Exception or LogKind.Warning)
            {
                throw new InvalidOperationException(message);
            }
        };
        RenderWorld world = _engine.Rendering;
        _timer = GlTimer.TryCreate() ?? throw new InvalidOperationException("the GL library has no timer queries");
        _resources = new ResourceContext { FindEngineShader = world.FindShader }.Enter();
        _device = GlDevice.Create(out string? reason) ?? throw new InvalidOperationException("no GL device: " + reason);
        world.Device = _device;
        string shaders = Path.Combine(FindRepository(), "content", "res", "Shaders", "common");
        foreach (string name in new[] { "fxaa", "smaa" })
        {
            world.RegisterShader(ResourceImporter.LoadShaderFile(Path.Combine(shaders, name + ".shader.json")));
        }

        _picture = new RenderTexture(Width, Height, 24) { Name = "picture" };
        _target = new RenderTexture(Width, Height) { Name = "target" };
        _between = new RenderTexture(Width, Height) { Name = "between" };
        var cameraObject = new GameObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 6, -12);
        cameraObject.Transform.LookAt(Vector3.Zero);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.55f, 0.74f, 0.88f, 1);
        camera.TargetTexture = _picture;
        var random = new Random(5);
        Mesh cube = PrimitiveMeshes.Cube();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("cube " + i);
            go.Transform.Position = new Vector3(random.NextSingle() * 24 - 12, random.NextSingle() * 3, random.NextSingle() * 20 - 6);
            go.Transform.Rotation = QuaternionMath.Euler(new Vector3(random.NextSingle() * 90, random.NextSingle() * 90, 0));
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(world.Builtins.Unlit) { Color = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1) };
        }

        RL.BeginDrawing();
        world.RenderFrame(_device);
        RL.EndDrawing();
        camera.Enabled = false;

        var effects = new GameObject("effects");
        _fxaa = effects.AddComponent<FastApproximateAntiAliasing>();
        _smaa = effects.AddComponent<SubpixelMorphologicalAntialiasing>();
        _smaa.area = LoadTexture("smaa_area");
        _smaa.search = LoadTexture("smaa_search");
        for (int i = 0; i < 3; i++)
        {
            Copy(1);
            Fxaa(1);
            Smaa(1);
        }

        // each pass must reach the target and blend edges there: a pass drawn elsewhere, or blending
        // nothing, would be timed for work it did not do
        Copy(1);
        byte[] copied = world.ReadPixels(_target);
        Fxaa(1);
        CheckBlended("FXAA", copied, world.ReadPixels(_target));
        Smaa(1);
        CheckBlended("SMAA", copied, world.ReadPixels(_target));
    }

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        Console.WriteLine("// from the GL idle until it finished the pass, on the wall clock; CopyTwice copies through a second target (about 2 on a clock that counts all of the GL's work)");
        run.TimedBy = "the wall clock, the GL idle before and finished inside";
        run.Add("Copy", (n, _) => Copy(n), 1);
        run.Add("Fxaa", (n, _) => Fxaa(n), 1, target: 3);
        run.Add("Smaa", (n, _) => Smaa(n), 1, target: 6);
        run.Add("CopyTwice", (n, _) => CopyTwice(n), 1);
    }

    public void Cleanup()
    {
        _timer?.Dispose();
        _picture.Release();
        _target.Release();
        _between.Release();
        _resources.Dispose();
        _device.Dispose();
        _scope.Dispose();
        _engine.Dispose();
        RL.CloseWindow();
    }

    private long Copy(int count) => Timed(count, () => _engine.Rendering.Blit(_picture, _target));

    private long Fxaa(int count) => Timed(count, () => _fxaa.OnRenderImage(_picture, _target));

    private long Smaa(int count) => Timed(count, () => _smaa.OnRenderImage(_picture, _target));

    private long CopyTwice(int count) => Timed(count, () =>
    {
        _engine.Rendering.Blit(_picture, _between);
        _engine.Rendering.Blit(_between, _target);
    });

    private long Timed(int count, Action pass)
    {
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            RL.BeginDrawing();
            _timer!.Settle();
            long start = PairedClock.Now(PairedClockKind.Wall);
            pass();
            _timer.Finish();
            total += PairedClock.Now(PairedClockKind.Wall) - start;
            RL.EndDrawing();
        }

        return total;
    }

    private static void CheckBlended(string pass, byte[] copied, byte[] passed)
    {
        int changed = 0;
        for (int i = 0; i < copied.Length; i++)
        {
            if (Math.Abs(copied[i] - passed[i]) > 8)
            {
                changed++;
            }
        }

        // the cubes' edges are a few percent of the picture
        if (changed < copied.Length / 1000)
        {
            throw new InvalidOperationException($"{pass} changed {changed} channels of the copied picture: it did not reach the target");
        }
    }

    private static Texture2D LoadTexture(string name)
    {
        byte[] png = File.ReadAllBytes(Path.Combine(FindRepository(), "content", "res", "Textures", "Effects", name + ".png"));
        return PngDecoder.TryDecode(png, out int w, out int h, out byte[] rgba, out string error)
            ? new Texture2D(name, w, h, rgba)
            : throw new InvalidOperationException(name + ": " + error);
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
