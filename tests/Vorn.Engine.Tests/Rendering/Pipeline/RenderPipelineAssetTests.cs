/*
 * Checks the asset's rules without drawing a frame: how renderer data is looked up, when renderers
 * are built, replaced or disposed, and which values the settings accept. Renderers come from the
 * data entries on demand through GetRenderer, and changed data leads to a new renderer at the next
 * request. Settings treat bad input in different ways: some clamp silently, the render scale
 * clamps with a warning, and the bloom iterations throw.
 */
using Vorn.Engine.Rendering.Pipeline;

namespace Vorn.Engine.Tests.Rendering.Pipeline;

public class RenderPipelineAssetTests
{
    [Fact]
    public void Renderer_data_lookups_fall_back_to_the_default_entry()
    {
        var forward = new ForwardRendererData();
        var ui = new RendererData("ui");
        // The null third entry is deliberate input: an empty slot inside the list must behave like
        // an index outside it.
        var asset = new RenderPipelineAsset([forward, ui, null]);

        Assert.Same(forward, asset.GetRenderData(-1));
        Assert.Same(forward, asset.GetRenderData(3));
        Assert.Same(forward, asset.GetRenderData(2));
        Assert.Same(ui, asset.GetRenderData(1));
        // Adding data that is already listed returns its index and does not grow the list.
        Assert.Equal(1, asset.AddRendererData(ui));
        Assert.Equal(3, asset.RendererDataList.Count);
        var extra = new RendererData("extra");
        // New data goes to the end, index 3, and does not fill the null slot at 2.
        Assert.Equal(3, asset.AddRendererData(extra));
        Assert.Same(extra, asset.GetRenderData(3));

        asset.DefaultRendererIndex = 7;
        // With the default index itself outside the list there is nothing to fall back to, so
        // callers must expect null.
        Assert.Null(asset.GetRenderData(-1));
        Assert.Null(asset.GetRenderer(-1));
    }

    [Fact]
    public void Renderer_one_is_always_the_ui_renderer_and_recreating_past_the_end_does_nothing()
    {
        var asset = new RenderPipelineAsset([new ForwardRendererData(), new ForwardRendererData("second")]);

        asset.RecreateRenderer(2);
        // GetBuiltRenderer reports what exists without building it, so null shows that nothing has
        // been built yet.
        Assert.Null(asset.GetBuiltRenderer(0));

        asset.RecreateRenderer(1);
        // The entry at index 1 is forward data, yet the result is a UIRenderer: the position
        // decides, not the type of the data.
        Assert.IsType<UIRenderer>(asset.GetBuiltRenderer(1));
        PipelineRenderer first = asset.GetRenderer(0)!;
        Assert.IsType<ForwardRenderer>(first);

        asset.RecreateRenderer(0);
        // Recreating disposes the old renderer, so a reference held across the call must not be
        // used further.
        Assert.True(first.IsDisposed);
        Assert.NotSame(first, asset.GetRenderer(0));
    }

    [Fact]
    public void A_changed_mask_rebuilds_the_renderer_before_it_is_used_and_TAA_does_not()
    {
        var data = new ForwardRendererData();
        var asset = new RenderPipelineAsset([data]);
        PipelineRenderer before = asset.GetRenderer(0)!;

        data.TAA = true;
        Assert.Same(before, asset.GetRenderer(0));

        data.OpaqueLayerMask = 1 << 3;
        Assert.True(data.IsInvalidated);
        // GetRenderer sees the invalidated data, builds a renderer with the new mask and clears
        // the flag. Code should ask for the renderer again rather than keep it.
        PipelineRenderer after = asset.GetRenderer(0)!;
        Assert.NotSame(before, after);
        Assert.Equal(1 << 3, after.OpaqueLayerMask);
        Assert.False(data.IsInvalidated);
    }

    /// <summary>
    /// The halfway point between 2048 and 4096 is 3072, so 3000 goes down and 3072 itself goes up.
    /// Likewise 1500 is 476 from 1024 but 548 from 2048. Zero, negative and huge values end at the
    /// limits without overflow.
    /// </summary>
    [Theory]
    [InlineData(3000, 2048)]
    [InlineData(100, 256)]
    [InlineData(10000, 4096)]
    [InlineData(3072, 4096)]
    [InlineData(1500, 1024)]
    [InlineData(0, 256)]
    [InlineData(-5, 256)]
    [InlineData(int.MaxValue, 4096)]
    public void Shadow_map_sizes_take_the_closest_power_of_two_within_256_to_4096(int asked, int stored)
    {
        var asset = new RenderPipelineAsset([new ForwardRendererData()]) { MainLightShadowmapResolution = asked, AdditionalLightsShadowmapResolution = asked };
        Assert.Equal((stored, stored), (asset.MainLightShadowmapResolution, asset.AdditionalLightsShadowmapResolution));
    }

