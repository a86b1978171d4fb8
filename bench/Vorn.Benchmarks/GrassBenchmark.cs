using System.Globalization;
using BenchmarkDotNet.Attributes;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;
using EngineColor = Vorn.Engine.Mathematics.Color;
using EngineMaterial = Vorn.Engine.Assets.Material;
using EngineMesh = Vorn.Engine.Assets.Mesh;
using Matrix4x4 = System.Numerics.Matrix4x4;

namespace Vorn.Benchmarks;

/// <summary>
/// 100 grass clusters of 500 blades in two materials, drawn by a <see cref="GrassManager"/> as batches of at
/// most 256 (200 instanced draws): the manager's frame of draws and the engine's culling, sorting and GL
/// submission, against a hand-written Raylib loop making the same 200 instanced draws through a shader of
/// its own. The setup checks both draw the same picture. Needs a display (a small hidden window); the
/// engine's frame must not allocate. Timed on the submitting thread.
/// </summary>
[MemoryDiagnoser]
public class GrassBenchmark : InstancedBaseline
{
    private const int Clusters = 100;
    private const int Blades = 500;

    private GrassManager _grass = null!;

    public override string PairedName => "Grass";

    [GlobalSetup]
    public override void Setup()
    {
        OpenWindow("grass benchmark");
        Host.SystemInfo.SupportsInstancing = true;
        RenderWorld world = Host.Rendering;
        var eye = new GameObject("camera");
        eye.Transform.Position = new System.Numerics.Vector3(0, 55, -42);
        eye.Transform.LookAt(new System.Numerics.Vector3(0, 0, 2));
        Camera camera = eye.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.FarClipPlane = 200f;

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
        var draws = new List<(Matrix4x4[], EngineColor)>();
        for (int kind = 0; kind < colours.Length; kind++)
        {
            foreach (KeyValuePair<int, List<Matrix4x4[]>> cluster in _grass.clusterMapInfo)
            {
                foreach (Matrix4x4[] batch in cluster.Value)
                {
                    if (_grass.matrixPathIndexMap[batch] == kind)
                    {
                        draws.Add((batch, colours[kind]));
                    }
                }
            }
        }

        UseBaseline(blade, draws, camera, "blades");
        Console.WriteLine($"// {draws.Count} batches, {_grass.LastDrawCount} drawn by the manager; the camera's list holds {camera.DrawList.Count} draws");
    }

    protected override void DrawEngine() => _grass.Draw();
}
