using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

/// <summary>
/// A light. While enabled on an active object it is in its engine's <see cref="RenderWorld"/>, which
/// publishes the main directional light and up to <see cref="ShaderLibrary.MaxAdditionalLights"/> point
/// and spot lights as shader values every frame. A directional light with shadows is drawn into the
/// main-light shadow map. A spot light's cookie shapes its light through the cookie's alpha.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed partial class Light : Behaviour
{
    private RenderWorld? _world;

    public LightType Type { get; set; } = LightType.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>How far point and spot lights reach.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>The full angle inside which a spot light is at full strength, in degrees.</summary>
    public float InnerSpotAngle { get; set; } = 21.8f;

    public LightShadows Shadows { get; set; } = LightShadows.None;

    public float ShadowStrength { get; set; } = 1f;

    /// <summary>Depth offset that keeps surfaces from shadowing themselves, in shadow-map depth units.</summary>
    public float ShadowBias { get; set; } = 0.005f;

    /// <summary>The texture whose alpha shapes a spot light's cone.</summary>
    public Texture? Cookie { get; set; }

    public int CullingMask { get; set; } = -1;

    protected override void OnEnable()
    {
        _world = Engine.Rendering;
        _world.Add(this);
    }

    protected override void OnDisable() => _world?.Remove(this);
}
