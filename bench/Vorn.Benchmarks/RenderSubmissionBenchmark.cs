using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vorn.Benchmarks.Paired;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Raylib.Rendering;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using EngineCore = Vorn.Engine.Engine;
using EngineColor = Vorn.Engine.Mathematics.Color;
using EngineMaterial = Vorn.Engine.Assets.Material;
using EngineMesh = Vorn.Engine.Assets.Mesh;
using RL = Raylib_cs.Raylib;

namespace Vorn.Benchmarks;

/// <summary>
/// 5,000 mesh renderers sharing 10 materials, half of them behind the camera: one frame of the engine's
/// culling, sorting and GL submission, against a hand-written Raylib loop that draws the visible ones
/// instanced, one call per material, through a shader of its own with the camera's matrix. The setup checks
/// that both draw the same picture. Needs a display (it opens a small hidden window); the engine's frame
/// must not allocate. The paired run ("paired render") times the submitting thread, where culling, sorting
/// and the GL calls run; the drawing itself runs on the driver's threads.
/// </summary>
[MemoryDiagnoser]
public class RenderSubmissionBenchmark : IPairedBenchmark
{
    private const int Renderers = 5000;
    private const int Materials = 10;
    private const int WindowSize = 64;

    private readonly ManualClock _clock = new();
    private EngineCore _engine = null!;
    private EngineScope _scope;
    private GlDevice _device = null!;
    private Raylib_cs.Mesh _raylibMesh;
    private Raylib_cs.Material[] _raylibMaterials = [];
    private Matrix4x4[][] _visibleByMaterial = [];
    private Raylib_cs.Shader _raylibShader;
    private int _worldToClipLocation;
    private int _colourLocation;
    private Vector4[] _colours = [];
    private Matrix4x4 _worldToClip;
    private EngineColor _background;

    [GlobalSetup]
    public void Setup()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(WindowSize, WindowSize, "render benchmark");
        _engine = new EngineCore(_clock);
        _scope = _engine.Enter();
        _engine.Screen.SetSize(WindowSize, WindowSize);
        _device = GlDevice.Create(out string? reason) ?? throw new InvalidOperationException("no GL device: " + reason);
        RenderWorld world = _engine.Rendering;
        world.Device = _device;

        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.FarClipPlane = 200f;
        EngineMesh cube = PrimitiveMeshes.Cube();
        var materials = new EngineMaterial[Materials];
        for (int m = 0; m < Materials; m++)
        {
            materials[m] = new EngineMaterial(world.Builtins.Unlit) { Color = Colour(m) };
        }

        var visible = new List<Matrix4x4>[Materials];
        for (int m = 0; m < Materials; m++)
        {
            visible[m] = new List<Matrix4x4>();
        }

        var random = new Random(7);
        for (int i = 0; i < Renderers; i++)
        {
            // even ones in front of the camera (looking along +z), odd ones behind it
            float z = 5f + (float)random.NextDouble() * 60f;
            var position = new Vector3(((float)random.NextDouble() - 0.5f) * z * 0.8f, ((float)random.NextDouble() - 0.5f) * z * 0.8f, i % 2 == 0 ? z : -z);
            var go = new GameObject("r" + i);
            go.Transform.Position = position;
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            int m = i / 2 % Materials;
            go.AddComponent<MeshRenderer>().SharedMaterial = materials[m];
            if (i % 2 == 0)
            {
                visible[m].Add(go.Transform.LocalToWorldMatrix);
            }
        }

        // the baseline: the same cube and colours through Raylib's instanced mesh path and a shader of its own
        _raylibMesh = InstancedBaseline.Mesh(cube);
        RL.UploadMesh(ref _raylibMesh, false);
        (_raylibShader, _worldToClipLocation, _colourLocation) = InstancedBaseline.LoadShader();
        _background = camera.BackgroundColor;
        _raylibMaterials = new Raylib_cs.Material[Materials];
        _colours = new Vector4[Materials];
        _visibleByMaterial = new Matrix4x4[Materials][];
        for (int m = 0; m < Materials; m++)
        {
            _raylibMaterials[m] = RL.LoadMaterialDefault();
            _raylibMaterials[m].Shader = _raylibShader;
            // the colour as the engine hands it to GL, not rounded to bytes first
            EngineColor c = Colour(m);
            _colours[m] = new Vector4(c.R, c.G, c.B, c.A);

            // Raylib's matrices are the transpose of the engine's
            _visibleByMaterial[m] = visible[m].Select(Matrix4x4.Transpose).ToArray();
        }

        // warm: programs compiled, meshes uploaded, lists grown
        for (int i = 0; i < 3; i++)
        {
            Engine();
            _worldToClip = Matrix4x4.Transpose(camera.ViewProjectionMatrix);
            Raylib();
        }

        InstancedBaseline.SamePicture(DrawEngine, () => DrawRaylib(), _background, "cubes");

        DrawList list = camera.DrawList;
        Console.WriteLine($"// drawn {list.Count} of {Renderers}; program or material changes in the sorted list: {list.CountStateChanges()}");
    }

    string IPairedBenchmark.PairedName => "RenderSubmission";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(Raylib), () => Raylib());
        run.Add(nameof(Engine), () => Engine(), target: 1.2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _device.Dispose();
        _scope.Dispose();
        _engine.Dispose();
        RL.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public int Raylib()
    {
        RL.BeginDrawing();
        int drawn = DrawRaylib();
        RL.EndDrawing();
        return drawn;
    }

    [Benchmark]
    public int Engine()
    {
        RL.BeginDrawing();
        DrawEngine();
        RL.EndDrawing();
        return _engine.Rendering.FrameCount;
    }

    private int DrawRaylib()
    {
        Color32 background = _background;
        RL.ClearBackground(new Raylib_cs.Color(background.R, background.G, background.B, background.A));
        RL.SetShaderValueMatrix(_raylibShader, _worldToClipLocation, _worldToClip);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        int drawn = 0;
        for (int m = 0; m < _visibleByMaterial.Length; m++)
        {
            Matrix4x4[] transforms = _visibleByMaterial[m];
            RL.SetShaderValue(_raylibShader, _colourLocation, _colours[m], ShaderUniformDataType.Vec4);
            RL.DrawMeshInstanced(_raylibMesh, _raylibMaterials[m], transforms, transforms.Length);
            drawn += transforms.Length;
        }

        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        return drawn;
    }

    private void DrawEngine()
    {
        RL.ClearBackground(Raylib_cs.Color.Black);
        _engine.Rendering.RenderFrame(_device);
    }

    private static EngineColor Colour(int m) => new(0.2f + 0.08f * m, 1f - 0.09f * m, 0.5f, 1f);
}
