using System.Numerics;

namespace Vorn.Animation.GPUSkinning;

/// <summary>The skinning shader's blend on the CPU, for bounds and checks. Thread: any.</summary>
public static class GPUSkinningMath
{
    /// <summary>A point blended by up to four baked bone matrices; weights are scaled to add up to 1, none leaves it in place.</summary>
    public static Vector3 SkinPoint(ReadOnlySpan<Matrix4x4> matrices, Vector3 point, Vector4 boneIndices, Vector4 weights)
    {
        float total = weights.X + weights.Y + weights.Z + weights.W;
        if (total <= 1e-6f)
        {
            return point;
        }

        Vector3 sum = Vector3.Transform(point, matrices[(int)boneIndices.X]) * weights.X
            + Vector3.Transform(point, matrices[(int)boneIndices.Y]) * weights.Y
            + Vector3.Transform(point, matrices[(int)boneIndices.Z]) * weights.Z
            + Vector3.Transform(point, matrices[(int)boneIndices.W]) * weights.W;
        return sum / total;
    }
}
