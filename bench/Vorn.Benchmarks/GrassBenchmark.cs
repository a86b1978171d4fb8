using System.Globalization;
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
using Vorn.Render;
using EngineCore = Vorn.Engine.Engine;
using EngineColor = Vorn.Engine.Mathematics.Color;
using EngineMaterial = Vorn.Engine.Assets.Material;
using EngineMesh = Vorn.Engine.Assets.Mesh;
using Matrix4x4 = System.Numerics.Matrix4x4;
using RL = Raylib_cs.Raylib;
using Vector4 = System.Numerics.Vector4;

namespace Vorn.Benchmarks;

/// <summary>
/// 100 grass clusters of 500 blades in two materials, drawn by a <see cref="GrassManager"/> as batches of at
/// most 256 (200 instanced draws): the manager's frame of draws and the engine's culling, sorting and GL
/// submission, against a hand-written Raylib loop making the same 200 instanced draws through a shader of
/// its own. The setup checks both draw the same picture. Needs a display (a small hidden window); the
/// engine's frame must not allocate. Timed on the submitting thread.
/// </summary>
[MemoryDiagnoser]
public class GrassBenchmark : IPairedBenchmark
{
    private const int Clusters = 100;
    private const int Blades = 500;
    private const int WindowSize = 64;

    private readonly ManualClock _clock = new();
    private EngineCore _engine = null!;
    private EngineScope _scope;
    private GlDevice _device = null!;
    private GrassManager _grass = null!;
    private Raylib_cs.Mesh _raylibMesh;
    private Raylib_cs.Material _raylibMaterial;
    private Raylib_cs.Shader _raylibShader;
    private int _worldToClipLocation;
    private int _colourLocation;
    private Matrix4x4[][] _batches = [];
    private int[] _batchKinds = [];
    private Vector4[] _colours = [];
    private Matrix4x4 _worldToClip;
    private EngineColor _background;

    [GlobalSetup]
    public void Setup()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(WindowSize, WindowSize, "grass benchmark");
        _engine = new EngineCore(_clock);
        _scope = _engine.Enter();
        _engine.Screen.SetSize(WindowSize, WindowSize);
        _engine.SystemInfo.SupportsInstancing = true;
        _device = GlDevice.Create(out string? reason) ?? throw new InvalidOperationException("no GL device: " + reason);
        RenderWorld world = _engine.Rendering;
        world.Device = _device;

        var eye = new GameObject("camera");
        eye.Transform.Position = new System.Numerics.Vector3(0, 55, -42);
        eye.Transform.LookAt(new System.Numerics.Vector3(0, 0, 2));
        Camera camera = eye.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.FarClipPlane = 200f;
        _background = camera.BackgroundColor;

        // a blade: one upright quad, both sides drawn by both loops
        EngineMesh blade = PrimitiveMeshes.Quad();
        EngineColor[] colours = [new(0.35f, 0.7f, 0.25f, 1f), new(0.2f, 0.5f, 0.15f, 1f)];
        _grass = new GameObject("grass").AddComponent<GrassManager>();
        for (int k = 0; k < colours.Length; k++)
        {
            _grass.listMesh.Add(blade);
            var material = new EngineMaterial(world.Builtins.Unlit) { Name = "blade" + k, Color = colours[k], EnableInstancing = true };
            material.SetFloat("_Cull", (float)CullMode.Off);
            _grass.listMaterial.Add(material);
        }

        var random = new Random(11);
        for (int c = 0; c < Clusters; c++)
        {
            float cx = (c % 10 - 4.5f) * 6f;
            float cz = (c / 10 - 4.5f) * 6f;
            var lines = new List<SerializedValue>(Blades);
            for (int b = 0; b < Blades; b++)
            {
                float x = cx + ((float)random.NextDouble() - 0.5f) * 6f;
                float z = cz + ((float)random.NextDouble() - 0.5f) * 6f;
                float turn = (float)random.NextDouble() * 360f;
                lines.Add(SerializedValue.FromString(string.Create(CultureInfo.InvariantCulture,
                    $"{x:0.###},0.5,{z:0.###},0,{turn:0.#},0,0.3,1,1,{b % 2}")));
            }

            var data = new GrassData("cluster" + c, new Dictionary<string, SerializedValue> { ["grassInfo"] = SerializedValue.FromList(lines) });
            _grass.BuildCluster(c, data, data.Name);
            _grass.activeClusterMap[c] = true;
        }

        // the baseline: the manager's batches, one Raylib instanced draw each, a material's after the
        // other's as the engine's sorted list draws them (overlapping blades then cover alike)
        var batches = new List<Matrix4x4[]>();
        var kinds = new List<int>();
        for (int kind = 0; kind < colours.Length; kind++)
        {
            foreach (KeyValuePair<int, List<Matrix4x4[]>> cluster in _grass.clusterMapInfo)
            {
                foreach (Matrix4x4[] batch in cluster.Value)
                {
                    if (_grass.matrixPathIndexMap[batch] == kind)
                    {
                        // Raylib's matrices are the transpose of the engine's
                        batches.Add(batch.Select(Matrix4x4.Transpose).ToArray());
                        kinds.Add(kind);
                    }
                }
            }
        }

        _batches = [.. batches];
        _batchKinds = [.. kinds];
        _colours = [.. colours.Select(c => new Vector4(c.R, c.G, c.B, c.A))];
        _raylibMesh = InstancedBaseline.Mesh(blade);
        RL.UploadMesh(ref _raylibMesh, false);
        (_raylibShader, _worldToClipLocation, _colourLocation) = InstancedBaseline.LoadShader();
        _raylibMaterial = RL.LoadMaterialDefault();
        _raylibMaterial.Shader = _raylibShader;

        // warm: programs compiled, meshes uploaded, lists grown
        for (int i = 0; i < 3; i++)
        {
            Engine();
            _worldToClip = Matrix4x4.Transpose(camera.ViewProjectionMatrix);
            Raylib();
        }

        InstancedBaseline.SamePicture(DrawEngine, () => DrawRaylib(), _background, "blades");
        Console.WriteLine($"// {_batches.Length} batches, {_grass.LastDrawCount} drawn by the manager; the camera's list holds {camera.DrawList.Count} draws");
    }

    string IPairedBenchmark.PairedName => "Grass";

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
        return _grass.LastDrawCount;
    }

    private int DrawRaylib()
    {
        Color32 background = _background;
        RL.ClearBackground(new Raylib_cs.Color(background.R, background.G, background.B, background.A));
        RL.SetShaderValueMatrix(_raylibShader, _worldToClipLocation, _worldToClip);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        int drawn = 0;
        for (int b = 0; b < _batches.Length; b++)
        {
            Matrix4x4[] transforms = _batches[b];
            RL.SetShaderValue(_raylibShader, _colourLocation, _colours[_batchKinds[b]], ShaderUniformDataType.Vec4);
            RL.DrawMeshInstanced(_raylibMesh, _raylibMaterial, transforms, transforms.Length);
            drawn += transforms.Length;
        }

        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        return drawn;
    }

    private void DrawEngine()
    {
        RL.ClearBackground(Raylib_cs.Color.Black);
        _grass.Draw();
        _engine.Rendering.RenderFrame(_device);
    }
}
