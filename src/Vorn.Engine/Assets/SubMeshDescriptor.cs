using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Assets;

/// <summary>
/// A range of a mesh's index buffer drawn with one material: where it starts, how many indices, the
/// primitive kind, and a base vertex added to every index. The other fields describe the vertices it
/// reaches and are filled in when the mesh computes them.
/// </summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount, MeshTopology Topology = MeshTopology.Triangles)
{
    public int BaseVertex { get; init; }

    public int FirstVertex { get; init; }

    public int VertexCount { get; init; }

    public Bounds Bounds { get; init; }
}
