using Vorn.Engine.Scene;

namespace Vorn.Animation.GPUSkinning;

/// <summary>A child object that follows one exposed bone of a GPU-skinned instance.</summary>
public sealed class GPUSkinningPlayerJoint : Component
{
    public int boneIndex;
    public string boneGUID = string.Empty;

    /// <summary>The joint's own transform, kept when it is initialised.</summary>
    public Transform? bone;

    public void Init(int boneIndex, string boneGUID)
    {
        this.boneIndex = boneIndex;
        this.boneGUID = boneGUID;
        bone = Transform;
    }
}
