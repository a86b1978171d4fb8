/*
 * Checks the service that scripts use to change render settings, called directly and through Lua.
 * Each test gets a fixture engine whose pipeline is a fresh default asset, and a Lua state with
 * both script libraries registered, whose errors land in _reports. The calls under test take no
 * engine or asset, so they work on the engine the fixture has entered; the tests then read the
 * asset, its forward renderer data or the features to see what changed.
 */
using Vorn.Core;
using Vorn.Engine.Device;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Render;

namespace Vorn.Tests.Render;

public sealed class GraphicsManagerTests : IDisposable
{
    private readonly EffectsFixture _fx = new();
    private readonly RenderPipelineAsset _asset = RenderPipelineAsset.CreateDefault();
    private readonly List<string> _reports = [];
    private readonly LuaState _state;

    public GraphicsManagerTests()
    {
        _fx.Engine.Rendering.Pipeline = _asset;
        // The first callback keeps each error text for the asserts; what the second receives is
        // dropped.
        _state = new LuaState((message, _) => _reports.Add(message), _ => { });
        GraphicsManagerWrap.Register(_state);
        VORNUtilsWrap.Register(_state);
    }

    /// <summary>
    /// Reads _asset and not the engine's current pipeline, so it still shows the first asset after
    /// a test swaps the pipeline.
    /// </summary>
    private ForwardRendererData Forward => (ForwardRendererData)_asset.GetRenderData(0)!;

    public void Dispose()
    {
        _state.Dispose();
        _fx.Dispose();
    }

    private sealed class PlainFeature(string name) : RendererFeature(name)
    {
        protected override void Execute(PipelineFrame frame)
        {
        }
    }

    /// <summary>
    /// A type above 0 picks the opaque mask, 0 the transparent one. Layer -1 writes -1, all bits
    /// set, and 0 writes an empty mask; 5 and 7 leave 0b1010 as it was.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0b1010, 0b1010)]
    [InlineData(1, -1, 0b1010, -1)]
    [InlineData(1, 0, 0b1010, 0)]
    [InlineData(0, 0, 0b1010, 0)]
    [InlineData(0, 7, 0b1010, 0b1010)]
    public void SetLayerMask_takes_only_no_layer_or_all_layers(int type, int layer, int before, int after)
    {
        Forward.OpaqueLayerMask = before;
        Forward.TransparentLayerMask = before;

        GraphicsManager.SetLayerMask(type, layer);

        Assert.Equal(after, type > 0 ? Forward.OpaqueLayerMask : Forward.TransparentLayerMask);
        Assert.Equal(before, type > 0 ? Forward.TransparentLayerMask : Forward.OpaqueLayerMask);
    }

    /// <summary>
    /// Adding skips -1 and 32, which lie outside bits 0 to 31, and sets bit 4: 0b0001 becomes
    /// 0b10001. Removing is an exclusive or, so it sets a bit that was clear: layer 3 turns 0b0001
    /// into 0b1001, and listing it twice turns it back.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { -1, 32, 4 }, 0b0001, 0b10001)]
    [InlineData(true, new[] { 3 }, 0b0001, 0b1001)]
    [InlineData(true, new[] { 3, 3 }, 0b0001, 0b0001)]
    [InlineData(true, new[] { 0 }, 0b0001, 0)]
    public void Adding_ors_and_removing_flips_the_listed_layers(bool remove, int[] layers, int before, int after)
    {
        Forward.OpaqueLayerMask = before;
        if (remove)
        {
            GraphicsManager.RemoveLayerMasks(1, layers);
        }
        else
        {
            GraphicsManager.AddLayerMasks(1, layers);
        }

        Assert.Equal(after, Forward.OpaqueLayerMask);
    }

