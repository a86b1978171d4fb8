using System.Numerics;

namespace Vorn.Animation.GPUSkinning;

/// <summary>One baked frame: a matrix per bone (skin space to object space) and the root's motion in it.</summary>
public sealed class GPUSkinningFrame
{
    private bool _hasRootMotionInv;
    private Matrix4x4 _rootMotionInv;

    public Matrix4x4[] matrices = [];

    /// <summary>Direction of the root's movement in this frame, relative to the object's forward.</summary>
    public Quaternion rootMotionDeltaPositionQ = Quaternion.Identity;

    /// <summary>Length of that movement.</summary>
    public float rootMotionDeltaPositionL;

    /// <summary>The root's turn in this frame.</summary>
    public Quaternion rootMotionDeltaRotation = Quaternion.Identity;

    /// <summary>The inverse of the root bone's matrix, computed on the first call and kept.</summary>
    public Matrix4x4 RootMotionInv(int rootBoneIndex)
    {
        if (!_hasRootMotionInv)
        {
            Matrix4x4 root = (uint)rootBoneIndex < (uint)matrices.Length ? matrices[rootBoneIndex] : Matrix4x4.Identity;
            _rootMotionInv = Matrix4x4.Invert(root, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
            _hasRootMotionInv = true;
        }

        return _rootMotionInv;
    }
}
