using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// Blends a scene between its day and night looks by one number, 0 day to 1 night, through a response
/// curve: the lights, the ambient and reflection intensities, the fog and the post-processing values.
/// </summary>
/// <remarks>Thread: main only. Every call recomputes all from the two settings; nothing runs per frame, nothing is allocated.</remarks>
public sealed class DayAndNightLightChangeTool : Behaviour, ITemplateFields
{
    public float lerpValue;
    public AnimationCurve lerpCurve = new([new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f)]);
    public Light? m_mainLight;
    public Light? m_directionalLight;
    public Light? m_charLight;
    public Volume? m_postProcessVolume;
    public LightEnvironmentSetting daySetting = new();
    public LightEnvironmentSetting nightSetting = new();

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        lerpValue = f.FloatField(nameof(lerpValue), lerpValue);
        if (f.Has(nameof(lerpCurve), out SerializedValue curve))
        {
            lerpCurve = curve.AsCurve();
        }

        m_mainLight = f.ComponentField<Light>(nameof(m_mainLight)) ?? m_mainLight;
        m_directionalLight = f.ComponentField<Light>(nameof(m_directionalLight)) ?? m_directionalLight;
        m_charLight = f.ComponentField<Light>(nameof(m_charLight)) ?? m_charLight;
        m_postProcessVolume = f.ComponentField<Volume>(nameof(m_postProcessVolume)) ?? m_postProcessVolume;
        if (f.Has(nameof(daySetting), out SerializedValue day))
        {
            daySetting = LightEnvironmentSetting.Read(day.AsRecord(), references);
        }

        if (f.Has(nameof(nightSetting), out SerializedValue night))
        {
            nightSetting = LightEnvironmentSetting.Read(night.AsRecord(), references);
        }
    }

    /// <summary>Stores the position, clamped to 0..1, and applies the look the curve gives for it.</summary>
    public void setLerpValue(float num)
    {
        lerpValue = float.IsNaN(num) ? 0f : Math.Clamp(num, 0f, 1f);
        LerpRenderSettings(lerpCurve?.Evaluate(lerpValue) ?? lerpValue);
    }

    /// <summary>Sets every value of the look <paramref name="ratio"/> (clamped to 0..1) of the way from day to night.</summary>
    public void LerpRenderSettings(float ratio)
    {
        float t = float.IsNaN(ratio) ? 0f : Math.Clamp(ratio, 0f, 1f);
        LightEnvironmentSetting d = daySetting;
        LightEnvironmentSetting n = nightSetting;
        if (m_mainLight is { IsDestroyed: false } main)
        {
            // component by component on purpose: the stored angles say which way round the sun goes
            main.Transform.Rotation = QuaternionMath.Euler(Vector3.Lerp(d.mainLightRotation, n.mainLightRotation, t));
            main.Color = Color.Lerp(d.mainLightColor, n.mainLightColor, t);
            main.Intensity = Lerp(d.mainLightIntensity, n.mainLightIntensity, t);
            main.ShadowStrength = Lerp(d.mainLightShadowStrength, n.mainLightShadowStrength, t);
        }

        if (m_directionalLight is { IsDestroyed: false } second)
        {
            second.Color = Color.Lerp(d.directionalLightColor, n.directionalLightColor, t);
            second.Intensity = Lerp(d.directionalLightIntensity, n.directionalLightIntensity, t);
        }

        if (m_charLight is { IsDestroyed: false } character)
        {
            character.Color = Color.Lerp(d.CharLightColor, n.CharLightColor, t);
            character.Intensity = Lerp(d.CharLightIntensity, n.CharLightIntensity, t);
        }

        RenderSettings s = Engine.Rendering.Settings;
        s.FogColor = Color.Lerp(d.fogColor, n.fogColor, t);
        s.FogDensity = Lerp(d.fogDensity, n.fogDensity, t);
        s.AmbientIntensity = Lerp(d.environmentLightingIntensity, n.environmentLightingIntensity, t);
        s.ReflectionIntensity = Lerp(d.reflectionIntensity, n.reflectionIntensity, t);

        if (m_postProcessVolume is not { IsDestroyed: false } volume || volume.Profile is not { } profile)
        {
            return;
        }

        if (profile.Bloom is { } bloom)
        {
            Set(bloom.Threshold, Lerp(d.Threshold, n.Threshold, t));
        }

        if (profile.ColorAdjustments is { } color)
        {
            Set(color.PostExposure, Lerp(d.postExposure, n.postExposure, t));
            Set(color.Contrast, Lerp(d.contract, n.contract, t));
            Set(color.Saturation, Lerp(d.saturation, n.saturation, t));
        }

        if (profile.Vignette is { } vignette)
        {
            Set(vignette.Intensity, Lerp(d.vignetteIntensity, n.vignetteIntensity, t));
            Set(vignette.Smoothness, Lerp(d.vignetteSmoothness, n.vignetteSmoothness, t));
        }

        if (profile.ShadowsMidtonesHighlights is { } smh)
        {
            smh.Shadows.Value = Vector4.Lerp(d.SMH_Shadows, n.SMH_Shadows, t);
            smh.Midtones.Value = Vector4.Lerp(d.SMH_Midtones, n.SMH_Midtones, t);
        }
    }

    protected override void Start() => setLerpValue(lerpValue);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // the parameter's range holds, as the engine's does
    private static void Set(FloatParameter p, float value) => p.Value = Math.Clamp(value, p.Min, p.Max);
}
