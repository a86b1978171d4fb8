/*
 * Fills two registries handed in by the caller: Register adds component types and RegisterClips
 * adds timeline clip types. Neither method creates a component or keeps state here. The two are
 * independent, so a caller that needs both components and clips must call both.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Particles;
using Vorn.Engine.Rendering;
using Vorn.Engine.Timeline;

namespace Vorn.Render;

/// <summary>Registers the engine's render, particle and timeline components and the rendering effects' components under their template names.</summary>
public static class RenderEffectTypes
{
    public static void Register(ComponentTypeRegistry registry)
    {
        // These three calls delegate to the engine's own registration lists; the types named below
        // are added one by one to the same registry.
        RenderComponentTypes.Register(registry);
        ParticleComponentTypes.Register(registry);
        TimelineComponentTypes.Register(registry);
        registry.Register<SharedMaterialManager>();
        registry.Register<MeshOutline>();
        registry.Register<TransparencyController>();
        registry.Register<LodMeshManager>();
        registry.Register<Trail2D>();
        registry.Register<Trail2DEditor>();
        registry.Register<ShadowCameraCtrl>();
        registry.Register<GrassManager>();
        registry.Register<WaterReflectionConfigurator>();
        registry.Register<AppendWholeMesh>();
        registry.Register<HairMaterialMirror>();
        registry.Register<ColorCorrectionUpdator>();
        registry.Register<TrickySpotLight>();
        registry.Register<SilhouetteLight>();
        // RectLight and RectLightUploader do not implement ITemplateFields, so unlike
        // ReflectionProbeProxy and RenderResultGather they have no ApplyFields to read stored
        // values through.
        registry.Register<RectLight>();
        registry.Register<RectLightUploader>();
        registry.Register<LodEnvironmentSwitcher>();
        registry.Register<SetLocalLightMap>();
        registry.Register<LightMapScale>();
        registry.Register<ReflectionProbeProxy>();
        registry.Register<ShaderPropertiesUpdator>();
        registry.Register<EnableGlobalKeyword>();
        registry.Register<EnableKeyword>();
        registry.Register<TerrainWeightCal>();
        registry.Register<DayAndNightLightChangeTool>();
        registry.Register<ControlEffectTime>();
        registry.Register<SetEraChangeGlobalUniform>();
        registry.Register<SetEraChangeNewBuildings>();
        registry.Register<SetEraChangeNotDissolve>();
        registry.Register<SetEraChangeAllDissolve>();
        // Written with its qualifier because the using lines above do not bring
        // MIRRATarnEssentials' members into scope.
        registry.Register<MIRRATarnEssentials.MIRRATarn_Wind>();
        registry.Register<RenderResultGather>();
        registry.Register<ClearDepthNotify>();
        registry.Register<SubpixelMorphologicalAntialiasing>();
        registry.Register<FastApproximateAntiAliasing>();
    }

    /// <summary>Registers the rendering effects' cut-scene clips with a timeline world.</summary>
    public static void RegisterClips(PlayableAssetTypes clips)
    {
        // Checked before the first registration, so a null argument throws with no clip added.
        ArgumentNullException.ThrowIfNull(clips);
        clips.Register<TimelineClips.DepthOfFieldPlayableAsset>();
        clips.Register<TimelineClips.CameraClipPlayableAsset>();
        clips.Register<TimelineClips.EnvironmentLightingIntensityPlayableAsset>();
        // This clip type resolves without the TimelineClips qualifier that the three above need.
        clips.Register<ShadowDistancePlayableAsset>();
    }
}
