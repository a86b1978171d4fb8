using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The lighting environment of one engine: ambient light, fog, sky and reflections. The engine
/// publishes it as shader values ("_AmbientSkyColor", "_FogColor", "_FogParams" and the fog keywords)
/// at the start of every frame rendered.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class RenderSettings
{
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Skybox;

    public Color AmbientSkyColor { get; set; } = new(0.212f, 0.227f, 0.259f, 1f);

    public Color AmbientEquatorColor { get; set; } = new(0.114f, 0.125f, 0.133f, 1f);

    public Color AmbientGroundColor { get; set; } = new(0.047f, 0.043f, 0.035f, 1f);

    /// <summary>The flat ambient colour: the sky colour.</summary>
    public Color AmbientLight
    {
        get => AmbientSkyColor;
        set => AmbientSkyColor = value;
    }

    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    public Material? Skybox { get; set; }

    /// <summary>The light taken as the sun; when none, the brightest directional light is.</summary>
    public Light? Sun { get; set; }

    public float ReflectionIntensity { get; set; } = 1f;

    public DefaultReflectionMode DefaultReflectionMode { get; set; } = DefaultReflectionMode.Skybox;

    public Cubemap? CustomReflection { get; set; }

    /// <summary>How far from the camera shadows are drawn; 0 turns the main-light shadow map off.</summary>
    public float ShadowDistance { get; set; } = 25f;

    /// <summary>Width and height of the main-light shadow map.</summary>
    public int ShadowResolution { get; set; } = 2048;

    /// <summary>Takes the environment of a scene's lighting data.</summary>
    public void Apply(SceneData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Skybox = data.Skybox;
        Fog = data.Fog;
        FogColor = data.FogColor;
        FogMode = data.FogMode;
        FogDensity = data.FogDensity;
        FogStartDistance = data.FogStartDistance;
        FogEndDistance = data.FogEndDistance;
        AmbientMode = data.AmbientMode;
        AmbientSkyColor = data.AmbientLight;
        AmbientEquatorColor = data.AmbientEquatorColor;
        AmbientGroundColor = data.AmbientGroundColor;
        AmbientIntensity = data.AmbientIntensity;
        DefaultReflectionMode = data.DefaultReflectionMode;
        CustomReflection = data.CustomReflection;
        ReflectionIntensity = data.ReflectionIntensity;
    }
}
