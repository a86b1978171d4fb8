using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering.Pipeline;

namespace Vorn.Engine.Rendering.PostProcessing;

/// <summary>
/// The post-processing stack of a camera's picture: depth of field from the camera's depth, the bloom pyramid (prefilter, halving down, tent
/// up), then one uber pass that adds the bloom and applies colour adjustments, tone mapping in the
/// high-range grading mode, the shadows-midtones-highlights balance and the vignette while it writes the camera's target.
/// </summary>
/// <remarks>Main thread, inside a camera's render.</remarks>
internal sealed class PostProcessPass
{
    private const int MaxLevels = 16;

    private static readonly int s_bloomThreshold = ShaderIds.PropertyToID("_BloomThreshold");
    private static readonly int s_bloomEnhance = ShaderIds.PropertyToID("_BloomEnhance");
    private static readonly int s_bloomScatter = ShaderIds.PropertyToID("_BloomScatter");
    private static readonly int s_bloomHighMip = ShaderIds.PropertyToID("_BloomHighMip");
    private static readonly int s_bloomTex = ShaderIds.PropertyToID("_BloomTex");
    private static readonly int s_bloomParams = ShaderIds.PropertyToID("_BloomParams");
    private static readonly int s_bloomTint = ShaderIds.PropertyToID("_BloomTint");
    private static readonly int s_colorParams = ShaderIds.PropertyToID("_ColorParams");
    private static readonly int s_colorFilter = ShaderIds.PropertyToID("_ColorFilter");
    private static readonly int s_vignetteParams = ShaderIds.PropertyToID("_VignetteParams");
    private static readonly int s_vignetteColor = ShaderIds.PropertyToID("_VignetteColor");
    private static readonly int s_smhShadows = ShaderIds.PropertyToID("_SMHShadows");
    private static readonly int s_smhMidtones = ShaderIds.PropertyToID("_SMHMidtones");
    private static readonly int s_smhHighlights = ShaderIds.PropertyToID("_SMHHighlights");
    private static readonly int s_smhRanges = ShaderIds.PropertyToID("_SMHRanges");
    private static readonly int s_dofParams = ShaderIds.PropertyToID("_DofParams");
    private static readonly int s_dofSampling = ShaderIds.PropertyToID("_DofSampling");
    private static readonly int s_cameraDepth = ShaderIds.PropertyToID(RenderWorld.CameraDepthTextureName);

    private readonly RenderWorld _world;
    private readonly RenderTexture?[] _down = new RenderTexture?[MaxLevels];
    private readonly RenderTexture?[] _up = new RenderTexture?[MaxLevels];
    private Material? _material;

    internal PostProcessPass(RenderWorld world)
    {
        _world = world;
    }

    /// <summary>The material of the stack's passes (also the box downsample of camera copies).</summary>
    public Material Material => _material is { IsDestroyed: false } m ? m : _material = NewMaterial();

    /// <summary>Bloom levels of the last picture processed; 0 when bloom was off.</summary>
    public int LastBloomLevels { get; private set; }

    /// <summary>
    /// Processes <paramref name="source"/> (the camera's target: its picture, at the render scale) into
    /// <paramref name="destination"/> (the screen when null), with the stack's blended settings and the
    /// pipeline's caps; <paramref name="depth"/> is the camera's depth, which depth of field needs. <paramref name="shownWidth"/> x <paramref name="shownHeight"/> is the size the
    /// picture is shown at: a picture drawn smaller stops its bloom pyramid where the shown size's would end.
    /// </summary>
    public void Render(RenderTexture source, RenderTexture? destination, RenderPipelineAsset pipeline, VolumeStack stack, Texture? depth, int shownWidth, int shownHeight)
    {
        Material m = Material;
        Bloom bloom = stack.Bloom;
        int levels = 0;
        RenderTexture? focused = null;
        try
        {
            if (stack.DepthOfField.IsActive && depth is not null)
            {
                focused = _world.Pool.Get(new RenderTextureDescriptor(source.Width, source.Height, source.Descriptor.ColorFormat));
                DrawDepthOfField(source, focused, stack.DepthOfField, depth);
                source = focused;
            }

            if (bloom.IsActive)
            {
                levels = DrawBloom(source, pipeline, bloom, shownWidth, shownHeight);
            }

            LastBloomLevels = levels;
            m.SetVector(s_bloomParams, new Vector4(bloom.Intensity.Value, levels > 0 ? 1f : 0f, 0f, 0f));
            m.SetColor(s_bloomTint, bloom.Tint.Value);
            m.SetTexture(s_bloomTex, levels > 0 ? _up[0] ?? _down[0] : null);

            ColorAdjustments color = stack.ColorAdjustments;
            bool adjust = color.Active;
            m.SetVector(s_colorParams, new Vector4(
                adjust ? MathF.Pow(2f, color.PostExposure.Value) : 1f,
                adjust ? 1f + color.Contrast.Value / 100f : 1f,
                adjust ? 1f + color.Saturation.Value / 100f : 1f,
                pipeline.ColorGradingMode == 1 ? 1f : 0f));
            m.SetColor(s_colorFilter, adjust ? color.ColorFilter.Value : Color.White);

            Vignette vignette = stack.Vignette;
            Vector2 center = vignette.Center;
            m.SetVector(s_vignetteParams, new Vector4(vignette.IsActive ? vignette.Intensity.Value : 0f, vignette.Smoothness.Value, center.X, center.Y));
            m.SetColor(s_vignetteColor, vignette.Color.Value);

            ShadowsMidtonesHighlights smh = stack.ShadowsMidtonesHighlights;
            bool balance = smh.IsActive;
            m.SetVector(s_smhShadows, balance ? smh.Shadows.Value : ShadowsMidtonesHighlights.Neutral);
            m.SetVector(s_smhMidtones, balance ? smh.Midtones.Value : ShadowsMidtonesHighlights.Neutral);
            m.SetVector(s_smhHighlights, balance ? smh.Highlights.Value : ShadowsMidtonesHighlights.Neutral);
            m.SetVector(s_smhRanges, balance
                ? new Vector4(smh.ShadowsStart.Value, smh.ShadowsEnd.Value, smh.HighlightsStart.Value, smh.HighlightsEnd.Value)
                : Vector4.Zero);
            _world.Blit(source, destination, m, BuiltinShaders.UberPass);
        }
        finally
        {
            _world.Pool.Release(focused);
            for (int i = 0; i < MaxLevels; i++)
            {
                _world.Pool.Release(_down[i]);
                _world.Pool.Release(_up[i]);
                _down[i] = _up[i] = null;
            }

            m.SetTexture(s_bloomTex, null);
            m.SetTexture(s_bloomHighMip, null);
        }
    }

