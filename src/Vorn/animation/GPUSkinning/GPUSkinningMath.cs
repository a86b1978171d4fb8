using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;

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

    /// <summary>A mesh the skinning shader draws: bone indices and weights in the UV channels it reads.</summary>
    public static Mesh SkinnedMesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Vector4[] boneIndices, Vector4[] weights, int[] triangles)
    {
        var mesh = new Mesh(name, positions, triangles);
        mesh.SetNormals(normals);
        mesh.SetUVs(0, uvs);
        mesh.SetUVs(SkinningShader.BoneIndexChannel, boneIndices);
        mesh.SetUVs(SkinningShader.BoneWeightChannel, weights);
        return mesh;
    }

    /// <summary>A copy of a baked mesh with bone weights and bind poses, for the engine's CPU skinning of the same skeleton.</summary>
    public static Mesh CpuSkinnedCopy(GPUSkinningBaked baked, string name)
    {
        ArgumentNullException.ThrowIfNull(baked);
        Mesh mesh = baked.Mesh.Copy(name);
        Vector4[] ids = baked.Mesh.GetUvData(SkinningShader.BoneIndexChannel)!;
        Vector4[] ws = baked.Mesh.GetUvData(SkinningShader.BoneWeightChannel)!;
        mesh.BoneWeights = [.. ids.Zip(ws, (i, w) => new BoneWeight((int)i.X, w.X, (int)i.Y, w.Y, (int)i.Z, w.Z, (int)i.W, w.W))];
        mesh.Bindposes = [.. baked.Animation.bones.Select(b => b.bindpose)];
        return mesh;
    }
}
