namespace Vorn.Animation.GPUSkinning;

/// <summary>How a clip plays.</summary>
public enum GPUSkinningWrapMode
{
    Once = 0,
    Loop = 1,
}

/// <summary>What a player still does while its instance is not seen.</summary>
public enum GPUSKinningCullingMode
{
    AlwaysAnimate = 0,
    CullUpdateTransforms = 1,
    CullCompletely = 2,
}