    /// <summary>Fills the pyramid and leaves the glow in the first level; the number of levels drawn.</summary>
    private int DrawBloom(RenderTexture source, RenderPipelineAsset pipeline, Bloom bloom, int shownWidth, int shownHeight)
    {
        Material m = Material;
        int levels = bloom.LevelCount(pipeline.MaxBloomIterationsNum);
        int reduction = bloom.ResolutionReduction.Value;
        int w = Math.Max(1, source.Width >> reduction);
        int h = Math.Max(1, source.Height >> reduction);
        // the last level of the shown size's pyramid: halving further would spread the glow over more of the
        // screen than at full scale, at a pass each for levels of a few pixels
        int lastWidth = Math.Max(1, Math.Max(1, shownWidth) >> reduction >> (levels - 1));
        int lastHeight = Math.Max(1, Math.Max(1, shownHeight) >> reduction >> (levels - 1));
        RenderTextureFormat format = source.Descriptor.ResolvedFormat == RenderTextureFormat.ARGBHalf ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.Default;
        bool enhanced = pipeline.EnhanceBloom && bloom.EnableEnhanceBloom.Value;
        float threshold = bloom.Threshold.Value;
        m.SetVector(s_bloomThreshold, new Vector4(threshold, MathF.Max(threshold * 0.5f, 1e-4f), bloom.Clamp.Value, enhanced ? 1f : 0f));
        m.SetVector(s_bloomEnhance, new Vector4(bloom.EnhanceThreshold.Value, bloom.EnhanceIntensity.Value, 0f, 0f));

        int drawn = 0;
        for (int i = 0; i < levels; i++)
        {
            if (i > 0 && ((w == 1 && h == 1) || (w < lastWidth && h < lastHeight)))
            {
                break;
            }

            _down[i] = _world.Pool.Get(new RenderTextureDescriptor(w, h, format));
            _world.Blit(i == 0 ? source : _down[i - 1], _down[i], m, i == 0 ? BuiltinShaders.BloomPrefilterPass : BuiltinShaders.BloomDownPass);
            drawn++;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        float scatter = enhanced ? MathF.Max(bloom.Scatter.Value, bloom.EnhanceScatter.Value) : bloom.Scatter.Value;
        m.SetVector(s_bloomScatter, new Vector4(Math.Clamp(scatter, 0.05f, 0.95f), 0f, 0f, 0f));
        for (int i = drawn - 2; i >= 0; i--)
        {
            RenderTexture low = _up[i + 1] ?? _down[i + 1]!;
            _up[i] = _world.Pool.Get(_down[i]!.Descriptor);
            m.SetTexture(s_bloomHighMip, _down[i]);
            _world.Blit(low, _up[i], m, BuiltinShaders.BloomUpPass);
        }

        return drawn;
    }

    /// <summary>
    /// The disc blur of depth of field, its radius from each pixel's distance: the Gaussian ramp from start
    /// to end, or the circle of confusion of the lens (24 mm picture height), at most a few rings of taps wide.
    /// </summary>
    private void DrawDepthOfField(RenderTexture source, RenderTexture destination, DepthOfField dof, Texture depth)
    {
        Material m = Material;
        float lines = source.Height / 720f;
        Vector4 parameters;
        int rings;
        if (dof.Mode.Value == DepthOfFieldMode.Gaussian)
        {
            float start = dof.GaussianStart.Value;
            parameters = new Vector4(1f, start, MathF.Max(dof.GaussianEnd.Value, start), MathF.Max(1f, dof.GaussianMaxRadius.Value * 8f * lines));
            rings = dof.HighQualitySampling.Value ? 4 : 2;
        }
        else
        {
            float focalLength = dof.FocalLength.Value;
            float focus = MathF.Max(dof.FocusDistance.Value * 1000f, focalLength + 1f);
            // diameter on the picture, as a share of its height, for a point at infinity; the shader scales it by distance
            float coc = focalLength * focalLength / (dof.Aperture.Value * (focus - focalLength)) / 24f;
            parameters = new Vector4(2f, dof.FocusDistance.Value, coc * source.Height * 0.5f, MathF.Max(1f, 16f * lines));
            rings = 3;
        }

        m.SetVector(s_dofParams, parameters);
        m.SetVector(s_dofSampling, new Vector4(rings, 0f, 0f, 0f));
        m.SetTexture(s_cameraDepth, depth);
        _world.Blit(source, destination, m, BuiltinShaders.DepthOfFieldPass);
    }

    private Material NewMaterial()
    {
        using (_world.Engine.Enter())
        {
            return new Material("PostProcess", _world.Builtins.PostProcess);
        }
    }
}
