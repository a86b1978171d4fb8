using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>The view of one render: matrices, camera position and the pixel rectangle drawn into.</summary>
public readonly record struct CameraMatrices(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 Position,
    float Near,
    float Far,
    RectInt Viewport,
    bool InvertCulling)
{
    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>Identity matrices over a viewport: vertices are already in clip space (blits, full-screen passes).</summary>
    public static CameraMatrices ClipSpace(RectInt viewport) =>
        new(Matrix4x4.Identity, Matrix4x4.Identity, Vector3.Zero, 0f, 1f, viewport, false);
}
