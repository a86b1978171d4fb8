using System.Numerics;
using Vorn.Engine.Scene;

namespace Vorn.Animation.GPUSkinning;

/// <summary>A bone of a baked skeleton.</summary>
public sealed class GPUSkinningBone
{
    private bool _hasBindposeInv;
    private Matrix4x4 _bindposeInv;

    /// <summary>The authoring-time transform; none at run time.</summary>
    public Transform? transform;

    public Matrix4x4 bindpose = Matrix4x4.Identity;
    public int parentBoneIndex = -1;
    public int[] childrenBonesIndices = [];
    public Matrix4x4 animationMatrix = Matrix4x4.Identity;
    public string name = string.Empty;
    public string guid = string.Empty;

    /// <summary>The bone gets a joint object at run time.</summary>
    public bool isExposed;

    /// <summary>The inverse of <see cref="bindpose"/>, computed on first use (identity for a pose that has none).</summary>
    public Matrix4x4 BindposeInv
    {
        get
        {
            if (!_hasBindposeInv)
            {
                _bindposeInv = Matrix4x4.Invert(bindpose, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
                _hasBindposeInv = true;
            }

            return _bindposeInv;
        }
    }
}