    /// <summary>
    /// The range is 0.1 to 4. NaN has no nearest limit and becomes 1, while infinity becomes 4. A
    /// value inside the range is stored without a warning.
    /// </summary>
    [Theory]
    [InlineData(5f, 4f, true)]
    [InlineData(0f, 0.1f, true)]
    [InlineData(-2f, 0.1f, true)]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(float.NaN, 1f, true)]
    [InlineData(float.PositiveInfinity, 4f, true)]
    public void Render_scale_is_clamped_and_a_refused_value_is_logged(float asked, float stored, bool logged)
    {
        using var engine = new TestEngine();
        // The asset is installed in an engine because the warning is read from that engine's log.
        engine.Engine.Rendering.Pipeline = new RenderPipelineAsset([new ForwardRendererData()]);
        RenderPipelineAsset asset = engine.Engine.Rendering.Pipeline;

        asset.RenderScale = asked;

        Assert.Equal(stored, asset.RenderScale);
        Assert.Equal(logged, engine.Log.Any(e => e.Kind == LogKind.Warning && e.Message.StartsWith("Render scale", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void Bloom_iterations_outside_one_to_six_are_refused_and_the_value_stays(int asked)
    {
        var asset = new RenderPipelineAsset([new ForwardRendererData()]) { MaxBloomIterationsNum = 3 };

        var e = Assert.Throws<ArgumentException>(() => asset.MaxBloomIterationsNum = asked);

        // The exact match also means that the exception carries no parameter name, which .NET
        // would append to Message.
        Assert.Equal($"Value ({asked}) needs to be between 1 and 6.", e.Message);
        Assert.Equal(3, asset.MaxBloomIterationsNum);
        asset.MaxBloomIterationsNum = 6;
        Assert.Equal(6, asset.MaxBloomIterationsNum);
    }

    [Fact]
    public void Other_settings_clamp_as_their_ranges_say()
    {
        var asset = new RenderPipelineAsset([new ForwardRendererData()])
        {
            ShadowDistance = -3f,
            ColorGradingLutSize = 100,
            MaxAdditionalLightsCount = 12,
            MsaaSampleCount = 3,
        };

        Assert.Equal(0f, asset.ShadowDistance);
        Assert.Equal(65, asset.ColorGradingLutSize);
        Assert.Equal(8, asset.MaxAdditionalLightsCount);
        // The odd sample count is stored as asked, while the effective count drops to 2.
        Assert.Equal((3, 2), (asset.MsaaSampleCount, asset.EffectiveMsaaSamples));
        asset.ColorGradingLutSize = 2;
        asset.ShadowDistance = float.NaN;
        // The lookup table size is held between 16 and 65, and a NaN distance becomes 0, like a
        // negative one.
        Assert.Equal((16, 0f), (asset.ColorGradingLutSize, asset.ShadowDistance));
    }

    /// <summary>
    /// Type 2 turns on the UI texture and type 1 the camera's; the scale goes to the chosen texture
    /// and the other one's downsampling becomes 1. Any other type listed, 0, 3 or -1, turns both
    /// off and ignores the scale.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true, false, 1, 3)]
    [InlineData(1, 2, false, true, 2, 1)]
    [InlineData(0, 2, false, false, 1, 1)]
    [InlineData(3, 2, true, true, 1, 1)]
    [InlineData(-1, 2, true, true, 1, 1)]
    public void The_transparent_texture_switch_follows_its_type_table(int type, int scale, bool ui, bool camera, int transparentDown, int uiDown)
    {
        // Both textures start switched on, so a row that expects false proves that the call turned
        // it off.
        var asset = new RenderPipelineAsset([new ForwardRendererData()])
        {
            SupportsUICameraTransparentTexture = true,
            SupportsCameraTransparentTexture = true,
            TransparentDownsampling = Downsampling.TwoTimesBilinear,
            UITransparentDownsampling = Downsampling.TwoTimesBilinear,
        };

        asset.SetCameraTransparentTextures(type, scale);

        Assert.Equal((ui, camera), (asset.SupportsUICameraTransparentTexture, asset.SupportsCameraTransparentTexture));
        Assert.Equal(((Downsampling)transparentDown, (Downsampling)uiDown), (asset.TransparentDownsampling, asset.UITransparentDownsampling));
    }
}
