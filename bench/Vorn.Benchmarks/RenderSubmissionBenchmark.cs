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
/// with 10 materials of the same colours, grouped by material. Needs a display (it opens a small hidden
/// window); the engine's frame must not allocate. The paired run ("paired render") times the
/// submitting thread, where culling, sorting and the GL calls run; the drawing itself runs on the
/// driver's threads.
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

        // the baseline: the same cube and colours through Raylib's own mesh and material path
        _raylibMesh = RaylibCube(cube);
        RL.UploadMesh(ref _raylibMesh, false);
        _raylibMaterials = new Raylib_cs.Material[Materials];
        _visibleByMaterial = new Matrix4x4[Materials][];
        for (int m = 0; m < Materials; m++)
        {
            _raylibMaterials[m] = RL.LoadMaterialDefault();
            Color32 c = Colour(m);
            unsafe
            {
                _raylibMaterials[m].Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
            }

            // Raylib's matrices are the transpose of the engine's
            _visibleByMaterial[m] = visible[m].Select(Matrix4x4.Transpose).ToArray();
        }

        // warm: programs compiled, meshes uploaded, lists grown
        for (int i = 0; i < 3; i++)
        {
            Engine();
            Raylib();
        }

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
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        int drawn = 0;
        for (int m = 0; m < _visibleByMaterial.Length; m++)
        {
            Matrix4x4[] transforms = _visibleByMaterial[m];
            for (int i = 0; i < transforms.Length; i++)
            {
                RL.DrawMesh(_raylibMesh, _raylibMaterials[m], transforms[i]);
            }

            drawn += transforms.Length;
        }

        RL.EndMode3D();
        RL.EndDrawing();
        return drawn;
    }

    [Benchmark]
    public int Engine()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        _engine.Rendering.RenderFrame(_device);
        RL.EndDrawing();
        return _engine.Rendering.FrameCount;
    }

    private static EngineColor Colour(int m) => new(0.2f + 0.08f * m, 1f - 0.09f * m, 0.5f, 1f);

    private static unsafe Raylib_cs.Mesh RaylibCube(EngineMesh cube)
    {
        var mesh = new Raylib_cs.Mesh(cube.VertexCount, cube.IndexBuffer.Length / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Vector3[] v = cube.Vertices;
        Vector4[] uv = cube.GetUvData(0)!;
        for (int i = 0; i < v.Length; i++)
        {
            mesh.Vertices[i * 3] = v[i].X;
            mesh.Vertices[i * 3 + 1] = v[i].Y;
            mesh.Vertices[i * 3 + 2] = v[i].Z;
            mesh.TexCoords[i * 2] = uv[i].X;
            mesh.TexCoords[i * 2 + 1] = uv[i].Y;
        }

        ReadOnlySpan<int> indices = cube.IndexBuffer;
        for (int i = 0; i < indices.Length; i++)
        {
            mesh.Indices[i] = (ushort)indices[i];
        }

        return mesh;
    }
}
