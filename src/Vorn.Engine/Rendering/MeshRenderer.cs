using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its materials.</summary>
/// <remarks>Main thread.</remarks>
public sealed partial class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    internal override bool GetDrawData(out Mesh? mesh, out Matrix4x4 objectToWorld, out Bounds worldBounds)
    {
        if (_filter is null || _filter.IsDestroyed)
        {
            _filter = GetComponent<MeshFilter>();
        }

        mesh = _filter?.SharedMesh;
        objectToWorld = Transform.LocalToWorldMatrix;
        if (mesh is null || mesh.IsDestroyed)
        {
            mesh = null;
            worldBounds = default;
            return false;
        }

        worldBounds = MatrixMath.TransformBounds(mesh.Bounds, objectToWorld);
        return true;
    }
}
