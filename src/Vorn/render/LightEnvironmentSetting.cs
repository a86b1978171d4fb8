/*
 * Holds one lighting look as plain public fields and builds it from a stored record. Read creates
 * a fresh instance, then hands each field's name and current value to a TemplateFieldReader, so
 * the field initialisers double as the fallbacks. Nothing here applies the values to a scene; that
 * is up to the code holding the instance.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Render;

/// <summary>One complete lighting look of a scene (day or night): lights, environment, fog and post values.</summary>
public sealed class LightEnvironmentSetting
{
    /// <summary>
    /// With no initialiser this starts at zero, as do CharLightIntensity, the environment and
    /// reflection intensities and fogDensity, so a record without them leaves those at zero.
    /// </summary>
    public Vector3 mainLightRotation;
    public Color mainLightColor = Color.White;
    public float mainLightIntensity = 2.1f;
    public float mainLightShadowStrength = 0.95f;
    public Color directionalLightColor = Color.White;
    public float directionalLightIntensity = 0.1f;
    public Color CharLightColor = Color.White;
    public float CharLightIntensity;
    public float environmentLightingIntensity;
    public float reflectionIntensity;
    /// <summary>
    /// Starts with all four components at zero, alpha included, unlike the light colours, which
    /// start white.
    /// </summary>
    public Color fogColor = new(0f, 0f, 0f, 0f);
    public float fogDensity;
    public float Threshold = 0.88f;
    public float postExposure = 0.2f;
    public float contract = 6f;
    public float saturation = -12f;
    public float vignetteIntensity = 0.25f;
    public float vignetteSmoothness = 0.5f;
    /// <summary>
    /// Set explicitly because a default Vector4 would be zero in X, Y and Z as well as W.
    /// </summary>
    public Vector4 SMH_Shadows = new(1f, 1f, 1f, 0f);
    public Vector4 SMH_Midtones = new(1f, 1f, 1f, 0f);

    /// <summary>A setting from its stored record; fields the record lacks keep a new setting's values.</summary>
    public static LightEnvironmentSetting Read(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        var s = new LightEnvironmentSetting();
        // The stored key is the C# field name through nameof, so renaming a field also changes the
        // key, and records written under the old name would fall back to the initial value.
        s.mainLightRotation = f.Vector3Field(nameof(mainLightRotation), s.mainLightRotation);
        s.mainLightColor = f.ColorField(nameof(mainLightColor), s.mainLightColor);
        // A record holding only fogDensity = 0.02, for example, yields that density while this
        // stays at 2.1.
        s.mainLightIntensity = f.FloatField(nameof(mainLightIntensity), s.mainLightIntensity);
        s.mainLightShadowStrength = f.FloatField(nameof(mainLightShadowStrength), s.mainLightShadowStrength);
        s.directionalLightColor = f.ColorField(nameof(directionalLightColor), s.directionalLightColor);
        s.directionalLightIntensity = f.FloatField(nameof(directionalLightIntensity), s.directionalLightIntensity);
        s.CharLightColor = f.ColorField(nameof(CharLightColor), s.CharLightColor);
        s.CharLightIntensity = f.FloatField(nameof(CharLightIntensity), s.CharLightIntensity);
        s.environmentLightingIntensity = f.FloatField(nameof(environmentLightingIntensity), s.environmentLightingIntensity);
        s.reflectionIntensity = f.FloatField(nameof(reflectionIntensity), s.reflectionIntensity);
        s.fogColor = f.ColorField(nameof(fogColor), s.fogColor);
        s.fogDensity = f.FloatField(nameof(fogDensity), s.fogDensity);
        s.Threshold = f.FloatField(nameof(Threshold), s.Threshold);
        s.postExposure = f.FloatField(nameof(postExposure), s.postExposure);
        s.contract = f.FloatField(nameof(contract), s.contract);
        s.saturation = f.FloatField(nameof(saturation), s.saturation);
        s.vignetteIntensity = f.FloatField(nameof(vignetteIntensity), s.vignetteIntensity);
        s.vignetteSmoothness = f.FloatField(nameof(vignetteSmoothness), s.vignetteSmoothness);
        s.SMH_Shadows = f.Vector4Field(nameof(SMH_Shadows), s.SMH_Shadows);
        s.SMH_Midtones = f.Vector4Field(nameof(SMH_Midtones), s.SMH_Midtones);
        return s;
    }
}
