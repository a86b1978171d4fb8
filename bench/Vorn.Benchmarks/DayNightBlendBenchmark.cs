/*
 * Compares the tool's blend step with a plain sequence of assignments to the same scene objects.
 * Setup builds one engine scene with three lights, a volume profile and the tool, and keeps
 * references that HandWritten writes through. Both cases take their position from Next, which
 * advances one shared field, so they walk the same repeating path whichever runs. HandWritten also
 * reads its curve and its day and night settings from the tool, so a change to those reaches both
 * sides.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Render;
using EngineHost = Vorn.Engine.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// One step of the day/night blend (the tool's setLerpValue: the curve, then three lights, the render
/// settings and a volume with bloom, colour adjustments, vignette and shadows-midtones-highlights), beside a
/// hand-written step that evaluates the same curve and writes the same blended values into the same objects.
/// </summary>
[MemoryDiagnoser]
public class DayNightBlendBenchmark : IPairedBenchmark
{
    private EngineHost _engine = null!;
    private Vorn.Engine.EngineScope _scope;
    private DayAndNightLightChangeTool _tool = null!;
    private Light _main = null!;
    private Light _second = null!;
    private Light _char = null!;
    private VolumeProfile _profile = null!;
    private RenderSettings _settings = null!;
    /// <summary>
    /// Position along the blend before the curve is applied; it carries on from one invocation, and
    /// one case, to the next.
    /// </summary>
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineHost(new ManualClock());
        _scope = _engine.Enter();
        _settings = _engine.Rendering.Settings;
        _main = new GameObject("sun").AddComponent<Light>();
        _second = new GameObject("fill").AddComponent<Light>();
        _char = new GameObject("char").AddComponent<Light>();
        Volume volume = new GameObject("post").AddComponent<Volume>();
        _profile = volume.Profile;
        // HandWritten reaches these four components through null-forgiving accesses, so each one
        // it writes has to be added here first.
        _profile.Add<Bloom>();
        _profile.Add<ColorAdjustments>();
        _profile.Add<Vignette>();
        _profile.Add<ShadowsMidtonesHighlights>();
        _tool = new GameObject("daynight").AddComponent<DayAndNightLightChangeTool>();
        (_tool.m_mainLight, _tool.m_directionalLight, _tool.m_charLight, _tool.m_postProcessVolume) = (_main, _second, _char, volume);
        // Only the night side is replaced; daySetting stays as the tool made it. Fields not listed
        // here, such as the shadow strength, keep the values a new LightEnvironmentSetting has.
        _tool.nightSetting = new LightEnvironmentSetting
        {
            mainLightRotation = new Vector3(10, 130, 0), mainLightColor = new Color(0.2f, 0.3f, 0.6f, 1f), mainLightIntensity = 0.4f,
            fogColor = new Color(0.05f, 0.05f, 0.15f, 1f), fogDensity = 0.05f, postExposure = -1f, contract = 30f, saturation = -40f,
            vignetteIntensity = 0.5f, SMH_Shadows = new Vector4(0.6f, 0.7f, 1.2f, -0.1f),
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scope.Dispose();
        _engine.Dispose();
    }

    string IPairedBenchmark.PairedName => "DayNightBlend";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(HandWritten), HandWritten);
        // The target is a time ratio to the hand-written case: at most 1.5 times as long.
        run.Add(nameof(BlendStep), BlendStep, target: 1.5);
    }

    /// <summary>The same values, blended and written in a plain sequence.</summary>
    [Benchmark(Baseline = true)]
    public void HandWritten()
    {
        float x = Next();
        // Clamped because a curve may overshoot its end values, which would push the blends below
        // past the day or night value. At 0 the result is day, at 1 night.
        float t = Math.Clamp(_tool.lerpCurve.Evaluate(x), 0f, 1f);
        LightEnvironmentSetting d = _tool.daySetting;
        LightEnvironmentSetting n = _tool.nightSetting;
        // The angles are blended per axis before the quaternion is made, so this is no
        // shortest-arc turn: 350 to 10 degrees would pass through 180.
        _main.Transform.Rotation = QuaternionMath.Euler(Vector3.Lerp(d.mainLightRotation, n.mainLightRotation, t));
        _main.Color = Color.Lerp(d.mainLightColor, n.mainLightColor, t);
        _main.Intensity = d.mainLightIntensity + (n.mainLightIntensity - d.mainLightIntensity) * t;
        _main.ShadowStrength = d.mainLightShadowStrength + (n.mainLightShadowStrength - d.mainLightShadowStrength) * t;
        _second.Color = Color.Lerp(d.directionalLightColor, n.directionalLightColor, t);
        _second.Intensity = d.directionalLightIntensity + (n.directionalLightIntensity - d.directionalLightIntensity) * t;
        _char.Color = Color.Lerp(d.CharLightColor, n.CharLightColor, t);
        _char.Intensity = d.CharLightIntensity + (n.CharLightIntensity - d.CharLightIntensity) * t;
        _settings.FogColor = Color.Lerp(d.fogColor, n.fogColor, t);
        _settings.FogDensity = d.fogDensity + (n.fogDensity - d.fogDensity) * t;
        _settings.AmbientIntensity = d.environmentLightingIntensity + (n.environmentLightingIntensity - d.environmentLightingIntensity) * t;
        _settings.ReflectionIntensity = d.reflectionIntensity + (n.reflectionIntensity - d.reflectionIntensity) * t;
        _profile.Bloom!.Threshold.Value = d.Threshold + (n.Threshold - d.Threshold) * t;
        ColorAdjustments c = _profile.ColorAdjustments!;
        c.PostExposure.Value = d.postExposure + (n.postExposure - d.postExposure) * t;
        c.Contrast.Value = d.contract + (n.contract - d.contract) * t;
        c.Saturation.Value = d.saturation + (n.saturation - d.saturation) * t;
        _profile.Vignette!.Intensity.Value = d.vignetteIntensity + (n.vignetteIntensity - d.vignetteIntensity) * t;
        _profile.Vignette.Smoothness.Value = d.vignetteSmoothness + (n.vignetteSmoothness - d.vignetteSmoothness) * t;
        _profile.ShadowsMidtonesHighlights!.Shadows.Value = Vector4.Lerp(d.SMH_Shadows, n.SMH_Shadows, t);
        _profile.ShadowsMidtonesHighlights.Midtones.Value = Vector4.Lerp(d.SMH_Midtones, n.SMH_Midtones, t);
    }

    /// <summary>
    /// Passes the raw position, since the tool applies the curve itself; Next is called once here
    /// as in HandWritten, so its cost falls on both.
    /// </summary>
    [Benchmark]
    public void BlendStep() => _tool.setLerpValue(Next());

    // a new position each step, as a blend over a few seconds goes
    private float Next()
    {
        _t += 0.001f;
        // Restarts at exactly 0 and drops the excess, so results stay within 0 to 1. One pass
        // takes about 1,000 steps, then the blend jumps from its end back to its start.
        if (_t > 1f)
        {
            _t = 0f;
        }

        return _t;
    }
}
