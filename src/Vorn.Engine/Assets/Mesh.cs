using System.Numerics;

namespace Vorn.Engine.Assets;

/// <summary>Triangle mesh data on the CPU; uploads belong to the backend.</summary>
/// <remarks>Main thread.</remarks>
public sealed class Mesh : Asset
{
    public Mesh(string name, Vector3[] vertices, int[] triangles)
        : base(name)
    {
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException("triangle index out of range");
            }
        }

        Vertices = vertices;
        Triangles = triangles;
        SubMeshes = new[] { new SubMesh(0, triangles.Length) };
        RecalculateBounds();
    }

    public override AssetKind Kind => AssetKind.Mesh;

    public Vector3[] Vertices { get; }

    public int[] Triangles { get; }

    public Vector3[]? Normals { get; set; }

    public Vector2[]? Uv { get; set; }

    public Vector4[]? Colors { get; set; }

    public IReadOnlyList<SubMesh> SubMeshes { get; set; }

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>Backend data for the uploaded copy; null until uploaded.</summary>
    public object? GpuHandle { get; set; }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }

        var min = Vertices[0];
        var max = Vertices[0];
        for (int i = 1; i < Vertices.Length; i++)
        {
            min = Vector3.Min(min, Vertices[i]);
            max = Vector3.Max(max, Vertices[i]);
        }

        BoundsMin = min;
        BoundsMax = max;
    }
}
