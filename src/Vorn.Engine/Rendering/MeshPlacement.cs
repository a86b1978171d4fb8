using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

/// <summary>
/// What a mesh renderer's placement of a frame was made from. While it holds, the renderer's matrix, box,
/// mesh and layer are as they were, so the world need not visit the renderer to know it.
/// </summary>
internal readonly record struct MeshPlacement(MeshFilter Filter, Mesh Mesh, GameObject GameObject, int Stamp, Bounds MeshBounds, int Layer)
{
    public bool Holds() =>
        !Filter.IsDestroyed && ReferenceEquals(Filter.SharedMesh, Mesh) && !Mesh.IsDestroyed && Mesh.Bounds == MeshBounds
        && GameObject.Layer == Layer && GameObject.Transform.ChangeStamp == Stamp;
}
