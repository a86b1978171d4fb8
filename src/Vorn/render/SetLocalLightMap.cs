/*
 * Switches a per-object lightmap on and off in step with the component. The renderers and
 * lightmapScaleOffsets arrays are paired by index and filled either from stored fields by
 * ApplyFields or from the live hierarchy by GetLocalLightmapSettings; neither touches a material.
 * OnEnable writes the map, its placement and both switches, so new array contents show at the next
 * enable.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// Gives the renderers of one object a lightmap of their own ("Local_Lightmap" with "LOCAL_LIGHTMAP_ON")
/// through their own material instances while the component is enabled.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class SetLocalLightMap : Behaviour, ITemplateFields
{
    public const string TextureName = "Local_Lightmap";
    public const string Keyword = "LOCAL_LIGHTMAP_ON";
    public const string SwitchName = "_LocalLightmapOn";

    public Texture2D? customLightmap;
    public Renderer?[] renderers = [];
    public Vector4[] lightmapScaleOffsets = [];

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        customLightmap = f.AssetField(nameof(customLightmap), customLightmap);
        // A stored list replaces the whole array. A reference that resolves to null still takes
        // its slot, so later renderers keep their pairing with the scale-offsets.
        if (f.Has(nameof(renderers), out SerializedValue list))
        {
            IReadOnlyList<SerializedValue> items = list.AsList();
            renderers = new Renderer?[items.Count];
            for (int i = 0; i < items.Count; i++)
            {
                renderers[i] = references.ResolveComponent<Renderer>(items[i]);
            }
        }

        if (f.Has(nameof(lightmapScaleOffsets), out SerializedValue offsets))
        {
            IReadOnlyList<SerializedValue> items = offsets.AsList();
            lightmapScaleOffsets = new Vector4[items.Count];
            for (int i = 0; i < items.Count; i++)
            {
                lightmapScaleOffsets[i] = items[i].AsVector4();
            }
        }
    }

    /// <summary>Takes the active renderers of the object and its children, with their current lightmap scale-offsets.</summary>
    public void GetLocalLightmapSettings()
    {
        renderers = GameObject.GetComponentsInChildren<Renderer>();
        lightmapScaleOffsets = new Vector4[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            lightmapScaleOffsets[i] = renderers[i]!.LightmapScaleOffset;
        }
    }

    protected override void OnEnable()
    {
        // The offsets may be the shorter array: with three renderers and one scale-offset, indices
        // 1 and 2 use (1, 1, 0, 0).
        for (int i = 0; i < renderers.Length; i++)
        {
            // a renderer without a scale-offset of its own keeps the whole map
            Vector4 st = i < lightmapScaleOffsets.Length ? lightmapScaleOffsets[i] : new Vector4(1, 1, 0, 0);
            if (renderers[i] is { IsDestroyed: false } r && r.Material is { } m)
            {
                m.SetTexture(TextureName, customLightmap);
                // The first two components are the scale and the last two the offset: (0.5, 0.5,
                // 0.25, 0) covers half the map each way, starting at 0.25 across.
                m.SetTextureScale(TextureName, new Vector2(st.X, st.Y));
                m.SetTextureOffset(TextureName, new Vector2(st.Z, st.W));
                m.EnableKeyword(Keyword);
                m.SetFloat(SwitchName, 1f);
            }
        }
    }

    /// <summary>
    /// Only the keyword and the switch are reset; the texture, scale and offset stay on the
    /// materials until the next OnEnable writes them again. It walks the array as it stands now, so
    /// the renderers should be the ones that were enabled.
    /// </summary>
    protected override void OnDisable()
    {
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is { IsDestroyed: false } r && r.Material is { } m)
            {
                m.DisableKeyword(Keyword);
                m.SetFloat(SwitchName, 0f);
            }
        }
    }
}
