/*
 * Copies a template's fields onto a renderer through its properties, handing each scalar's current
 * value to the reader as the fallback.
 */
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
        // The list wins: "sharedMaterial" is looked at only when this gives null.
        if (f.AssetsField<Material>("sharedMaterials") is { } list)
        {
            SharedMaterials = list;
        }
        else if (f.Has("sharedMaterial", out _))
        {
            // Makes the list exactly one slot, possibly null; the SharedMaterial setter would keep
            // any slots after the first.
            SharedMaterials = [f.AssetField<Material>("sharedMaterial", null)];
        }

        SortingOrder = f.IntField("sortingOrder", SortingOrder);
        LightmapIndex = f.IntField("lightmapIndex", LightmapIndex);
        // Tested for presence first, so an absent field leaves the current scale and offset,
        // initially (1, 1, 0, 0).
        if (f.Has("lightmapScaleOffset", out SerializedValue st))
        {
            LightmapScaleOffset = st.AsVector4();
        }

        ShadowCastingMode = f.EnumField("shadowCastingMode", ShadowCastingMode);
        ReceiveShadows = f.BoolField("receiveShadows", ReceiveShadows);
    }
}
