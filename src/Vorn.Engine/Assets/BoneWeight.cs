namespace Vorn.Engine.Assets;

/// <summary>Up to four bones moving one vertex, with their weights (which add up to 1 when used).</summary>
public readonly record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1 = 0, float Weight1 = 0f, int BoneIndex2 = 0, float Weight2 = 0f, int BoneIndex3 = 0, float Weight3 = 0f);
