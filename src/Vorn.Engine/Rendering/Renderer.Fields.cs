using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

public abstract partial class Renderer
{
    /// <summary>
    /// The fields every renderer takes: "sharedMaterials" (or one "sharedMaterial"), "sortingOrder",
    /// "lightmapIndex", "lightmapScaleOffset", "shadowCastingMode" and "receiveShadows".
    /// </summary>
    private protected void ApplyRendererFields(in TemplateFieldReader f)
    {
        if (f.Assets<Material>("sharedMaterials") is { } list)
        {
            SharedMaterials = list;
        }
        else if (f.Has("sharedMaterial", out _))
        {
            SharedMaterials = [f.Asset<Material>("sharedMaterial", null)];
        }

        SortingOrder = f.Int("sortingOrder", SortingOrder);
        LightmapIndex = f.Int("lightmapIndex", LightmapIndex);
        if (f.Has("lightmapScaleOffset", out SerializedValue st))
        {
            LightmapScaleOffset = st.AsVector4();
        }

        ShadowCastingMode = f.Enum("shadowCastingMode", ShadowCastingMode);
        ReceiveShadows = f.Bool("receiveShadows", ReceiveShadows);
    }
}
