/*
 * Checks that one ratio moves lights, ambient, fog and post-processing from the day settings to
 * the night settings. Scene builds the tool on an inactive object, wires it to three lights and a
 * volume and hands it Day and Night; Values then pairs a reader for each blended number with its
 * two end values, so the theory can compare them in one loop. The remaining tests cover a bent
 * curve, absent parts and the vignette helper. Each test creates its EffectsFixture before any
 * game object.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Tests.Render;

/// <summary>Every value of the day/night blend at 0, 0.5 and 1 through the curve, and the volume helper.</summary>
public class DayAndNightTests
{
    /// <summary>
    /// The ratio 0 end. Each number that Values reads differs between here and Night; if an edit
    /// made a pair equal, the loop could no longer tell a blended value from one that was never
    /// written.
    /// </summary>
    private static LightEnvironmentSetting Day() => new()
    {
        mainLightRotation = new Vector3(50, 30, 0), mainLightColor = new Color(1f, 0.9f, 0.8f, 1f), mainLightIntensity = 2f, mainLightShadowStrength = 1f,
        directionalLightColor = new Color(0.5f, 0.5f, 1f, 1f), directionalLightIntensity = 0.4f, CharLightColor = Color.White, CharLightIntensity = 1f,
        environmentLightingIntensity = 1f, reflectionIntensity = 1f, fogColor = new Color(0.8f, 0.9f, 1f, 1f), fogDensity = 0.01f, Threshold = 0.9f,
        postExposure = 0.2f, contract = 10f, saturation = 0f, vignetteIntensity = 0.1f, vignetteSmoothness = 0.3f,
        SMH_Shadows = new Vector4(1, 1, 1, 0), SMH_Midtones = new Vector4(1, 1, 1, 0),
    };

    /// <summary>
    /// The ratio 1 end. Some numbers are zero or negative, so blends cross zero as well: post
    /// exposure halfway is 0.2 + (-1 - 0.2) * 0.5 = -0.4.
    /// </summary>
    private static LightEnvironmentSetting Night() => new()
    {
        mainLightRotation = new Vector3(10, 130, 0), mainLightColor = new Color(0.2f, 0.3f, 0.6f, 1f), mainLightIntensity = 0.4f, mainLightShadowStrength = 0.5f,
        directionalLightColor = new Color(0.1f, 0.1f, 0.3f, 1f), directionalLightIntensity = 0f, CharLightColor = new Color(0.4f, 0.5f, 1f, 1f), CharLightIntensity = 0.2f,
        environmentLightingIntensity = 0.3f, reflectionIntensity = 0.2f, fogColor = new Color(0.05f, 0.05f, 0.15f, 1f), fogDensity = 0.05f, Threshold = 0.5f,
        postExposure = -1f, contract = 30f, saturation = -40f, vignetteIntensity = 0.5f, vignetteSmoothness = 0.7f,
        SMH_Shadows = new Vector4(0.6f, 0.7f, 1.2f, -0.1f), SMH_Midtones = new Vector4(0.8f, 0.8f, 1f, 0f),
    };

    /// <summary>
    /// The character light is created and returned even when withCharLight is false; only the
    /// tool's reference is left null. A test can then check that the unlinked light was not
    /// touched.
    /// </summary>
    private static (DayAndNightLightChangeTool Tool, Light Main, Light Second, Light Char, Volume Volume) Scene(bool withCharLight = true)
    {
        var go = new GameObject("daynight");
        // Deactivated before the component is added, so the tool does not start while its lights,
        // volume and settings are still missing. Tests either call setLerpValue directly or
        // activate the object once everything is in place.
        go.SetActive(false);
        DayAndNightLightChangeTool tool = go.AddComponent<DayAndNightLightChangeTool>();
        Light main = new GameObject("sun").AddComponent<Light>();
        Light second = new GameObject("fill").AddComponent<Light>();
        Light character = new GameObject("char").AddComponent<Light>();
        Volume volume = new GameObject("post").AddComponent<Volume>();
        // The four overrides that Values reads back. It dereferences them without a null check, so
        // leaving one out ends in an exception, not in a failed comparison.
        volume.Profile.Add<Bloom>();
        volume.Profile.Add<ColorAdjustments>();
        volume.Profile.Add<Vignette>();
        volume.Profile.Add<ShadowsMidtonesHighlights>();
        (tool.m_mainLight, tool.m_directionalLight, tool.m_charLight, tool.m_postProcessVolume) = (main, second, withCharLight ? character : null, volume);
        (tool.daySetting, tool.nightSetting) = (Day(), Night());
        return (tool, main, second, character, volume);
    }

    // (value read after the blend, day value, night value)
    private static IEnumerable<(string Name, Func<float> Read, float Day, float Night)> Values(DayAndNightLightChangeTool t, Light main, Light second, Light character, Volume v, RenderSettings s)
    {
        // Colours and vectors are sampled by single channels, a different one from light to light,
        // and shadows by both Z and W. The main light's rotation is left to the caller, since it
        // needs a quaternion comparison. The readers are delegates, so each number is fetched when
        // the caller invokes it.
        LightEnvironmentSetting d = t.daySetting, n = t.nightSetting;
        VolumeProfile p = v.Profile;
        yield return ("main colour g", () => main.Color.G, d.mainLightColor.G, n.mainLightColor.G);
        yield return ("main intensity", () => main.Intensity, d.mainLightIntensity, n.mainLightIntensity);
        yield return ("main shadow strength", () => main.ShadowStrength, d.mainLightShadowStrength, n.mainLightShadowStrength);
        yield return ("second colour b", () => second.Color.B, d.directionalLightColor.B, n.directionalLightColor.B);
        yield return ("second intensity", () => second.Intensity, d.directionalLightIntensity, n.directionalLightIntensity);
        yield return ("character colour r", () => character.Color.R, d.CharLightColor.R, n.CharLightColor.R);
        yield return ("character intensity", () => character.Intensity, d.CharLightIntensity, n.CharLightIntensity);
        yield return ("ambient intensity", () => s.AmbientIntensity, d.environmentLightingIntensity, n.environmentLightingIntensity);
        yield return ("reflection intensity", () => s.ReflectionIntensity, d.reflectionIntensity, n.reflectionIntensity);
        yield return ("fog colour r", () => s.FogColor.R, d.fogColor.R, n.fogColor.R);
        yield return ("fog density", () => s.FogDensity, d.fogDensity, n.fogDensity);
        yield return ("bloom threshold", () => p.Bloom!.Threshold.Value, d.Threshold, n.Threshold);
        yield return ("post exposure", () => p.ColorAdjustments!.PostExposure.Value, d.postExposure, n.postExposure);
        yield return ("contrast", () => p.ColorAdjustments!.Contrast.Value, d.contract, n.contract);
        yield return ("saturation", () => p.ColorAdjustments!.Saturation.Value, d.saturation, n.saturation);
        yield return ("vignette intensity", () => p.Vignette!.Intensity.Value, d.vignetteIntensity, n.vignetteIntensity);
        yield return ("vignette smoothness", () => p.Vignette!.Smoothness.Value, d.vignetteSmoothness, n.vignetteSmoothness);
        yield return ("shadows z", () => p.ShadowsMidtonesHighlights!.Shadows.Value.Z, d.SMH_Shadows.Z, n.SMH_Shadows.Z);
        yield return ("shadows w", () => p.ShadowsMidtonesHighlights!.Shadows.Value.W, d.SMH_Shadows.W, n.SMH_Shadows.W);
        yield return ("midtones x", () => p.ShadowsMidtonesHighlights!.Midtones.Value.X, d.SMH_Midtones.X, n.SMH_Midtones.X);
    }

    // lerpValue in, blend ratio the curve gives, stored value
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1.4f, 1f, 1f)]
    [InlineData(-3f, 0f, 0f)]
    public void Every_value_is_blended_by_the_curves_ratio(float input, float ratio, float stored)
    {
        using EffectsFixture f = new();
        (DayAndNightLightChangeTool t, Light main, Light second, Light character, Volume v) = Scene();

        // Inputs outside 0 to 1 are clamped before they are stored: 1.4 is kept as 1 and -3 as 0,
        // and the blend follows the clamped number. The curve is the tool's default here, which
        // has to give 0.5 for 0.5.
        t.setLerpValue(input);

        Assert.Equal(stored, t.lerpValue);
        foreach ((string name, Func<float> read, float day, float night) in Values(t, main, second, character, v, f.Engine.Rendering.Settings))
        {
            // At 0.5 the contrast, for example, is 10 + (30 - 10) * 0.5 = 20, and the fog density
            // 0.01 + 0.04 * 0.5 = 0.03.
            float expected = day + (night - day) * ratio;
            Assert.True(MathF.Abs(read() - expected) < 1e-4f, $"{name} at {input}: {read()} for {expected}");
        }

        // The angles are interpolated, not the quaternions: halfway gives (30, 80, 0), which is
        // then turned into a rotation. The dot product of two unit quaternions is 1 when they are
        // equal; the check also wants the same sign, as the negated quaternion would give -1.
        Vector3 euler = Vector3.Lerp(t.daySetting.mainLightRotation, t.nightSetting.mainLightRotation, ratio);
        Assert.True(Quaternion.Dot(QuaternionMath.Euler(euler), main.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void The_curve_shapes_the_ratio_and_a_ratio_past_one_is_night()
    {
        using EffectsFixture f = new();
        (DayAndNightLightChangeTool t, Light main, _, _, _) = Scene();
        // The middle key overshoots to 1.5 on purpose. Unclamped, the main light's intensity at
        // 0.5 would be 2 + (0.4 - 2) * 1.5 = -0.4; the ratio has to stop at 1 and leave the night
        // value 0.4.
        t.lerpCurve = new AnimationCurve([new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.5f, 1.5f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f)]);

        t.setLerpValue(0.5f);
        Assert.Equal(t.nightSetting.mainLightIntensity, main.Intensity, 5);

        t.setLerpValue(0.25f);
        // The ratio is asked of the curve itself, so the expectation holds for its real shape
        // between two keys. It is not clamped here, so the curve has to stay within 0 to 1 at this
        // time.
        float ratio = t.lerpCurve.Evaluate(0.25f);
        Assert.Equal(t.daySetting.mainLightIntensity + (t.nightSetting.mainLightIntensity - t.daySetting.mainLightIntensity) * ratio, main.Intensity, 4);
    }

    [Fact]
    public void Without_a_character_light_or_volume_the_rest_is_still_blended_and_start_applies_the_stored_value()
    {
        using EffectsFixture f = new();
        (DayAndNightLightChangeTool t, _, _, Light character, _) = Scene(withCharLight: false);
        t.m_postProcessVolume = null;
        // Neither the day value 1 nor the night value 0.2, so any write to the unlinked light
        // would show.
        character.Intensity = 7f;
        // Sets the stored value without going through setLerpValue, so nothing is blended yet.
        // Only the activation and the frame below can bring the night fog density into the render
        // settings.
        t.lerpValue = 1f;

        t.GameObject.SetActive(true);
        f.Frame();

        Assert.Equal(7f, character.Intensity);
        Assert.Equal(t.nightSetting.fogDensity, f.Engine.Rendering.Settings.FogDensity, 5);
    }

    [Fact]
    public void The_volume_helper_reads_and_writes_the_vignette_and_passes_over_objects_without_one()
    {
        using EffectsFixture f = new();
        var withVolume = new GameObject("post");
        withVolume.AddComponent<Volume>().Profile.Add<Vignette>();
        var without = new GameObject("none");
        var noVignette = new GameObject("bloom only");
        // A volume whose profile holds another override. It separates "no volume" from "volume
        // without a vignette"; both have to read as 0.
        noVignette.AddComponent<Volume>().Profile.Add<Bloom>();

        VolumeUtils.SetVignetteIntensity(withVolume, 0.6f);
        VolumeUtils.SetVignetteIntensity(without, 0.6f);
        VolumeUtils.SetVignetteIntensity(noVignette, 0.6f);

        Assert.Equal(0.6f, VolumeUtils.GetVignetteIntensity(withVolume));
        Assert.Equal(0f, VolumeUtils.GetVignetteIntensity(without));
        Assert.Equal(0f, VolumeUtils.GetVignetteIntensity(noVignette));
        Assert.Equal(0f, VolumeUtils.GetVignetteIntensity(null));
        // The write above must not have added a vignette to a profile that had none; reading 0
        // alone would not reveal that.
        Assert.Null(noVignette.GetComponent<Volume>()!.Profile.Vignette);
    }
}