    [Fact]
    public void Asset_settings_are_clamped_as_the_service_promises()
    {
        GraphicsManager.SetShadowResolution(3000);
        Assert.Equal((2048, 2048), (_asset.MainLightShadowmapResolution, _asset.AdditionalLightsShadowmapResolution));
        GraphicsManager.SetRenderScale(5f);
        Assert.Equal(4f, _asset.RenderScale);
        GraphicsManager.SetRenderScale(0f);
        Assert.Equal(0.1f, _asset.RenderScale);
        GraphicsManager.SetShadowDistance(-3f);
        Assert.Equal(0f, _asset.ShadowDistance);
        GraphicsManager.SetColorGradingLutSize(100);
        Assert.Equal(65, _asset.ColorGradingLutSize);
        GraphicsManager.SetMaxAdditionalLightsCount(11);
        Assert.Equal(8, _asset.MaxAdditionalLightsCount);
        // The cap depends on the device: 11 became 8 above, and on OpenGL ES 2 a request for 6
        // becomes 4.
        _fx.Engine.SystemInfo.GraphicsDeviceType = GraphicsDeviceType.OpenGLES2;
        GraphicsManager.SetMaxAdditionalLightsCount(6);
        Assert.Equal(4, _asset.MaxAdditionalLightsCount);
        GraphicsManager.SetMsaaSampleCount(3);
        GraphicsManager.SetColorGradingMode(1);
        GraphicsManager.SetEnableHDR(false);
        GraphicsManager.SetPostProcessingEnable(false);
        Assert.Equal((3, 1, false, false), (_asset.MsaaSampleCount, _asset.ColorGradingMode, _asset.SupportsHDR, _asset.EnablePostProcess));
        Assert.Contains(_fx.Log, l => l.Message == "Render scale 5 clamped to 4.");
    }

    [Fact]
    public void Bloom_iterations_outside_one_to_six_reach_the_script_as_an_error_and_change_nothing()
    {
        // DoString returns false when the called method throws, and the text reaches _reports as
        // the last entry; called from C#, the same kind of range check surfaces as an
        // ArgumentException.
        Assert.False(_state.DoString("GraphicsManager.SetBloomMaxIterationsNum(7)"));
        Assert.Contains("Value (7) needs to be between 1 and 6.", _reports[^1], StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => GraphicsManager.SetBloomMaxIterationsNum(0));
        Assert.Equal(6, _asset.MaxBloomIterationsNum);
        Assert.True(_state.DoString("GraphicsManager.SetBloomMaxIterationsNum(2)"));
        Assert.Equal(2, _asset.MaxBloomIterationsNum);
    }

    [Fact]
    public void The_transparent_texture_switch_takes_one_or_two_arguments_and_both_libraries_write_the_same_settings()
    {
        // Starts from a value other than None, so the check below shows that the one-argument call
        // resets it.
        _asset.TransparentDownsampling = Downsampling.FourTimesBox;
        Assert.True(_state.DoString("GraphicsManager.SetSupportsCameraTransparentTexture(1)"));
        Assert.Equal((true, false, Downsampling.None), (_asset.SupportsCameraTransparentTexture, _asset.SupportsUICameraTransparentTexture, _asset.TransparentDownsampling));

        // 1 switched on the world texture and 2 switches to the UI one; the second argument, 3, is
        // FourTimesBilinear and goes to the UI's own setting.
        Assert.True(_state.DoString("VORNUtils.SetSupportsCameraTransparentTexture(2, 3)"));
        Assert.Equal((false, true, Downsampling.FourTimesBilinear), (_asset.SupportsCameraTransparentTexture, _asset.SupportsUICameraTransparentTexture, _asset.UITransparentDownsampling));

        Assert.True(_state.DoString("GraphicsManager.SetSupportsCameraTransparentTexture(3, 2)"));
        Assert.True(_asset.SupportsUICameraTransparentTexture);

        Assert.False(_state.DoString("GraphicsManager.SetSupportsCameraTransparentTexture(1, 2, 3)"));
        Assert.Contains("invalid arguments to method: GraphicsManager.SetSupportsCameraTransparentTexture", _reports[^1], StringComparison.Ordinal);
        VORNUtils.SetSupportsCameraTransparentTexture(0);
        Assert.False(_asset.SupportsCameraTransparentTexture || _asset.SupportsUICameraTransparentTexture);
    }

