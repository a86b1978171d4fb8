using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// Applies a scene's baked lighting (a <see cref="SceneData"/> asset) to the live scene: the render settings,
/// the lightmaps, the light probes, and each mesh renderer's lightmap index and scale-offset from the asset's references.
/// </summary>
/// <remarks>Thread: main only. The references and renderers of the last application are kept, so it can be run again.</remarks>
public sealed class LightmapBehaviour : Behaviour
{
    public RendererRef[] RendererRefs = [];
    public MeshRenderer[] MeshRenderers = [];
    public int SceneLightmapNum;

    private readonly HashSet<SceneData> _reported = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Render settings, lightmaps and light probes from the asset, then the renderers' placement. Data
    /// that cannot light (a missing lightmap, an index outside the lightmaps, an offset that is not a
    /// number, probes whose counts disagree) is left out, so what it would light draws unlit by it; the
    /// problems of one asset are logged once.
    /// </summary>
    public void SetupLightmap(SceneData? sceneData)
    {
        if (sceneData is null)
        {
            return;
        }

        RenderWorld world = Engine.Rendering;
        world.Settings.Apply(sceneData);
        Texture2D?[] maps = sceneData.LightmapColors ?? [];
        SceneLightmapNum = maps.Length;
        List<string>? problems = null;
        world.Lightmaps.Clear();
        for (int i = 0; i < maps.Length; i++)
        {
            Texture2D? map = maps[i] is { IsDestroyed: false } m ? m : null;
            if (map is null)
            {
                (problems ??= []).Add($"lightmap {i} is missing");
            }

            world.Lightmaps.Add(map);
        }

        LightProbes? probes = sceneData.LightProbes as LightProbes;
        if (sceneData.LightProbes is not null && probes is null)
        {
            (problems ??= []).Add("its light probes are not a probe set");
        }
        else if (probes?.Problem() is string problem)
        {
            (problems ??= []).Add(problem);
            probes = null;
        }

        world.LightProbes = probes;
        InitRendererRef(Checked(sceneData.RendererRefs, maps.Length, ref problems));
        ResetLightmap();
        if (problems is not null && _reported.Add(sceneData))
        {
            Engine.LogSink(LogKind.Warning, $"Scene lighting {sceneData.Name}: {string.Join("; ", problems)}; that part draws unlit by it");
        }
    }

    /// <summary>The references, with those that point outside the lightmaps or carry no number sent to no lightmap.</summary>
    private static RendererRef[]? Checked(RendererRef[]? refs, int lightmaps, ref List<string>? problems)
    {
        if (refs is null)
        {
            return null;
        }

        RendererRef[] result = refs;
        for (int i = 0; i < refs.Length; i++)
        {
            RendererRef r = refs[i];
            if (r is null)
            {
                continue;
            }

            Vector4 st = r.LightmapOffsetScale;
            bool finite = float.IsFinite(st.X) && float.IsFinite(st.Y) && float.IsFinite(st.Z) && float.IsFinite(st.W);
            bool inRange = r.LightmapIndex < lightmaps && r.LightmapIndex >= -1;
            if (finite && inRange)
            {
                continue;
            }

            (problems ??= []).Add(finite
                ? $"renderer reference {i} points at lightmap {r.LightmapIndex} of {lightmaps}"
                : $"renderer reference {i} has a scale-offset that is not a number");
            if (ReferenceEquals(result, refs))
            {
                result = (RendererRef[])refs.Clone();
            }

            result[i] = new RendererRef { RendererIndex = r.RendererIndex, RendererName = r.RendererName, LightmapIndex = -1, LightmapOffsetScale = new Vector4(1, 1, 0, 0) };
        }

        return result;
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
        for (int i = 0; i < RendererRefs.Length && !string.IsNullOrEmpty(RendererRefs[i]?.RendererName); i++)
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
            if (r is not null && (uint)r.RendererIndex < (uint)MeshRenderers.Length)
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
            if (r is not null && (uint)r.RendererIndex < (uint)MeshRenderers.Length)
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
