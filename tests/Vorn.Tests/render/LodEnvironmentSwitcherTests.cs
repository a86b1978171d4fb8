/*
 * Tests LodEnvironmentSwitcher, which applies a quality tier to the pipeline, the scene's lights
 * and the global shader state. Assigning ltype applies a tier's preset at once and records the
 * tier that was left, while mLodType merely sets the tier, so tests can run UpdateLightLod or a
 * frame without the preset. Each frame writes the switcher's fields out again over other writers.
 * The constructor installs a fresh pipeline asset and then creates the switcher, which starts at
 * TOP.
 */
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;
using Vorn.Render;

namespace Vorn.Tests.Render;

public sealed class LodEnvironmentSwitcherTests : IDisposable
{
    private readonly EffectsFixture _fx = new();
    private readonly RenderPipelineAsset _asset = RenderPipelineAsset.CreateDefault();
    private readonly LodEnvironmentSwitcher _switcher;

    public LodEnvironmentSwitcherTests()
    {
        // Installed before the switcher exists, so whatever the switcher writes to the pipeline
        // lands in the asset the tests read.
        _fx.Engine.Rendering.Pipeline = _asset;
        _switcher = new GameObject("Lighting").AddComponent<LodEnvironmentSwitcher>();
    }

    public void Dispose() => _fx.Dispose();

    private RenderSettings Settings => _fx.Engine.Rendering.Settings;

    /// <summary>
    /// The last row is a value outside the named tiers and gets the same preset as LOW.
    /// </summary>
    [Theory]
    [InlineData(LodType.HIGH, 3, 1f, 300, false)]
    [InlineData(LodType.MID, 0, 0.7f, 300, false)]
    [InlineData(LodType.LOW, 0, 0.7f, 250, false)]
    [InlineData((LodType)7, 0, 0.7f, 250, false)]
    public void A_cheaper_tier_applies_its_preset_through_the_pipeline(LodType tier, int lights, float scale, int lod, bool post)
    {
        // The camera and the volume must exist before the tier is assigned, since post-processing
        // is switched off on both during that assignment.
        Camera camera = new GameObject("cam").AddComponent<Camera>();
        var volume = new GameObject("post").AddComponent<Volume>();

        _switcher.ltype = tier;

        // Each pair checks the switcher's field together with the asset, so a preset that stays in
        // the field would be noticed.
        Assert.Equal((lights, lights), (_switcher.mPointLightNum, _asset.MaxAdditionalLightsCount));
        Assert.Equal((scale, scale), (_switcher.mRendererScale, _asset.RenderScale));
        Assert.Equal(lod, _fx.Engine.Rendering.GlobalMaximumLod);
        Assert.Equal(post, volume.Enabled);
        Assert.Equal(post, camera.GetComponent<CameraPipelineData>()!.RenderPostProcessing);
        Assert.True(_fx.Globals.IsKeywordEnabled(LodEnvironmentSwitcher.EnvironmentReflectionsOffKeyword));
        Assert.False(_fx.Globals.IsKeywordEnabled(LodEnvironmentSwitcher.GammaCorrectionKeyword));
        // The keyword stands for zero additional lights, so it is off at HIGH, which keeps three.
        Assert.Equal(lights == 0, _fx.Globals.IsKeywordEnabled(LodEnvironmentSwitcher.NoPointLightKeyword));
        Assert.Equal(LodType.TOP, _switcher.lastType);

        _switcher.ltype = LodType.TOP;
        // Returning to TOP undoes the cheaper preset: six lights, full scale, a shader LOD of 350
        // and the volume back on.
        Assert.Equal((6, 1f, 350, true), (_asset.MaxAdditionalLightsCount, _asset.RenderScale, _fx.Engine.Rendering.GlobalMaximumLod, volume.Enabled));
    }

    [Fact]
    public void Setting_the_current_tier_does_nothing()
    {
        // Values that a real switch would overwrite, planted so that an ignored assignment can be
        // told from a repeated one.
        _switcher.lastType = LodType.MID;
        _switcher.mPointLightNum = 2;
        _switcher.ltype = LodType.TOP;
        Assert.Equal((LodType.MID, 2), (_switcher.lastType, _switcher.mPointLightNum));
    }

    /// <summary>
    /// Going from TOP to MID saves the fog and turns it off, and going straight back restores it.
    /// By way of HIGH it is lost: HIGH does not bring it back, and leaving HIGH saves the false
    /// over the true from TOP. HIGH alone keeps the fog on, LOW turns it off.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { LodType.HIGH, LodType.TOP }, false, true)]
    [InlineData(true, false, new[] { LodType.MID, LodType.TOP }, true, false)]
    [InlineData(true, false, new[] { LodType.MID, LodType.HIGH, LodType.TOP }, false, false)]
    [InlineData(true, false, new[] { LodType.HIGH }, true, false)]
    [InlineData(true, false, new[] { LodType.HIGH, LodType.LOW }, false, false)]
    public void Leaving_top_or_high_saves_what_the_next_tier_overwrites(bool fog, bool taa, LodType[] path, bool fogAfter, bool taaAfter)
    {
        _switcher.hasFog = fog;
        _switcher.openTAA = taa;

        foreach (LodType tier in path)
        {
            _switcher.ltype = tier;
        }

        // The stored field and the live setting have to agree after the last step.
        Assert.Equal((fogAfter, fogAfter), (_switcher.mHasFog, Settings.Fog));
        Assert.Equal((taaAfter, taaAfter), (_switcher.mOpenTAA, ((ForwardRendererData)_asset.GetRenderData(0)!).TAA));
    }

