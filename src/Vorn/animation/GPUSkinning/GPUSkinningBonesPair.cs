/*
 * Identifies an undirected link between two bones: (2, 5) and (5, 2) are equal and share the hash
 * 794 ^ 5 = 799. The operators accept null and go through Equals, which compares the two indices
 * and ignores indexInChain and reverse. The hash is computed from mutable fields, so the indices
 * must not change while a pair is a hash key.
 */
namespace Vorn.Animation.GPUSkinning;

/// <summary>Two bones, equal to the same two in either order.</summary>
public sealed class GPUSkinningBonesPair : IEquatable<GPUSkinningBonesPair>
{
    public int boneIndex0;
    public int boneIndex1;
    public float indexInChain = -1f;
    public bool reverse;

    public GPUSkinningBonesPair(int boneIndex0, int boneIndex1)
    {
        this.boneIndex0 = boneIndex0;
        this.boneIndex1 = boneIndex1;
    }

    public static bool operator ==(GPUSkinningBonesPair? a, GPUSkinningBonesPair? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(GPUSkinningBonesPair? a, GPUSkinningBonesPair? b) => !(a == b);

    public bool Equals(GPUSkinningBonesPair? other) =>
        other is not null && ((boneIndex0 == other.boneIndex0 && boneIndex1 == other.boneIndex1) || (boneIndex0 == other.boneIndex1 && boneIndex1 == other.boneIndex0));

    public override bool Equals(object? obj) => obj is GPUSkinningBonesPair p && Equals(p);

    // symmetric in the two indices, as equality is
    public override int GetHashCode() => Math.Min(boneIndex0, boneIndex1) * 397 ^ Math.Max(boneIndex0, boneIndex1);
}
