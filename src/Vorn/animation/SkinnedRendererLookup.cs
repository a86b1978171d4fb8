using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>The nearest skinned mesh renderer above an effect object, which the material effects act on.</summary>
internal static class SkinnedRendererLookup
{
    /// <summary>The first skinned mesh renderer from the parent of <paramref name="component"/>'s object upward, or none.</summary>
    public static SkinnedMeshRenderer? Above(Component component)
    {
        for (Transform? t = component.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<SkinnedMeshRenderer>() is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
