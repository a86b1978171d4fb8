using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its materials.</summary>
/// <remarks>Main thread.</remarks>
public sealed partial class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    // what this frame's placement was made from: a renderer that did not move keeps it
    private bool _placed;
    private int _placedStamp;
    private Bounds _placedMeshBounds;

    /// <summary>As <see cref="GetDrawData"/>, but the matrix and box stay as they were while the object, its mesh and the mesh's box do.</summary>
    internal override bool Prepare()
    {
        if (_filter is null || _filter.IsDestroyed)
        {
            _filter = GetComponent<MeshFilter>();
        }

        Mesh? mesh = _filter?.SharedMesh;
        GameObject go = GameObject;
        if (FrameLayer != go.Layer)
        {
            FrameLayer = go.Layer;
        }

        if (mesh is null || mesh.IsDestroyed)
        {
            FrameMesh = null;
            _placed = false;
            return false;
        }

        Transform t = go.Transform;
        Bounds local = mesh.Bounds;
        if (!_placed || t.ChangeStamp != _placedStamp || !ReferenceEquals(mesh, FrameMesh) || local != _placedMeshBounds)
        {
            _placedStamp = t.ChangeStamp;
            FrameMatrix = t.LocalToWorldMatrix;
            FrameBounds = MatrixMath.TransformBounds(local, FrameMatrix);
            FrameOrigin = FrameMatrix.Translation;
            _placedMeshBounds = local;
            _placed = true;
            FrameMesh = mesh;
        }

        return true;
    }

    /// <summary>What this frame's placement was made from; valid after a <see cref="Prepare"/> that found something to draw.</summary>
    internal MeshPlacement Placement => new(_filter!, FrameMesh!, GameObject, _placedStamp, _placedMeshBounds, FrameLayer);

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
