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
/// instanced, one call per material, through a shader of its own with the camera's matrix. In the goal
/// case the materials ask for instancing, so the engine makes the same ten instanced draws; the second
/// engine case draws the same cubes with materials that do not (2,500 draws), beside Raylib drawing them
/// one call each. The setup checks that every case draws the same picture. Needs a display (it opens a
/// small hidden window); the engine's frame must not allocate. The paired run ("paired render") times the
/// submitting thread, where culling, sorting and the GL calls run; the drawing itself runs on the driver's
/// threads.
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
    private EngineMaterial[] _materials = [];
    private Raylib_cs.Shader _singleShader;
    private Raylib_cs.Material[] _singleMaterials = [];
    private int _singleColourLocation;

    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 worldToClip;
        void main() { gl_Position = worldToClip * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string SingleVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string ColourFragment = """
        #version 330
        uniform vec4 colour;
        out vec4 finalColor;
        void main() { finalColor = colour; }
        """;

    [GlobalSetup]
    public void Setup()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        BenchWindow.Open(WindowSize, WindowSize, "render benchmark");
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
        var materials = _materials = new EngineMaterial[Materials];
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
        _raylibMesh = RaylibCube(cube);
        RL.UploadMesh(ref _raylibMesh, false);
        _raylibShader = RL.LoadShaderFromMemory(InstancedVertex, ColourFragment);
        unsafe
        {
            _raylibShader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_raylibShader, "instanceTransform");
        }

        _worldToClipLocation = RL.GetShaderLocation(_raylibShader, "worldToClip");
        _colourLocation = RL.GetShaderLocation(_raylibShader, "colour");
        _singleShader = RL.LoadShaderFromMemory(SingleVertex, ColourFragment);
        _singleColourLocation = RL.GetShaderLocation(_singleShader, "colour");
        _singleMaterials = new Raylib_cs.Material[Materials];
        _background = camera.BackgroundColor;
        _raylibMaterials = new Raylib_cs.Material[Materials];
        _colours = new Vector4[Materials];
        _visibleByMaterial = new Matrix4x4[Materials][];
        for (int m = 0; m < Materials; m++)
        {
            _raylibMaterials[m] = RL.LoadMaterialDefault();
            _raylibMaterials[m].Shader = _raylibShader;
            _singleMaterials[m] = RL.LoadMaterialDefault();
            _singleMaterials[m].Shader = _singleShader;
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
            EngineSingleDraws();
            _worldToClip = Matrix4x4.Transpose(camera.ViewProjectionMatrix);
            Raylib();
            RaylibSingleDraws();
        }

        byte[] baseline = WindowPictures.Read(() => DrawRaylib());
        SamePicture(baseline, nameof(RaylibSingleDraws), () => DrawRaylibSingle());
        SamePicture(baseline, nameof(Engine), DrawEngine);
        DrawList list = camera.DrawList;
        Console.WriteLine($"// instancing materials: {list.Count} draws for {Renderers} renderers; program or material changes in the sorted list: {list.CountStateChanges()}");
        SamePicture(baseline, nameof(EngineSingleDraws), DrawEngineSingle);
        Console.WriteLine($"// plain materials: {list.Count} draws; program or material changes: {list.CountStateChanges()}");
    }

    string IPairedBenchmark.PairedName => "RenderSubmission";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(Raylib), () => Raylib());
        run.Add(nameof(Engine), () => Engine(), target: 1.2);
        run.Add(nameof(EngineSingleDraws), () => EngineSingleDraws());
        run.Add(nameof(RaylibSingleDraws), () => RaylibSingleDraws());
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

    /// <summary>The engine's frame with materials that ask for instancing: one instanced draw per material, as the baseline.</summary>
    [Benchmark]
    public int Engine()
    {
        RL.BeginDrawing();
        DrawEngine();
        RL.EndDrawing();
        return _engine.Rendering.FrameCount;
    }

    /// <summary>The same frame with materials that do not ask for instancing: a draw per visible renderer.</summary>
    [Benchmark]
    public int EngineSingleDraws()
    {
        RL.BeginDrawing();
        DrawEngineSingle();
        RL.EndDrawing();
        return _engine.Rendering.FrameCount;
    }

    /// <summary>Raylib drawing the visible cubes one call each, as the second engine case does.</summary>
    [Benchmark]
    public int RaylibSingleDraws()
    {
        RL.BeginDrawing();
        int drawn = DrawRaylibSingle();
        RL.EndDrawing();
        return drawn;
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

    /// <summary>Raylib's own path for one mesh: its matrices set to the engine camera's, one <c>DrawMesh</c> per cube.</summary>
    private int DrawRaylibSingle()
    {
        Color32 background = _background;
        RL.ClearBackground(new Raylib_cs.Color(background.R, background.G, background.B, background.A));
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(_worldToClip);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        int drawn = 0;
        for (int m = 0; m < _visibleByMaterial.Length; m++)
        {
            Matrix4x4[] transforms = _visibleByMaterial[m];
            RL.SetShaderValue(_singleShader, _singleColourLocation, _colours[m], ShaderUniformDataType.Vec4);
            for (int i = 0; i < transforms.Length; i++)
            {
                RL.DrawMesh(_raylibMesh, _singleMaterials[m], transforms[i]);
            }

            drawn += transforms.Length;
        }

        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        return drawn;
    }

    private void DrawEngine()
    {
        Instancing(true);
        RL.ClearBackground(Raylib_cs.Color.Black);
        _engine.Rendering.RenderFrame(_device);
    }

    private void DrawEngineSingle()
    {
        Instancing(false);
        RL.ClearBackground(Raylib_cs.Color.Black);
        _engine.Rendering.RenderFrame(_device);
    }

    private void Instancing(bool on)
    {
        foreach (EngineMaterial material in _materials)
        {
            material.EnableInstancing = on;
        }
    }

    /// <summary>A case's picture against the baseline's.</summary>
    private void SamePicture(byte[] raylib, string name, Action draw) =>
        WindowPictures.RequireSame(raylib, WindowPictures.Read(draw), _background, name);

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
