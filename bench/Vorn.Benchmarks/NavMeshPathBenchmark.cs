using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Navigation;

namespace Vorn.Benchmarks;

/// <summary>
/// One path across a navigation mesh of 9,958 triangles (74 x 74 one-metre cells, less seven walls), each wall
/// open at a gap that moves from side to side, from one corner to the other, beside sampling its two ends
/// (what every path does before it searches). The setup prints the path's length beside the straight-line
/// distance, and the same for a path across the open band below the first wall.
/// </summary>
[MemoryDiagnoser]
public class NavMeshPathBenchmark : IPairedBenchmark
{
    private const int Cells = 74;
    private readonly NavMeshPath _path = new();
    private readonly Vector3 _from = new(0.5f, 0f, 0.5f);
    private readonly Vector3 _to = new(Cells - 0.5f, 0f, Cells - 0.5f);
    private Engine.Engine _engine = null!;

    public int Triangles { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine.Engine();
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int z = 0; z < Cells; z++)
        {
            for (int x = 0; x < Cells; x++)
            {
                if (IsWall(x, z))
                {
                    continue;
                }

                int i = vertices.Count;
                vertices.Add(new Vector3(x, 0f, z));
                vertices.Add(new Vector3(x + 1, 0f, z));
                vertices.Add(new Vector3(x + 1, 0f, z + 1));
                vertices.Add(new Vector3(x, 0f, z + 1));
                indices.AddRange([i, i + 3, i + 2, i, i + 2, i + 1]);
            }
        }

        NavMeshData mesh = NavMeshBuilder.Build("field", 0, vertices, indices, null, null, out _);
        Triangles = mesh.TriangleCount;
        _engine.Navigation.AddNavMeshData(mesh);
        Plan();
        float straight = Vector3.Distance(_from, _to);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// navigation: {Triangles} triangles, {_path.CornerCount} corners, path {_path.Length:F2} m, straight {straight:F2} m, ratio {_path.Length / straight:F3}"));
        var open = new NavMeshPath();
        Vector3 across = new(Cells - 0.5f, 0f, 9.5f);
        _engine.Navigation.CalculatePath(_from, across, NavMesh.AllAreas, open);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// navigation, open band: {open.CornerCount} corners, path {open.Length:F2} m, straight {Vector3.Distance(_from, across):F2} m"));
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    string IPairedBenchmark.PairedName => "NavMeshPath";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(SampleEnds), () => SampleEnds());
        run.Add(nameof(Plan), () => Plan());
    }

    [Benchmark(Baseline = true)]
    public bool SampleEnds() =>
        _engine.Navigation.SamplePosition(_from, out _, 1f, NavMesh.AllAreas) & _engine.Navigation.SamplePosition(_to, out _, 1f, NavMesh.AllAreas);

    [Benchmark]
    public int Plan()
    {
        _engine.Navigation.CalculatePath(_from, _to, NavMesh.AllAreas, _path);
        return _path.CornerCount;
    }

    // walls on rows 10, 20, ... 70 with a three-cell gap near the left or the right end in turn
    private static bool IsWall(int x, int z)
    {
        if (z % 10 != 0 || z == 0)
        {
            return false;
        }

        int gap = (z / 10) % 2 == 1 ? Cells - 5 : 2;
        return x < gap || x >= gap + 3;
    }
}
