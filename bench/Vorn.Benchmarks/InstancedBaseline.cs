using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vorn.Benchmarks.Paired;
using Vorn.Engine;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Raylib.Rendering;
using Vorn.Engine.Rendering;
using Vorn.Engine.Timing;
using EngineColor = Vorn.Engine.Mathematics.Color;
using EngineCore = Vorn.Engine.Engine;
using EngineMesh = Vorn.Engine.Assets.Mesh;
using Matrix4x4 = System.Numerics.Matrix4x4;
using RL = Raylib_cs.Raylib;
using Vector4 = System.Numerics.Vector4;

namespace Vorn.Benchmarks;

/// <summary>
/// An engine frame drawn into a small hidden window against a hand-written Raylib loop making instanced
/// draws of one mesh, each array of matrices in one flat colour through a shader of its own with the
/// engine camera's matrix. The set-up reads both pictures back and stops unless they match. Subclasses
/// build the scene, then hand the baseline its draws.
/// </summary>
public abstract class InstancedBaseline : IPairedBenchmark
{
    protected const int WindowSize = 64;

    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 worldToClip;
        void main() { gl_Position = worldToClip * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string ColourFragment = """
        #version 330
        uniform vec4 colour;
        out vec4 finalColor;
        void main() { finalColor = colour; }
        """;

    private readonly ManualClock _clock = new();
    private EngineScope _scope;
    private GlDevice _device = null!;
    private Raylib_cs.Mesh _mesh;
    private Raylib_cs.Material _material;
    private Raylib_cs.Shader _shader;
    private int _worldToClipLocation;
    private int _colourLocation;
    private Matrix4x4[][] _draws = [];
    private Vector4[] _drawColours = [];
    private Matrix4x4 _worldToClip;
    private Color32 _background;

    protected EngineCore Host { get; private set; } = null!;

    public abstract string PairedName { get; }

    public abstract void Setup();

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
        Host.Dispose();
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
        RL.ClearBackground(Raylib_cs.Color.Black);
        DrawEngine();
        Host.Rendering.RenderFrame(_device);
        RL.EndDrawing();
        return Host.Rendering.FrameCount;
    }

    /// <summary>Opens the hidden window and an entered engine drawing through its GL device.</summary>
    protected void OpenWindow(string title)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        BenchWindow.Open(WindowSize, WindowSize, title);
        Host = new EngineCore(_clock);
        _scope = Host.Enter();
        Host.Screen.SetSize(WindowSize, WindowSize);
        _device = GlDevice.Create(out string? reason) ?? throw new InvalidOperationException("no GL device: " + reason);
        Host.Rendering.Device = _device;
    }

    /// <summary>
    /// Gives the baseline its draws (engine matrices, drawn in this order with their colours as the engine
    /// hands them to GL), warms both sides and checks they draw the same picture.
    /// </summary>
    protected void UseBaseline(EngineMesh mesh, IReadOnlyList<(Matrix4x4[] Matrices, EngineColor Colour)> draws, Camera camera, string what)
    {
        _mesh = RaylibMesh(mesh);
        RL.UploadMesh(ref _mesh, false);
        _shader = RL.LoadShaderFromMemory(InstancedVertex, ColourFragment);
        unsafe
        {
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_shader, "instanceTransform");
        }

        _worldToClipLocation = RL.GetShaderLocation(_shader, "worldToClip");
        _colourLocation = RL.GetShaderLocation(_shader, "colour");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        _background = camera.BackgroundColor;
        // Raylib's matrices are the transpose of the engine's
        _draws = [.. draws.Select(d => d.Matrices.Select(Matrix4x4.Transpose).ToArray())];
        _drawColours = [.. draws.Select(d => new Vector4(d.Colour.R, d.Colour.G, d.Colour.B, d.Colour.A))];

        // warm: programs compiled, meshes uploaded, lists grown
        for (int i = 0; i < 3; i++)
        {
            Engine();
            _worldToClip = Matrix4x4.Transpose(camera.ViewProjectionMatrix);
            Raylib();
        }

        SamePicture(what);
    }

    /// <summary>The engine's work of a frame before the render world draws it.</summary>
    protected virtual void DrawEngine()
    {
    }

    private int DrawRaylib()
    {
        Color32 background = _background;
        RL.ClearBackground(new Raylib_cs.Color(background.R, background.G, background.B, background.A));
        RL.SetShaderValueMatrix(_shader, _worldToClipLocation, _worldToClip);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        int drawn = 0;
        for (int d = 0; d < _draws.Length; d++)
        {
            Matrix4x4[] transforms = _draws[d];
            RL.SetShaderValue(_shader, _colourLocation, _drawColours[d], ShaderUniformDataType.Vec4);
            RL.DrawMeshInstanced(_mesh, _material, transforms, transforms.Length);
            drawn += transforms.Length;
        }

        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        return drawn;
    }

    /// <summary>Both sides draw the frame once more and read it back before it is shown; they must match.</summary>
    private void SamePicture(string what)
    {
        byte[] engine = WindowPictures.Read(() =>
        {
            RL.ClearBackground(Raylib_cs.Color.Black);
            DrawEngine();
            Host.Rendering.RenderFrame(_device);
        });
        WindowPictures.RequireSame(WindowPictures.Read(() => DrawRaylib()), engine, _background, "the engine's " + what);
    }

    private static unsafe Raylib_cs.Mesh RaylibMesh(EngineMesh source)
    {
        var mesh = new Raylib_cs.Mesh(source.VertexCount, source.IndexBuffer.Length / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        System.Numerics.Vector3[] v = source.Vertices;
        System.Numerics.Vector4[]? uv = source.GetUvData(0);
        for (int i = 0; i < v.Length; i++)
        {
            mesh.Vertices[i * 3] = v[i].X;
            mesh.Vertices[i * 3 + 1] = v[i].Y;
            mesh.Vertices[i * 3 + 2] = v[i].Z;
            mesh.TexCoords[i * 2] = uv is not null ? uv[i].X : 0f;
            mesh.TexCoords[i * 2 + 1] = uv is not null ? uv[i].Y : 0f;
        }

        ReadOnlySpan<int> indices = source.IndexBuffer;
        for (int i = 0; i < indices.Length; i++)
        {
            mesh.Indices[i] = (ushort)indices[i];
        }

        return mesh;
    }
}
