using Vorn.Engine;
using Vorn.Engine.Assets;

namespace Vorn.Animation.GPUSkinning;

/// <summary>A material variant of shared resources, with its once-per-frame upload guard.</summary>
public sealed class GPUSkinningMaterial
{
    public Material? material;
    public GPUSkinningExecuteOncePerFrame executeOncePerFrame = new();

    public void Destroy()
    {
        if (material is not null)
        {
            EngineObject.Destroy(material);
            material = null;
        }
    }
}
