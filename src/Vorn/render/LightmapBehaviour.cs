using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// Applies a scene's baked lighting (a <see cref="SceneData"/> asset) to the live scene: the render settings,
/// the lightmaps, and each mesh renderer's lightmap index and scale-offset from the asset's references.
/// </summary>
/// <remarks>Thread: main only. The references and renderers of the last application are kept, so it can be run again.</remarks>
public sealed class LightmapBehaviour : Behaviour
{
    public RendererRef[] RendererRefs = [];
    public MeshRenderer[] MeshRenderers = [];
    public int SceneLightmapNum;

    /// <summary>The light probes of the last applied asset; the engine has no probe lighting to install them into.</summary>
    public DataAsset? LightProbes { get; private set; }

    /// <summary>Render settings, lightmaps and light probes from the asset, then the renderers' placement.</summary>
    public void SetupLightmap(SceneData? sceneData)
    {
        if (sceneData is null)
        {
            return;
        }

        RenderWorld world = Engine.Rendering;
        world.Settings.Apply(sceneData);
        Texture2D[] maps = sceneData.LightmapColors ?? [];
        SceneLightmapNum = maps.Length;
        world.Lightmaps.Clear();
        world.Lightmaps.AddRange(maps);
        LightProbes = sceneData.LightProbes;
        InitRendererRef(sceneData.RendererRefs);
        ResetLightmap();
    }

    /// <summary>Collects every mesh renderer under the object, inactive ones included, and keeps the references.</summary>
    public void InitRendererRef(RendererRef[]? rendererRefs)
    {
        MeshRenderers = GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        RendererRefs = rendererRefs ?? [];
    }

    /// <summary>
    /// Places the renderers by name when the references name them (up to the first unnamed one), else by
    /// index, reference i to the renderer at its index.
    /// </summary>
    public void ResetLightmap()
    {
        var byName = new Dictionary<string, RendererRef>(StringComparer.Ordinal);
        for (int i = 0; i < RendererRefs.Length && !string.IsNullOrEmpty(RendererRefs[i].RendererName); i++)
        {
            byName[RendererRefs[i].RendererName] = RendererRefs[i];
        }

        if (byName.Count > 0)
        {
            for (int i = 0; i < MeshRenderers.Length; i++)
            {
                if (byName.TryGetValue(MeshRenderers[i].Name, out RendererRef? r))
                {
                    Place(MeshRenderers[i], r);
                }
            }

            return;
        }

        for (int i = 0; i < RendererRefs.Length && i < MeshRenderers.Length; i++)
        {
            RendererRef r = RendererRefs[i];
            if ((uint)r.RendererIndex < (uint)MeshRenderers.Length)
            {
                Place(MeshRenderers[r.RendererIndex], r);
            }
        }
    }

    /// <summary>Gives every referenced renderer the first lightmap after the scene's own.</summary>
    public void ChangeLightmap()
    {
        for (int i = 0; i < RendererRefs.Length; i++)
        {
            RendererRef r = RendererRefs[i];
            if ((uint)r.RendererIndex < (uint)MeshRenderers.Length)
            {
                MeshRenderers[r.RendererIndex].LightmapIndex = SceneLightmapNum;
                MeshRenderers[r.RendererIndex].LightmapScaleOffset = r.LightmapOffsetScale;
            }
        }
    }

    public int GetSceneLightmapNum() => SceneLightmapNum;

    private static void Place(MeshRenderer renderer, RendererRef r)
    {
        renderer.LightmapIndex = r.LightmapIndex;
        renderer.LightmapScaleOffset = r.LightmapOffsetScale;
    }
}
