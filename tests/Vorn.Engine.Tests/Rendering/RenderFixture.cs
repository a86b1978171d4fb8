using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>A test engine with a headless device, a camera maker and a unit cube.</summary>
internal sealed class RenderFixture : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly EngineScope _scope;

    public RenderFixture()
    {
        _scope = Engine.Enter();
        Engine.Screen.SetSize(320, 240);
        World.Device = Device;
    }

    public Engine Engine => _test.Engine;

    public RenderWorld World => Engine.Rendering;

    public HeadlessRenderDevice Device { get; } = new();

    public IEnumerable<string> Errors => _test.Errors;

    public List<(LogKind Kind, string Message)> Log => _test.Log;

    /// <summary>A unit cube centred on its origin, wound clockwise seen from outside.</summary>
    public Mesh Cube { get; } = PrimitiveMeshes.Cube();

    public void Frame() => _test.Frame(1.0 / 60);

    /// <summary>Draws one frame with the headless device (outside the engine's loop).</summary>
    public void Render() => World.RenderFrame(Device);

    public Camera MakeCamera(Vector3 position, Vector3 lookAt, string name = "Camera")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    public MeshRenderer MakeRenderer(Vector3 position, Material? material, Mesh? mesh = null, string name = "Object")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh ?? Cube;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public Material Opaque(string name = "Opaque") => new(name, World.Builtins.Unlit);

    public Material Transparent(string name = "Transparent") => new(name, World.Builtins.UnlitTransparent);

    /// <summary>The names of the renderers' objects in the order a camera's list draws them.</summary>
    public static string[] Order(Camera camera)
    {
        DrawList list = camera.DrawList;
        var names = new string[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            names[i] = list[i].Renderer?.Name ?? "(none)";
        }

        return names;
    }

    public void Dispose()
    {
        _scope.Dispose();
        _test.Dispose();
    }
}
