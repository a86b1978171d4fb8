using System.Numerics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Navigation;

/// <summary>
/// Puts a navigation mesh into the world while it is enabled. The mesh is either assigned (baked content)
/// or made by <see cref="BuildNavMesh"/> from the meshes under the object.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class NavMeshSurface : Behaviour
{
    private NavMeshData? _data;
    private bool _added;

    public int AgentTypeID { get; set; }

    /// <summary>The area the built triangles get.</summary>
    public int DefaultArea { get; set; }

    /// <summary>The mesh the surface adds; replacing it while enabled swaps it in the world.</summary>
    public NavMeshData? NavMeshData
    {
        get => _data;
        set
        {
            if (ReferenceEquals(value, _data))
            {
                return;
            }

            RemoveData();
            _data = value;
            if (IsActiveAndEnabled)
            {
                AddData();
            }
        }
    }

    /// <summary>
    /// Builds the mesh from the triangles of every mesh filter under the object, in world space, and puts it
    /// in place of the previous one. False, with a warning, when there is nothing to walk on.
    /// </summary>
    public bool BuildNavMesh()
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (MeshFilter filter in GameObject.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is not { } mesh)
            {
                continue;
            }

            Matrix4x4 toWorld = filter.Transform.LocalToWorldMatrix;
            int first = vertices.Count;
            foreach (Vector3 v in mesh.Vertices)
            {
                vertices.Add(Vector3.Transform(v, toWorld));
            }

            foreach (int i in mesh.Triangles)
            {
                indices.Add(first + i);
            }
        }

        if (indices.Count == 0)
        {
            Engine.Log(LogKind.Warning, $"NavMeshSurface on {Name}: no meshes to build from.");
            return false;
        }

        byte area = (byte)Math.Clamp(DefaultArea, 0, NavMeshFormat.AreaCount - 1);
        NavMeshData = NavMeshBuilder.Build(Name, AgentTypeID, vertices, indices, Enumerable.Repeat(area, indices.Count / 3).ToArray(), null, out _);
        return true;
    }

    protected override void OnEnable() => AddData();

    protected override void OnDisable() => RemoveData();

    private void AddData()
    {
        if (_data is not null && !_added)
        {
            _added = Engine.Navigation.AddNavMeshData(_data);
        }
    }

    private void RemoveData()
    {
        if (_data is not null && _added)
        {
            Engine.Navigation.RemoveNavMeshData(_data);
            _added = false;
        }
    }
}