    [Fact]
    public void Scripts_pass_layer_lists_as_tables_and_names_as_tables()
    {
        Forward.TransparentLayerMask = 0;
        var hair = new RenderObjectsFeature("Hair");
        Forward.AddFeature(hair);

        // Only 2 and 5 count: 40 is past bit 31, and the string and the fraction are dropped,
        // giving 4 + 32 = 36.
        Assert.True(_state.DoString("GraphicsManager.AddLayerMasks(0, { 2, 40, 'x', 1.5, 5 })"));
        Assert.True(_state.DoString("GraphicsManager.AddFeatureLayerMasks('Hair', { 7 })"));
        Assert.True(_state.DoString("GraphicsManager.SetFeaturesEnable({ 'Hair', 'NoSuchFeature' }, false)"));

        Assert.Equal((1 << 2) | (1 << 5), Forward.TransparentLayerMask);
        Assert.Equal(1 << 7, hair.ActiveLayerMask);
        Assert.False(hair.IsActive);
    }

    [Fact]
    public void Feature_layer_masks_refresh_a_render_objects_feature_only()
    {
        var hair = new RenderObjectsFeature("Hair");
        var plain = new PlainFeature("Plain");
        Forward.AddFeature(hair);
        Forward.AddFeature(plain);

        GraphicsManager.AddFeatureLayerMasks("Plain", [3]);
        GraphicsManager.AddFeatureLayerMasks("Missing", [3]);
        // An empty list changes no bit, yet Hair's count reads 1 below while Plain's stays at 0.
        GraphicsManager.RemoveFeatureLayerMasks("Hair", []);
        Assert.Equal((0, 1), (plain.CreateCount, hair.CreateCount));

        GraphicsManager.AddFeatureLayerMasks("Hair", [3, 4]);
        // Adding gave bits 3 and 4. Flipping 4 and 9 clears 4 and sets 9, leaving 8 + 512 = 520.
        GraphicsManager.RemoveFeatureLayerMasks("Hair", [4, 9]);
        Assert.Equal((1 << 3) | (1 << 9), hair.Filter.LayerMask);
        Assert.Equal(3, hair.CreateCount);
    }

    [Fact]
    public void Renderer_level_operations_do_nothing_without_forward_data_and_asset_ones_throw_without_an_asset()
    {
        // This asset's data is not ForwardRendererData, so the calls below return without an error
        // and the getter gives null.
        _fx.Engine.Rendering.Pipeline = new RenderPipelineAsset([new RendererData("not forward")]);
        GraphicsManager.SetLayerMask(1, 0);
        GraphicsManager.SetTAAEnable(true);
        GraphicsManager.SetFeaturesEnable(["x"], true);
        Assert.Null(GraphicsManager.GetForwardRendererData());

        // With no asset at all, a setting on the asset throws while a renderer mask call still
        // returns quietly.
        _fx.Engine.Rendering.Pipeline = null;
        Assert.Throws<InvalidOperationException>(() => GraphicsManager.SetRenderScale(1f));
        GraphicsManager.AddLayerMasks(1, [1]);
    }

    [Fact]
    public void A_camera_keeps_any_renderer_index_and_the_pipeline_falls_back_to_the_default()
    {
        Camera camera = new GameObject("cam").AddComponent<Camera>();

        // Index 5 is kept on the camera as given; the fallback to the forward renderer happens
        // when the renderer is looked up.
        GraphicsManager.SetCameraRenderer(camera, 5);
        Assert.Equal(5, camera.GetComponent<CameraPipelineData>()!.RendererIndex);
        Assert.IsType<ForwardRenderer>(_fx.Engine.Rendering.RendererFor(camera));

        GraphicsManager.SetCameraRenderer(camera, 1);
        Assert.IsType<UIRenderer>(_fx.Engine.Rendering.RendererFor(camera));
        // The second call reused the camera's data component instead of adding another.
        Assert.Single(camera.GameObject.GetComponents<CameraPipelineData>());
        GraphicsManager.SetTAAEnable(true);
        GraphicsManager.SetTransparentReceiveShadow(false);
        Assert.Equal((true, false), (Forward.TAA, Forward.ShadowTransparentReceive));
    }
}