    /// <summary>
    /// A light of level n shines at tiers 0 to n, so "Point_lod1" is on at 0 and 1. A name that
    /// starts with "lod", or has no number after it, carries no level and stays on throughout.
    /// </summary>
    [Theory]
    [InlineData("Point_lod1", new[] { true, true, false, false })]
    [InlineData("Torch lod3 left", new[] { true, true, true, true })]
    [InlineData("lod1", new[] { true, true, true, true })]
    [InlineData("Point_lod", new[] { true, true, true, true })]
    [InlineData("Point_lodX", new[] { true, true, true, true })]
    public void A_plain_tier_light_shines_from_its_level_down_to_top(string name, bool[] shinesAt)
    {
        Light light = _fx.Light(name, LightType.Point, 1f, Color.White);
        for (int tier = 0; tier < 4; tier++)
        {
            _switcher.mLodType = (LodType)tier;
            _switcher.UpdateLightLod();
            Assert.True(shinesAt[tier] == light.GameObject.ActiveSelf, $"{name} at tier {tier}");
        }
    }

    [Fact]
    public void The_highest_main_light_not_above_the_tier_shines_and_an_inactive_parent_keeps_its_light_as_it_is()
    {
        // Separate parents let the test switch one off without touching the other light.
        Transform parentA = new GameObject("A").Transform;
        Transform parentB = new GameObject("B").Transform;
        Light low = _fx.Light("Main Light lod0", LightType.Directional, 1f, Color.White, parent: parentA);
        Light high = _fx.Light("Main Light lod2", LightType.Directional, 1f, Color.White, parent: parentB);

        _switcher.mLodType = LodType.MID;
        _switcher.UpdateLightLod();
        // MID is tier 2, so the lod2 light qualifies and beats lod0. At HIGH, tier 1, it is above
        // the tier and lod0 takes over.
        Assert.Equal((false, true), (low.GameObject.ActiveSelf, high.GameObject.ActiveSelf));

        _switcher.mLodType = LodType.HIGH;
        _switcher.UpdateLightLod();
        Assert.Equal((true, false), (low.GameObject.ActiveSelf, high.GameObject.ActiveSelf));

        parentB.GameObject.SetActive(false);
        // Set by hand to show it is left alone: under an inactive parent the light neither
        // competes, so lod0 shines, nor gets switched off.
        high.GameObject.SetActive(true);
        _switcher.mLodType = LodType.LOW;
        _switcher.UpdateLightLod();
        Assert.Equal((true, true), (low.GameObject.ActiveSelf, high.GameObject.ActiveSelf));
    }

    [Fact]
    public void Every_frame_reapplies_the_fields_over_other_writers_and_the_tier_ambient()
    {
        _switcher.mPointLightNum = 0;
        _switcher.mShaderLod = 300;
        _switcher.UseLodEnvironmentLighting = true;
        _switcher.mLodType = LodType.MID;
        _switcher.MidSkyColor = Color.Red;
        _switcher.mCustomEnvColor = Color.Blue;
        // Written past the switcher, as another component might do. The frame must bring back its
        // own scale of 1, zero lights and fog.
        GraphicsManager.SetRenderScale(2f);
        GraphicsManager.SetMaxAdditionalLightsCount(5);
        Settings.Fog = false;

        _fx.Frame();

        Assert.Equal((1f, 0, true), (_asset.RenderScale, _asset.MaxAdditionalLightsCount, Settings.Fog));
        Assert.True(_fx.Globals.IsKeywordEnabled(LodEnvironmentSwitcher.NoPointLightKeyword));
        Assert.Equal(300, _fx.Engine.Rendering.GlobalMaximumLod);
        // The sky colour comes from the MID set because the tier is MID and the tier lighting is
        // switched on.
        Assert.Equal(Color.Red, Settings.AmbientSkyColor);
        Assert.Equal((System.Numerics.Vector4)Color.Blue, _fx.Globals.GetVector(LodEnvironmentSwitcher.CustomEnvColorName));
    }

    [Fact]
    public void The_authoring_operations_carry_colours_to_handles_and_back()
    {
        // The object that carries the colours between the two calls.
        _switcher.LowObj = new GameObject("low handle");
        _switcher.LowSkyColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        _switcher.LowEquatorColor = new Color(10f, 20f, 30f, 1f);
        _switcher.LowGroundColor = new Color(1f, 2f, 3f, 1f);

        _switcher.SetSceneLight2Obj();
        // Cleared in between, so the values read back can only come from the handle.
        _switcher.LowSkyColor = default;
        _switcher.LowGroundColor = default;
        _switcher.SetObj2SceneLight();

        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), _switcher.LowSkyColor);
        // Components above 1 come back unclamped.
        Assert.Equal(new Color(1f, 2f, 3f, 1f), _switcher.LowGroundColor);
        Assert.Equal(20f, _switcher.LowEquatorColor.G, 3);
    }
}
