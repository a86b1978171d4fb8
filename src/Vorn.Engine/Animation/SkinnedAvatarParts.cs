using Vorn.Engine.Scene;

namespace Vorn.Engine.Animation;

/// <summary>Marks an object whose skinned meshes are to be merged into a <see cref="SkinnedAvatar"/>'s skeleton.</summary>
public sealed class SkinnedAvatarParts : Behaviour
{
}
