using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Animation.GPUSkinning;

/// <summary>
/// A baked animation: the skeleton, the clips with one matrix per bone and frame, the size of the matrix
/// texture they fill and the culling and level-of-detail settings. Players share resources by
/// <see cref="guid"/>. Read from our baked format by <see cref="GPUSkinningFormat"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class GPUSkinningAnimation
{
    public string guid = string.Empty;
    public string name = string.Empty;
    public bool lowQuality;
    public GPUSkinningBone[] bones = [];

    /// <summary>Texels per frame in the matrix texture.</summary>
    public int bonesChainLength;

    public int rootBoneIndex;
    public GPUSkinningClip[] clips = [];
    public Bounds bounds;
    public int textureWidth;
    public int textureHeight;
    public float[] lodDistances = [];

    /// <summary>Meshes of detail levels 1, 2, …; level 0 is the full mesh.</summary>
    public Mesh?[] lodMeshes = [];

    public float sphereRadius = 1f;
}
