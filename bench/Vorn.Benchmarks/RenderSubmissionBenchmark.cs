using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using EngineColor = Vorn.Engine.Mathematics.Color;
using EngineMaterial = Vorn.Engine.Assets.Material;
using EngineMesh = Vorn.Engine.Assets.Mesh;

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
public class RenderSubmissionBenchmark : InstancedBaseline
{
    private const int Renderers = 5000;
    private const int Materials = 10;

    public override string PairedName => "RenderSubmission";

    [GlobalSetup]
    public override void Setup()
    {
        OpenWindow("render benchmark");
        RenderWorld world = Host.Rendering;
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

        // the baseline: the same cube and colours through Raylib's instanced mesh path, one call per material
        UseBaseline(cube, [.. Enumerable.Range(0, Materials).Select(m => (visible[m].ToArray(), Colour(m)))], camera, "cubes");

        DrawList list = camera.DrawList;
        Console.WriteLine($"// drawn {list.Count} of {Renderers}; program or material changes in the sorted list: {list.CountStateChanges()}");
    }

    private static EngineColor Colour(int m) => new(0.2f + 0.08f * m, 1f - 0.09f * m, 0.5f, 1f);
}
