using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Assets;

/// <summary>A scene's lighting environment: render settings, lightmaps, probes and renderer placement.</summary>
/// <remarks>Main thread.</remarks>
public sealed class SceneData : DataAsset
{
    public Material? Skybox;
    public bool Fog;
    public Color FogColor;
    public AmbientMode AmbientMode = AmbientMode.Flat;
    public Color AmbientLight;
    public Color AmbientEquatorColor;
    public Color AmbientGroundColor;
    public float AmbientIntensity = 1f;
    public DefaultReflectionMode DefaultReflectionMode = DefaultReflectionMode.Skybox;
    public Cubemap? CustomReflection;
    public float ReflectionIntensity = 1f;
    public float FogDensity;
    public FogMode FogMode = FogMode.Linear;
    public float FogStartDistance;
    public float FogEndDistance;
    public Texture2D[]? LightmapColors;
    public DataAsset? LightProbes;
    public RendererRef[]? RendererRefs;

    public SceneData(string name)
        : base(name, "SceneData")
    {
    }

    public override AssetKind Kind => AssetKind.SceneData;

    /// <summary>Filled by the tools that build the asset; nothing to do in the game.</summary>
    public void SetData(Texture2D[]? lightmapColors, DataAsset? lightProbes, RendererRef[]? rendererRefs)
    {
    }

    /// <summary>Filled by the tools that build the asset; nothing to do in the game.</summary>
    public void SetData(Texture2D[]? lightmapColors, DataAsset? lightProbes, RendererRef[]? rendererRefs, Color[]? ambientColors)
    {
    }

    /// <summary>Drops the lightmaps, probes and renderer records.</summary>
    public void Release()
    {
        LightmapColors = null;
        LightProbes = null;
        RendererRefs = null;
    }
}
